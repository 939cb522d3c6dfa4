using System.Diagnostics;
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Bench;

/// <summary>
/// What the level of detail saves: the frame cost (one physics step per frame) of 40 hatchbacks
/// circling with the main camera among them (level 0, everything on) against the same cars with the
/// camera 400 m off (level 3: lights, sound, aids, damage, particles, blur and wheel alignment off).
/// Reported as the ratio of the two in one run.
/// Run with: dotnet run -c Release --project bench -- lod
/// </summary>
public static class LodBench
{
    private const float Dt = 0.02f;
    private const int Cars = 40;

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        for (int i = 0; i < 2; i++) { Measure(near: true, 50, 50); Measure(near: false, 50, 50); }
        var near = Best(near: true);
        var far = Best(near: false);
        Console.WriteLine("Level of detail, " + Cars + " hatchbacks, ms per frame (best of 3 runs of 300 frames)");
        Console.WriteLine($"  camera among the cars (level 0)  {near:F3}");
        Console.WriteLine($"  camera 400 m off (level 3)       {far:F3}");
        Console.WriteLine($"  far / near                       {far / near:F2}");
    }

    private static double Best(bool near)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++) best = Math.Min(best, Measure(near, 100, 300));
        return best;
    }

    private static double Measure(bool near, int warmup, int frames)
    {
        using var host = new GameHost();
        Log.ConsoleLevel = LogLevel.Warning;
        Time.FixedDeltaTime = Dt;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 2f, 1000f);
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.AddComponent<CameraRenderData>();
        eye.Transform.Position = near ? new Vector3(0f, 20f, 0f) : new Vector3(0f, 20f, 400f + 200f);
        _ = Velk_SceneManager.Instance;
        var list = new List<Velk_CarController>();
        for (int i = 0; i < Cars; i++)
        {
            // Within 40 m of the middle, so every car is level 0 with the camera there.
            var at = new Vector3(-24f + (i % 8) * 7f, 0f, -20f + (i / 8) * 10f);
            var car = EngineObject.Instantiate(CarTemplates.Hatchback(), at, Mathx.AngleAxis(i * 37f, Vector3.UnitY));
            car.Lights!.lowBeamHeadlights = true;
            list.Add(car);
        }
        void Drive()
        {
            foreach (var car in list)
            {
                var input = car.Inputs!;
                input.throttleInput = car.speed < 15f ? 0.5f : 0f;
                input.steerInput = 1f;
            }
        }
        for (int i = 0; i < warmup; i++) { Drive(); host.Step(Dt); }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { Drive(); host.Step(Dt); }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
