using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>Timing of fixed steps: mean and 95th percentile in ms, and bytes allocated per step.</summary>
public static class StepCost
{
    public readonly record struct Result(double Mean, double P95, long Bytes);

    // The machine is shared: of three runs, the quietest one stands for the code's cost.
    public static Result Best(Func<Result> run)
    {
        var best = run();
        for (int i = 0; i < 2; i++)
        {
            var next = run();
            if (next.Mean < best.Mean) best = next;
        }
        return best;
    }

    /// <summary>Steps the host <paramref name="warmup"/> times untimed, then <paramref name="steps"/> times timed; the driver acts before each step.</summary>
    public static Result Measure(GameHost host, float dt, int warmup, int steps, Action? driver)
    {
        for (int i = 0; i < warmup; i++) { driver?.Invoke(); host.Step(dt); }
        var times = new double[steps];
        var sw = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            driver?.Invoke();
            sw.Restart();
            host.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        return new Result(times.Average(), times[(int)(steps * 0.95)], bytes / steps);
    }
}
