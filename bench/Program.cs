using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Run with: dotnet run -c Release --project bench -- --filter '*'
/// Reports of their own: "-- render [frames] [repeats] [scenes]" (the renderer against bare Raylib, per quality level),
/// "-- startup [repeats]" (first frame against a bare Raylib window), "-- onecore [repeats]" (steps pinned
/// to one core against every core), "-- render-city [frames]" (the city against the traffic test city),
/// "-- city-edge" (flat-out drives that must stay in the city), "-- physics" (physics step cost),
/// "-- drivetrain" (cars with their drivetrain parts, and a lap's real-time factor),
/// "-- navigation" (mesh build for a city street grid, path planning, 100 walking agents),
/// "-- police" (a five-star chase in the city: the simulation's real-time factor on one core),
/// "-- ai" (AI drivers at 10 and 30 cars), "-- lod" (40 cars near the camera against the same 40 far off),
/// "-- traffic" (a traffic car against a bare raycast car),
/// "-- pedestrians" (60 citizens in the gameplay city with its traffic).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The cars' settings name the sound effects.
        Content.SoundAssets.Register();
        Content.Vehicles.CarLooks.Register();
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return RenderBench.Startup(args[1..]);
        if (args.Length > 0 && args[0] == "onecore") return OneCoreBench.Run(args[1..]);
        if (args.Length > 1 && args[0] == "onecore-child") return OneCoreBench.Child(args[1]);
        if (args.Length > 0 && args[0] == "render-city") return RenderBench.RunCity(args[1..]);
        if (args.Length > 0 && args[0] == "city-edge") { CityEdgeBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "physics") { PhysicsBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "drivetrain") { DrivetrainBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "navigation") { NavigationBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "lod") { LodBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "police") { PoliceBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "ai") { AIBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "traffic") { TrafficBench.Report(); return 0; }
        if (args.Length > 0 && args[0] == "pedestrians") { PedestrianBench.Report(); return 0; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
