namespace Engine;

/// <summary>
/// The clock of the running host. Inside fixed steps and contact reports <see cref="DeltaTime"/> is the
/// fixed delta and <see cref="GameTime"/> the fixed time. Real time is the sum of unscaled frame deltas,
/// so a stepped test clock drives it too.
/// </summary>
public static class Time
{
    private static GameClock C => GameHost.Current?.Clock ?? GameClock.Detached;

    public static float DeltaTime => C.inFixed ? C.fixedDelta : C.delta;
    public static float UnscaledDeltaTime => C.inFixed ? C.fixedDelta : C.unscaledDelta;
    public static float FixedDeltaTime { get => C.fixedDelta; set => C.fixedDelta = value > 0.0001f ? value : 0.0001f; }
    public static float FixedUnscaledDeltaTime => C.fixedDelta;
    public static float TimeScale
    {
        get => C.timeScale;
        set => C.timeScale = float.IsFinite(value) && value >= 0 ? MathF.Min(value, 100f) : 1f;
    }
    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => C.inFixed ? (float)C.fixedTime : (float)C.time;
    public static double GameTimeAsDouble => C.inFixed ? C.fixedTime : C.time;
    public static float FixedTime => (float)C.fixedTime;
    public static float UnscaledTime => (float)C.realTime;
    public static float RealtimeSinceStartup => (float)C.realTime;
    public static int FrameCount => C.frameCount;
    public static bool InFixedStep => C.inFixed;
    /// <summary>Longest scaled frame delta; a long hitch runs at most this much game time.</summary>
    public static float MaximumDeltaTime { get => C.maxDelta; set => C.maxDelta = MathF.Max(value, 0.001f); }
    /// <summary>Frames per second the desktop loop aims for; -1 leaves it free.</summary>
    public static int TargetFrameRate { get => C.targetFrameRate; set => C.targetFrameRate = value; }
    public static int VSyncCount { get => C.vsync; set => C.vsync = value; }
}

public sealed class GameClock
{
    internal static readonly GameClock Detached = new();

    internal float delta, unscaledDelta, fixedDelta = 0.02f, timeScale = 1f, maxDelta = 1f / 3f;
    internal double time, fixedTime, realTime, fixedAccumulator;
    internal int frameCount, targetFrameRate = -1, vsync;
    internal bool inFixed;
}
