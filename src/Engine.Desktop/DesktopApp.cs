using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>How the window runs.</summary>
public sealed class DesktopOptions
{
    public const string Title = "Redline Borough";
    public int Width = 1280;
    public int Height = 720;
    /// <summary>Quit after this many frames (0 runs until the window closes).</summary>
    public int Frames;
    /// <summary>Save the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath;
    /// <summary>Earlier frames to save as PNG on the way (frame number from 1, file), so one run gives several shots.</summary>
    public readonly List<(int Frame, string Path)> EarlierShots = new();
    /// <summary>Build index of the first scene.</summary>
    public int StartScene;
    /// <summary>An invisible window (tests).</summary>
    public bool Hidden;
    public bool FrustumCulling = true;
    /// <summary>Print frame time and draw-call figures when quitting.</summary>
    public bool PrintStats;
    /// <summary>Seconds of game time per frame, whatever the real frame took (0 follows the real clock); makes window tests repeatable.</summary>
    public float FixedFrameTime;
    /// <summary>Draw only the frames saved as screenshots and the few before each (tests; with <see cref="FixedFrameTime"/>, so game time never hangs on it).</summary>
    public bool DrawShotsOnly;
    /// <summary>Draw every mesh with Raylib's plain material instead of the game's passes (the benchmarks' reference).</summary>
    public bool BareRender;
    /// <summary>Ask for a multisampled window (the quality level's anti-aliasing).</summary>
    public bool Multisampling;
}

/// <summary>
/// The game window: opens it, runs the host on the real clock (fixed steps happen inside the host),
/// draws in the host's Drawing event, puts the frame overlay on top and closes cleanly.
/// </summary>
public static class DesktopApp
{
    public const int ExitOk = 0, ExitNoDisplay = 2, ExitScreenshotFailed = 3;

    /// <summary>True when a window can be opened; on Linux that needs an X display (DISPLAY).</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        reason = "No display: DISPLAY is not set. Run under an X server (for a headless machine: Xvfb :99 & export DISPLAY=:99).";
        return false;
    }

    /// <summary>
    /// Opens the window while <paramref name="loadContent"/> runs on a worker (registration only: no
    /// host exists yet and nothing else touches the engine meanwhile). Then <paramref name="ready"/>
    /// checks what was asked against the content (false returns <paramref name="exitWhenNotReady"/>;
    /// it has said why), and the host from <paramref name="makeHost"/>, made on this thread, runs.
    /// </summary>
    public static int Run(DesktopOptions options, Action loadContent, Func<bool> ready, Func<GameHost> makeHost, int exitWhenNotReady)
    {
        var loading = Task.Run(loadContent);
        // Without a display GLFW fails and the native side crashes; say so instead (after a bad request).
        if (!HasDisplay(out var why))
        {
            loading.GetAwaiter().GetResult();
            if (!ready()) return exitWhenNotReady;
            Console.Error.WriteLine(why);
            return ExitNoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        else if (options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        // Content, the UI font and the window each take about as long as an empty window: side by side.
        DesktopModules.StartUiFont();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, DesktopOptions.Title);
        loading.GetAwaiter().GetResult();
        if (!ready())
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            return exitWhenNotReady;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window couldn't be opened (no usable OpenGL 3.3 display).");
            return ExitNoDisplay;
        }
        var host = makeHost();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's menus
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var renderer = new DesktopRenderer { FrustumCulling = options.FrustumCulling, BareReference = options.BareRender };
        bool drawn = false;
        void Draw() { renderer.RenderFrame(host); drawn = true; }
        host.Drawing += Draw;  // before the modules attach, so the UI draws over the 3D frame
        DesktopModules.Attach(host);
        host.LoadSceneNow(options.StartScene);

        var overlay = new FrameOverlay(options.PrintStats);
        var saveNotice = new SaveNotice();
        int exit = ExitOk, frames = 0, targetFps = int.MinValue;
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            if (Time.TargetFrameRate != targetFps)
            {
                targetFps = Time.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 0);
            }
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            long start = Stopwatch.GetTimestamp();
            drawn = false;
            host.SkipDrawing = options.DrawShotsOnly && !NearShot(options, frames + 1);
            host.Step(options.FixedFrameTime > 0 ? options.FixedFrameTime : Raylib.GetFrameTime());
            if (!drawn) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); }
            frames++;
            overlay.Draw(renderer.LastFrame, clock.Elapsed.TotalSeconds);
            saveNotice.Draw(clock.Elapsed.TotalSeconds);
            bool last = options.Frames > 0 && frames >= options.Frames;
            if (last && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exit = ExitScreenshotFailed;
            foreach (var (at, path) in options.EarlierShots)
                if (at == frames && !SaveScreenshot(path)) exit = ExitScreenshotFailed;
            Raylib.EndDrawing();
            if (frames == 1 && options.PrintStats) Console.WriteLine(BareReference.FirstFrameLine(BareReference.SinceProcessStart()));
            overlay.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds, renderer.LastFrame);
            if (last) break;
        }

        if (options.PrintStats) Console.WriteLine(overlay.Summary(frames));
        DesktopModules.Detach(host);
        host.Drawing -= Draw;
        renderer.Dispose();
        host.Dispose();
        Raylib.CloseWindow();
        return exit;
    }

    // The frames before a shot are drawn too: the shadow map a frame uses is the one drawn the frame before.
    private const int FramesDrawnBeforeShot = 3;

    private static bool NearShot(DesktopOptions options, int frame)
    {
        static bool Near(int shot, int frame) => frame <= shot && frame > shot - FramesDrawnBeforeShot;
        if (options.ScreenshotPath != null && Near(options.Frames, frame)) return true;
        foreach (var (at, _) in options.EarlierShots)
            if (Near(at, frame)) return true;
        return false;
    }

    /// <summary>Writes the frame drawn so far (before it is shown) to a PNG.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("[Render] Screenshot folder for '" + path + "' couldn't be made: " + e.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // 2D drawn this frame (UI, overlay) is still in Raylib's batch
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Log.Info("[Render] Screenshot saved to " + path);
        else Log.Error("[Render] Screenshot couldn't be written to " + path);
        return ok;
    }
}

/// <summary>Tells the player once, for a few seconds, when their progress can't be written to disk.</summary>
internal sealed class SaveNotice
{
    private const string Text = "Progress can't be saved: the save folder can't be written.";
    private const double ShowSeconds = 8.0;
    private double _since = -1;

    public void Draw(double seconds)
    {
        if (_since < 0)
        {
            if (!Prefs.Store.WritesFailing) return;
            _since = seconds;
            Log.Warning("[Prefs] Told the player that progress won't be saved.");
        }
        if (seconds - _since > ShowSeconds) return;
        int width = Raylib.MeasureText(Text, 20) + 24, x = (Raylib.GetScreenWidth() - width) / 2, y = 150;
        Raylib.DrawRectangle(x, y, width, 36, new Raylib_cs.Color(120, 20, 20, 220));
        Raylib.DrawText(Text, x + 12, y + 8, 20, Raylib_cs.Color.RayWhite);
    }
}

/// <summary>F3 shows frame time, draw calls and triangles; a short hint shows at start.</summary>
internal sealed class FrameOverlay
{
    private readonly bool _keepAll;
    private bool _visible;
    private readonly double[] _recent = new double[120];
    private readonly List<double> _all = new();
    private int _count;
    private long _drawCalls, _triangles;
    private string _line = "";
    private int _refresh;

    public FrameOverlay(bool keepAll) { _keepAll = keepAll; }

    public void Draw(in FrameStats stats, double seconds)
    {
        // Through the game's keyboard, which also catches a tap shorter than a frame.
        var keyboard = Engine.InputSystem.Keyboard.Current;
        if (keyboard != null && keyboard[Engine.InputSystem.Key.F3].WasPressedThisFrame) _visible = !_visible;
        if (!_visible)
        {
            if (seconds < 6.0) Raylib.DrawText("F3: frame stats", 10, Raylib.GetScreenHeight() - 24, 16, new Raylib_cs.Color(255, 255, 255, 170));
            return;
        }
        if (_refresh-- <= 0)
        {
            _refresh = 15;
            int n = Math.Min(_count, _recent.Length);
            double sum = 0;
            for (int i = 0; i < n; i++) sum += _recent[i];
            double ms = n > 0 ? sum / n : 0;
            // The rate from the same frames as the time, so the two never disagree.
            double fps = ms > 0 ? 1000.0 / ms : 0;
            _line = $"{ms:0.0} ms  ({fps:0} fps)   draw calls {stats.DrawCalls}   triangles {stats.Triangles / 1000.0:0.0}k   " +
                    $"renderers {stats.Renderers} (culled {stats.Culled})   particles {stats.Particles}";
        }
        // Along the bottom edge, clear of the game's panels at the top.
        int width = Raylib.MeasureText(_line, 18) + 12, y = Raylib.GetScreenHeight() - 34;
        Raylib.DrawRectangle(6, y, width, 28, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(_line, 12, y + 6, 18, Raylib_cs.Color.RayWhite);
    }

    /// <summary>One whole frame: update, drawing and the buffer swap, milliseconds.</summary>
    public void Record(double frameMs, in FrameStats stats)
    {
        _recent[_count % _recent.Length] = frameMs;
        _count++;
        if (_keepAll) _all.Add(frameMs);
        _drawCalls += stats.DrawCalls;
        _triangles += stats.Triangles;
    }

    /// <summary>Mean and 95th percentile of whole frames, skipping the warm-up.</summary>
    public string Summary(int frames)
    {
        int skip = Math.Min(_all.Count / 4, 30);
        var tail = _all.Skip(skip).OrderBy(x => x).ToArray();
        double mean = tail.Length > 0 ? tail.Average() : 0, p95 = tail.Length > 0 ? tail[(int)(tail.Length * 0.95)] : 0;
        return $"[Stats] frames {frames}  frame ms mean {mean:0.00} p95 {p95:0.00}  draw calls {(_count > 0 ? _drawCalls / _count : 0)}  triangles {(_count > 0 ? _triangles / _count : 0)}";
    }
}
