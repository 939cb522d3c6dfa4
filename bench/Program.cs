using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Run with: dotnet run -c Release --project bench -- --filter '*' (or -- physics for the physics step report)</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "physics") { PhysicsBench.Report(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
