using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Run with: dotnet run -c Release --project bench -- --filter '*'
/// The renderer's frame-time benchmark: dotnet run -c Release --project bench -- render [frames]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
