/*
 * Turns the command line into DesktopOptions and a few static settings, then hands control to
 * DesktopApp.Run with three callbacks: one registers content, one picks and checks the start
 * scene, one creates the host. Checks that involve two options wait until the loop has read all
 * arguments. Usage errors go through Fail, which prints the message with the usage text and gives
 * the exit code. --help and --bare-window return before DesktopApp is started.
 */
using System.Globalization;
using Content;
using Engine;
using Engine.Desktop;
using Game.Services;
using Game.World;

namespace App;

/// <summary>What the command line asked for, kept for the rest of the app.</summary>
public static class AppOptions
{
    /// <summary>Folder of the preference store, or null for the default one.</summary>
    public static string? PrefsDir { get; set; }
}

public static class Program
{
    /// <summary>
    /// Returned for a bad command line, and also handed to DesktopApp.Run, since the scene check
    /// inside its callback can only answer true or false.
    /// </summary>
    public const int ExitUsage = 1;

    /// <summary>
    /// Kept by hand beside the switch in Main, so a new option has to be added in both places.
    /// </summary>
    private const string Usage = @"Usage: RedlineBorough [options]
  --frames N          quit after N frames
  --screenshot FILE   save the last frame as PNG before quitting
  --screenshot-at N FILE  also save frame N as PNG (repeatable)
  --scene N           start in the scene with build index N
  --prefs DIR         keep the preference store in DIR
  --hidden            run with an invisible window (tests)
  --drive-demo        the player car drives off at full throttle by itself (test drive, or the --scene given)
  --open PAGE         a second in, press the buttons that open PAGE: shop (main menu), pause, mission or customise (gameplay)
  --frame-time S      advance S seconds of game time per frame (repeatable tests)
  --draw-shots-only   draw only the frames around the screenshots (tests; needs --frame-time)
  --no-culling        draw everything, skipping frustum culling (benchmarks)
  --stats             print the first frame's time, and frame time and draw calls when quitting
  --quality N         start at quality level N (0 low .. 3 ultra; benchmarks)
  --bare-render       draw the meshes with plain Raylib, no lighting or shadows (benchmark reference)
  --bare-window       open a plain Raylib window, show one frame and quit (benchmark reference)
  --help              show this text";

    public static int Main(string[] args)
    {
        FixCultureRuntime.FixCulture();
        var options = new DesktopOptions();
        // Null means the option wasn't given, which keeps it apart from 0, a valid quality level
        // and a possible scene index.
        int? scene = null, quality = null;
        bool bareWindow = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop doesn't read it as an option: for "--frames 5
            // --hidden" i goes from 0 to 1 here and the loop goes on at 2. At the end of the
            // arguments it gives null, which the parsers and the empty checks reject.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--frames":
                    // Parsed straight into the option, which works only while Frames is a field: a
                    // property can't be passed as out.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out options.Frames) || options.Frames < 1)
                        return Fail("--frames needs a whole number of frames above 0.");
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    if (string.IsNullOrEmpty(options.ScreenshotPath)) return Fail("--screenshot needs a file name.");
                    break;
                case "--screenshot-at":
                    // Takes two values in order, number then file, and adds a pair to the list
                    // each time the option appears.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at < 1)
                        return Fail("--screenshot-at needs a frame number above 0 and a file name.");
                    string? shotPath = Value();
                    if (string.IsNullOrEmpty(shotPath)) return Fail("--screenshot-at needs a file name after the frame number.");
                    options.EarlierShots.Add((at, shotPath));
                    break;
                case "--scene":
                    // Only the number's form is checked here. Whether the scene exists is checked
                    // in a later callback, after the scenes have been registered.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return Fail("--scene needs a build index.");
                    scene = s;
                    break;
                case "--prefs":
                    AppOptions.PrefsDir = Value();
                    if (string.IsNullOrEmpty(AppOptions.PrefsDir)) return Fail("--prefs needs a folder.");
                    break;
                case "--frame-time":
                    // Written as a negated range so that "NaN", which parses as a float, fails
                    // too: its comparisons are false, whereas "<= 0 || > 0.1" would let it
                    // through.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out options.FixedFrameTime)
                        || !(options.FixedFrameTime > 0 && options.FixedFrameTime <= 0.1f))
                        return Fail("--frame-time needs seconds per frame, above 0 and at most 0.1.");
                    break;
                case "--draw-shots-only": options.DrawShotsOnly = true; break;
                case "--hidden": options.Hidden = true; break;
                case "--drive-demo": TestDriveScene.ScriptedThrottle = true; break;
                case "--open":
                    FrontDemo.Open = Value();
                    // A missing value is null, matches none of the names and fails here as well.
                    if (FrontDemo.Open is not (FrontDemo.Shop or FrontDemo.Pause or FrontDemo.Mission or FrontDemo.Customise)) return Fail("--open needs shop, pause, mission or customise.");
                    break;
                case "--no-culling": options.FrustumCulling = false; break;
                case "--stats": options.PrintStats = true; break;
                case "--quality":
                    // The upper bound follows the Levels table. The level is only remembered here
                    // and applied once the host exists.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) || q < 0 || q >= QualitySettings.Levels.Length)
                        return Fail("--quality needs a level from 0 to " + (QualitySettings.Levels.Length - 1) + ".");
                    quality = q;
                    break;
                case "--bare-render": options.BareRender = true; break;
                case "--bare-window": bareWindow = true; break;
                // Answers as soon as it is reached: an error in an earlier option wins, and later
                // arguments aren't read.
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail("Unknown option '" + a + "'.");
            }
        }
        // --frames refuses 0, so 0 here means it wasn't given; --screenshot alone then draws a
        // single frame and saves it.
        if (options.ScreenshotPath != null && options.Frames == 0) options.Frames = 1;
        // On the real clock, frames not drawn would pass less game time.
        if (options.DrawShotsOnly && options.FixedFrameTime == 0) return Fail("--draw-shots-only needs --frame-time.");
        if (bareWindow) return BareReference.Window(options);

        // Done before DesktopApp.Run, so that its callbacks already find the chosen folder.
        if (AppOptions.PrefsDir != null) Prefs.UseDirectory(AppOptions.PrefsDir);
        // Read before content loads on a worker: nothing on this thread touches the engine meanwhile.
        options.Multisampling = QualitySettings.AntiAliasing > 0;
        // The first callback must finish before the second, which looks up the start scene in the
        // registry.
        return DesktopApp.Run(options, () =>
        {
            ContentScenes.RegisterAll();
            SoundAssets.PrepareInBackground();
        }, () =>
        {
            // --scene wins over the demo's default: "--drive-demo --scene 2" drives off in scene
            // 2, and --drive-demo alone uses the test drive.
            options.StartScene = scene ?? (TestDriveScene.ScriptedThrottle ? ContentScenes.TestDrive : ContentScenes.FirstScene);
            if (SceneRegistry.TryGet(options.StartScene, out _, out _)) return true;
            // Fail's code is dropped here, as the callback reports failure by returning false.
            Fail("There is no scene with build index " + options.StartScene + " (known: " + string.Join(", ", SceneRegistry.Indices) + ").");
            return false;
        }, () =>
        {
            var host = new GameHost();
            // Without --quality the level is left as it stands.
            if (quality.HasValue) QualitySettings.SetQualityLevel(quality.Value);
            // Each game plays out a little differently; tests and headless hosts keep the fixed seed.
            Rand.Reseed(Environment.TickCount);
            EventSystemInputPatcher.Install();
            return host;
        }, ExitUsage);
    }

    /// <summary>
    /// Returns the exit code so that a caller can print and leave in one statement. Both texts go
    /// to standard error, while --help writes the usage to standard output.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return ExitUsage;
    }
}
