using BenchmarkDotNet.Running;

namespace Tock.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tock.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Tock.Bench -- --report
    // dotnet run -c Release --project bench/Tock.Bench -- --server-load [seconds]
    // dotnet run -c Release --project bench/Tock.Bench -- --verifier-scaling
    // dotnet run -c Release --project bench/Tock.Bench -- --log-sizes
    public static void Main(string[] args)
    {
        if (args is ["--server-load", .. var rest])
        {
            var seconds = rest is [{ } given] ? int.Parse(given, System.Globalization.CultureInfo.InvariantCulture) : 10;
            ServerLoad.RunAsync(TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
            return;
        }

        if (args is ["--verifier-scaling"])
        {
            VerifierScaling.Run();
            return;
        }

        if (args is ["--log-sizes"])
        {
            LogSizes.Run();
            return;
        }

        if (args is ["--report"])
        {
            AutoplayReport.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
