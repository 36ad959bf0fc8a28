using BenchmarkDotNet.Running;

namespace Tock.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tock.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
