using BenchmarkDotNet.Running;

namespace UpdateListBench;

public static class Program
{
    // dotnet run -c Release --project bench/UpdateListBench -- --filter '*' --job short
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
