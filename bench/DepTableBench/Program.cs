using BenchmarkDotNet.Running;

namespace DepTableBench;

public static class Program
{
    // dotnet run -c Release --project bench/DepTableBench -- --job short
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
