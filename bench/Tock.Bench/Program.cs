using BenchmarkDotNet.Running;

namespace Tock.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tock.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Tock.Bench -- --report
    public static void Main(string[] args)
    {
        if (args is ["--report"])
        {
            AutoplayReport.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
