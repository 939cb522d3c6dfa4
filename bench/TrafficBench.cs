using System.Diagnostics;
using Engine;
using Game.Traffic;

namespace Bench;

/// <summary>
/// What a traffic car costs per fixed step (its driving, rays and tyres) in the traffic test city,
/// against a bare raycast car of the same four wheels (the physics bench's car), in one run: the
/// city with its traffic against the same city with none, over the cars that were out.
/// Run with: dotnet run -c Release --project bench -- traffic
/// </summary>
public static class TrafficBench
{
    private const float Dt = 0.02f;
    private const int TrafficCity = 150; // Content.ContentScenes.TrafficCity

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        // The machine is shared: of five interleaved runs, the quietest of each kind stands for its cost.
        const int Repeats = 5;
        Console.WriteLine($"Traffic car against a bare raycast car, 50 Hz, single-threaded (µs per car per fixed step, best of {Repeats})");
        for (int i = 0; i < 2; i++) { City(true, 100, 50); City(false, 100, 50); PhysicsBench.MeasureCars(20, 50, 50); }
        double on = double.MaxValue, off = double.MaxValue, cars = 0, bare20 = double.MaxValue, bare0 = double.MaxValue;
        for (int i = 0; i < Repeats; i++)
        {
            var t = City(true, 300, 500);
            if (t.Mean < on) { on = t.Mean; cars = t.Cars; }
            off = Math.Min(off, City(false, 300, 500).Mean);
            bare20 = Math.Min(bare20, PhysicsBench.MeasureCars(20, 150, 1000).Mean);
            bare0 = Math.Min(bare0, PhysicsBench.MeasureCars(0, 150, 1000).Mean);
        }
        double traffic = (on - off) / Math.Max(1, cars) * 1000, bare = (bare20 - bare0) / 20 * 1000;
        Console.WriteLine($"  traffic city {on,7:F3} ms with {cars:F1} cars out, {off,7:F3} ms without: {traffic,6:F1} µs per traffic car");
        Console.WriteLine($"  bare raycast car (20 on the physics block):              {bare,6:F1} µs per car");
        Console.WriteLine($"  ratio {traffic / bare:F2} (aim: at most 1)");
    }

    private static (double Mean, double Cars) City(bool traffic, int warmup, int steps)
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Warning;
        Content.ContentScenes.RegisterAll();
        Time.FixedDeltaTime = Dt;
        host.LoadSceneNow(TrafficCity);
        var spawner = EngineObject.FindObjectOfType<Plin_TrafficSpawner>()!;
        if (!traffic) spawner.maximumActiveVehicles = 0;
        for (int i = 0; i < warmup; i++) host.Step(Dt);
        var sw = new Stopwatch();
        double total = 0;
        long out_ = 0;
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            host.Step(Dt);
            total += sw.Elapsed.TotalMilliseconds;
            foreach (var c in spawner.spawnedTrafficVehicles) if (c && c.GameObject.ActiveSelf) out_++;
        }
        return (total / steps, (double)out_ / steps);
    }
}
