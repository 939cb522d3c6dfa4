/*
 * Times three things in turn on one city mesh: building it, planning paths across it at three
 * distances, and stepping 100 agents that walk on it. The mesh from the last timed build serves
 * the path queries directly and then becomes the active mesh for the agents, so the sections
 * depend on their order. One stopwatch is restarted for each timing, and one seeded generator
 * supplies path ends and agent destinations alike, so an extra draw anywhere shifts the later
 * ones.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Content.City;
using Kits.Navigation;

namespace Bench;

/// <summary>
/// Navigation mesh build time for the city, the cost of planning paths across it, and
/// 100 agents pathing and walking (cost per agent per fixed step).
/// Run with: dotnet run -c Release --project bench -- navigation
/// </summary>
public static class NavigationBench
{
    private const float Dt = 0.02f;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        var sw = Stopwatch.StartNew();
        var sources = CityNavigation.Sources();
        double gather = sw.Elapsed.TotalMilliseconds;
        var settings = CityNavigation.Settings();
        NavMeshBuilder.Build(settings, sources); // warm the JIT
        sw.Restart();
        const int Builds = 3;
        NavMeshData mesh = null!;
        for (int i = 0; i < Builds; i++) mesh = NavMeshBuilder.Build(settings, sources);
        double build = sw.Elapsed.TotalMilliseconds / Builds;
        Console.WriteLine($"the city ({sources.Count} sources gathered in {gather:F0} ms), {settings.CellSize} m cells: build {build:F0} ms, {mesh.WalkableCellCount} cells, {mesh.RegionCount} regions");

        var rng = new RandomSource(3);
        var path = new NavMeshPath();
        int complete = 0;
        var lengths = new[] { 50f, 200f, 800f };
        foreach (float length in lengths)
        {
            sw.Restart();
            const int N = 40;
            for (int i = 0; i < N; i++)
            {
                // Walkers start and aim at points on the mesh, as the game's sampled targets are.
                mesh.SamplePosition(new Vector3(rng.Range(-600f, 600f), 0.15f, rng.Range(-600f, 600f)), out var a, 60f);
                // Only the direction is random: it is scaled to the wanted length, and a draw too
                // near zero to normalise becomes the X axis. The end is then sampled within 60 m,
                // so the real distance can differ from the nominal one.
                var dir = rng.InsideUnitCircle;
                if (dir.LengthSquared() < 1e-4f) dir = Vector2.UnitX;
                dir = Vector2.Normalize(dir) * length;
                mesh.SamplePosition(a.Position + new Vector3(dir.X, 0f, dir.Y), out var b, 60f);
                mesh.CalculatePath(a.Position, b.Position, NavMesh.AllAreas, path);
                if (path.Status == NavMeshPathStatus.PathComplete) complete++;
            }
            Console.WriteLine($"path over {length,4:F0} m: {sw.Elapsed.TotalMilliseconds / N:F2} ms each (sampling both ends included)");
        }
        // The 40 repeats N, which is local to the loop above, so change both together; three
        // lengths give 120 paths.
        Console.WriteLine($"{complete} of {lengths.Length * 40} paths complete");

        using var host = new GameHost();
        Time.FixedDeltaTime = Dt;
        NavMesh.Active = mesh;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 100; i++)
        {
            // Ten columns 6 m apart and ten rows 0.8 m apart: agent 37 aims for x = -78, z =
            // -152.4.
            var go = new GameObject("Agent" + i);
            // On the sidewalks round the plaza's block.
            mesh.SamplePosition(new Vector3(-120f + (i % 10) * 6f, 0.15f, -150f - (i / 10) * 0.8f), out var at, 20f);
            go.Transform.Position = at.Position;
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 1.5f;
            agents.Add(agent);
        }
        // Keeps the new agents' first step out of the planning time.
        host.Step(Dt);
        sw.Restart();
        foreach (var a in agents) a.SetDestination(a.Transform.Position + new Vector3(rng.Range(-150f, 150f), 0f, rng.Range(-150f, 150f)));
        double plan = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 50; i++) host.Step(Dt);
        const int Steps = 500;
        // Counts this thread's allocations only, over the same 500 steps as the stopwatch.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < Steps; i++) host.Step(Dt);
        double perStep = sw.Elapsed.TotalMilliseconds / Steps;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"100 agents: plan {plan / 100:F2} ms each; walking {perStep:F3} ms per fixed step, {perStep / 100 * 1000:F1} µs per agent, {bytes / Steps} B/step");
    }
}
