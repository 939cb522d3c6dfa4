using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// A physics step (20 wheel-collider cars on the city block) and a city step (30 AI cars lapping
/// blocks) pinned to one core against every core, each in a fresh process so the runtime's
/// compilation sees the core count from the start, as the game would. Runs alternate pinned and
/// unpinned; medians are reported, with the project's runtime settings and with the runtime's
/// defaults (the call-counting delay put back by environment), and beside them plain arithmetic pinned
/// and not, which shows how much of core 0 other processes take on a shared machine. Linux only (taskset).
/// Run with: dotnet run -c Release --project bench -- onecore [repeats]
/// </summary>
public static partial class OneCoreBench
{
    private const double WarmupSeconds = 4;
    private const string DefaultDelayVariable = "DOTNET_TC_CallCountingDelayMs";

    public static int Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 3;
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("The one-core bench pins with taskset (Linux)."); return 1; }
        Console.WriteLine($"One core against all {Environment.ProcessorCount}: ms per fixed step, median of {repeats} alternating runs (fresh process each)");
        foreach (var kind in new[] { "reference", "physics", "city" })
            foreach (bool defaults in kind == "reference" ? new[] { false } : new[] { false, true })
            {
                var all = new List<double>();
                var one = new List<double>();
                for (int i = 0; i < repeats; i++)
                {
                    all.Add(Sample(kind, pinned: false, defaults));
                    one.Add(Sample(kind, pinned: true, defaults));
                }
                if (all.Contains(double.NaN) || one.Contains(double.NaN)) return 1;
                double a = Median(all), o = Median(one);
                string label = kind switch
                {
                    "reference" => "plain arithmetic (how busy core 0 is)",
                    "physics" => "20 physics cars",
                    _ => "30 AI cars (city step)",
                } + (kind == "reference" ? "" : defaults ? ", runtime defaults" : ", project settings");
                Console.WriteLine($"  {label,-42} all cores {a,7:F3}   one core {o,7:F3}   {o / a,5:F2}x");
            }
        return 0;
    }

    /// <summary>
    /// The child's side: a few seconds of play first (the runtime optimises hot code on a worker,
    /// which on one core shares it with the steps), then the timed steps.
    /// </summary>
    public static int Child(string kind)
    {
        if (kind == "reference")
        {
            Arithmetic(2_000_000);
            var sw = Stopwatch.StartNew();
            Sink = Arithmetic(20_000_000);
            Console.WriteLine("[Step] " + sw.Elapsed.TotalMilliseconds.ToString("F4", CultureInfo.InvariantCulture));
            return 0;
        }
        double Measure(int warmup, int steps) => kind == "city" ? AIBench.Measure(30, true, false, warmup, steps).Mean : PhysicsBench.MeasureCars(20, warmup, steps).Mean;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < WarmupSeconds) Measure(50, 50);
        double mean = Measure(50, 400);
        Console.WriteLine("[Step] " + mean.ToString("F4", CultureInfo.InvariantCulture));
        return 0;
    }

    public static double Sink;

    // Optimised at once and allocation-free: what one core delivers to any code, whatever the runtime does.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static double Arithmetic(int n)
    {
        double x = 1.0;
        for (int i = 0; i < n; i++) x = x * 1.0000001 + 1e-9 * (i & 7);
        return x;
    }

    private static double Sample(string kind, bool pinned, bool defaults)
    {
        string self = typeof(OneCoreBench).Assembly.Location;
        var psi = new ProcessStartInfo(pinned ? "taskset" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (pinned) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add("0"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("onecore-child");
        psi.ArgumentList.Add(kind);
        // The environment outranks the runtimeconfig, which is how the runtime's own default comes back.
        if (defaults) psi.Environment[DefaultDelayVariable] = "64"; // hex: 100 ms
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = StepLine().Match(output);
        if (m.Success) return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.WriteLine($"  {kind} child failed (exit {p.ExitCode}): {output}{err.Result}");
        return double.NaN;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    [GeneratedRegex(@"\[Step\] ([0-9.]+)")]
    private static partial Regex StepLine();
}
