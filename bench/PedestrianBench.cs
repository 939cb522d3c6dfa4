using System.Diagnostics;
using Content;
using Engine;
using Game.World;

namespace Bench;

/// <summary>
/// Frame cost of the city's pedestrians: the gameplay scene with its traffic, once with no citizens
/// and once with 60 walking the block beside the player; the difference per citizen is what one
/// costs per frame (its walk, its tree, its scare and knock-out checks).
/// Run with: dotnet run -c Release --project bench -- pedestrians
/// </summary>
public static class PedestrianBench
{
    private const float Dt = 0.02f;
    private const int Citizens = 60;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine("Pedestrian frame cost in the gameplay city with its traffic, 50 Hz (ms per frame)");
        Measure(0, 50, 50);
        var none = Measure(0, 100, 300);
        var many = Measure(Citizens, 100, 300);
        Console.WriteLine($"citizens    0: {none.Mean,7:F3} ms   traffic cars {none.Cars}");
        Console.WriteLine($"citizens {Citizens,4}: {many.Mean,7:F3} ms   traffic cars {many.Cars}, walking {many.Walking}");
        Console.WriteLine($"a citizen's share: {(many.Mean - none.Mean) / Citizens * 1000,6:F1} µs per citizen per frame");
    }

    private static (double Mean, int Cars, int Walking) Measure(int citizens, int warmup, int frames)
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Warning;
        ContentScenes.RegisterAll();
        host.LoadSceneNow(ContentScenes.Gameplay);
        // The scene's own population stays out of it; the bench puts its own on one route.
        var own = EngineObject.FindObjectOfType<Ruko_CitizensBootstrapContainer>();
        if (own) EngineObject.DestroyImmediate(own!.GameObject);
        var player = Ruko_CharacterPlayerManager.Instance!.MainCharacter!;
        var route = PedestrianScene.RouteAround(player.Transform.Position)!;
        var path = new GameObject("Bench Route").AddComponent<Ruko_CitizenWaypointRoute>();
        foreach (var p in route.Points)
        {
            var w = new GameObject("Waypoint");
            w.Transform.Position = p;
            path._waypoints.Add(w.Transform);
        }
        var factory = new Ruko_CitizenFactory(PedestrianScene.CitizenTemplate(), null, player.GameObject);
        var controller = new Ruko_CitizensController(path, factory, citizens, 1f);
        for (int i = 0; i < citizens; i++) controller.SpawnAt(path.Get(i));

        for (int i = 0; i < warmup; i++) host.Step(Dt);
        var sw = new Stopwatch();
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step(Dt);
            total += sw.Elapsed.TotalMilliseconds;
        }
        int cars = Game.Traffic.Plin_SceneManager.Instance.allVehicles.Length;
        int walking = 0;
        foreach (var c in controller.Citizens)
            if (c is Component comp && comp && comp.GameObject.ActiveInHierarchy) walking++;
        return (total / frames, cars, walking);
    }
}
