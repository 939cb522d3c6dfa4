using System.Diagnostics;
using Engine;
using Game.Traffic;
using Game.World;

namespace Bench;

/// <summary>
/// A five-star chase in the gameplay scene's city: the wanted level is set to the top row and the
/// simulation runs on one core (no rendering) while the search zone and the patrols fill and chase,
/// with whatever traffic the scene spawns. Reports the real-time factor (simulated / wall seconds).
/// Run with: dotnet run -c Release --project bench -- police
/// </summary>
public static class PoliceBench
{
    private const float Dt = 0.02f;
    private const float Warmup = 5f, Measured = 30f;   // s of game time

    public static void Report()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Physics.MultiThreaded = false;
        using var host = new GameHost();
        Time.FixedDeltaTime = Dt;
        Content.ContentScenes.RegisterAll();
        if (!host.LoadSceneNow(Content.ContentScenes.Gameplay)) { Console.WriteLine("The gameplay scene didn't load."); return; }
        host.RunSeconds(1f, Dt);
        var police = Ruko_PoliceManager.Instance;
        if (!police || !police!.CurrentTarget) { Console.WriteLine("The gameplay scene has no pursued target."); return; }
        police.ChangeFelony(95f);
        host.RunSeconds(Warmup, Dt);

        var sw = Stopwatch.StartNew();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(Measured, Dt);
        double wall = sw.Elapsed.TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        var cops = Mesk_CopsManager.Instance;
        int active = cops ? cops!.allCops.Count(c => c && c.GameObject.ActiveInHierarchy) : 0;
        int chasing = cops ? cops!.allCops.Count(c => c && c.IsPursuit) : 0;
        int traffic = Plin_SceneManager.Instance.allVehicles.Length;
        Console.WriteLine($"Five-star chase: {active} police cars ({chasing} chasing), {traffic} traffic cars; "
            + $"{Measured:F0} s simulated in {wall:F2} s wall on one core: real-time factor {Measured / wall:F1}x, "
            + $"{bytes / (Measured / Dt) / 1024:F1} KiB allocated per frame");
    }
}
