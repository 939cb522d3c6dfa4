using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plain Raylib doing the least it can, so the benchmarks can put the game's figures beside it in
/// the same run: an empty window's first frame, and each mesh of a scene drawn with Raylib's own
/// material (no lighting, shadows, fog or grading).
/// </summary>
public static class BareReference
{
    /// <summary>Milliseconds since the process started; what a player waits for a first frame.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Opens a window, shows one cleared frame, reports when, and closes.</summary>
    public static int Window(DesktopOptions options)
    {
        if (!DesktopApp.HasDisplay(out var why)) { Console.Error.WriteLine(why); return DesktopApp.ExitNoDisplay; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Hidden) Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, DesktopOptions.Title);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine(SinceProcessStart()));
        Raylib.CloseWindow();
        return DesktopApp.ExitOk;
    }

    public static string FirstFrameLine(double ms) => $"[FirstFrame] {ms:0} ms";
}
