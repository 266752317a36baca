using BenchmarkDotNet.Running;

namespace YuraneDiary.Bench;

// dotnet run -c Release --project bench/Yurane.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
