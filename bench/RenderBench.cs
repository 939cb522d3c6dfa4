/*
 * Times the app by launching it as child processes and reading the numbers it prints, so no
 * rendering happens in this process. Run, Startup and RunCity read their arguments, then pass a
 * body to WithDisplay, which makes sure there is an app to launch and a display for it. The body
 * calls RunApp once per sample, picks the time out of the output with a generated regex and prints
 * a table. The exit code is 0 when the samples were read, and 1 when a run gave no readable time
 * or nothing could be started.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The renderer against bare Raylib in one run. "render": frame time of the game's passes on the
/// render benchmark scene (2000 static boxes, 40 cars, 500 particles), the traffic city and the city, at each
/// quality level, beside a bare Raylib pass over the same culled meshes (--bare-render).
/// "startup": time from process start to the first frame shown, the game's launch against a bare
/// Raylib window. Runs are interleaved and the median of each kind is reported; the app runs in a
/// hidden window as a child process, and without a display the bench starts Xvfb for the run.
/// </summary>
public static partial class RenderBench
{
    /// <summary>
    /// The scene numbers here go to the app as the value of --scene, so they must match the build
    /// indices it registers.
    /// </summary>
    private const int BenchScene = 110; // Content.ContentScenes.RenderBench
    private const int TrafficCity = 150; // Content.ContentScenes.TrafficCity
    /// <summary>
    /// Only marks a row with "&lt;- default" in the table; it doesn't change what is measured.
    /// </summary>
    private const int DefaultQuality = 2; // Engine.QualitySettings.DefaultLevel

    public static int Run(string[] args)
    {
        // A count of 30 or less, or one that doesn't parse, falls back to 300: "31" runs 31
        // frames, "30" runs 300.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 30 ? f : 300;
        int repeats = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 3;
        // A third argument picks scenes by build index ("150" or "110,150"); all three by default.
        var only = args.Length > 2 ? args[2].Split(',').Select(x => int.TryParse(x, out int n) ? n : -1).ToHashSet() : null;
        return WithDisplay(display =>
        {
            Console.WriteLine($"Render benchmark, 1280x720, {frames} frames a run, median of {repeats} interleaved runs (frame ms, whole frame)");
            var kinds = new List<(string Name, int Scene, string[] Extra)>();
            foreach (var (label, scene) in new[] { ("boxes (110)", BenchScene), ("traffic city (150)", TrafficCity), ("city (2)", CityScene) })
            {
                // A part of the list that isn't a number became -1 and matches no scene, so
                // "abc,150" runs scene 150 alone.
                if (only != null && !only.Contains(scene)) continue;
                // The bare row must come before its scene's quality rows, because the report loop
                // takes it as the reference for the rows that follow.
                kinds.Add((label + " bare Raylib", scene, new[] { "--bare-render" }));
                for (int q = 0; q < 4; q++) kinds.Add((label + " quality " + q, scene, new[] { "--quality", q.ToString(CultureInfo.InvariantCulture) }));
            }
            var samples = kinds.Select(_ => new List<double>()).ToArray();
            var lines = new string[kinds.Count];
            // Repeats are the outer loop, so a slow spell of the machine spreads over the kinds
            // instead of hitting one. All three scenes give 15 kinds, and 3 repeats of them 45
            // launches.
            for (int rep = 0; rep < repeats; rep++)
                for (int k = 0; k < kinds.Count; k++)
                {
                    var args2 = new List<string> { "--scene", kinds[k].Scene.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) };
                    args2.AddRange(kinds[k].Extra);
                    var output = RunApp(display, args2);
                    var m = StatsLine().Match(output);
                    // One unreadable run ends the benchmark, and the samples gathered so far are
                    // not reported.
                    if (!m.Success) { Console.WriteLine($"  {kinds[k].Name}: failed: {output}"); return 1; }
                    samples[k].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    // Overwritten on each repeat, so the draw calls in the table come from the
                    // last run, not from the median one.
                    lines[k] = m.Groups[0].Value;
                }
            double bare = 0;
            // Reached only when the scene filter left nothing to run; the loops above then did no
            // work.
            if (kinds.Count == 0) { Console.WriteLine("  no such scene in the benchmark (110, 150, 2)"); return 1; }
            for (int k = 0; k < kinds.Count; k++)
            {
                double med = Median(samples[k]);
                if (kinds[k].Extra[0] == "--bare-render") bare = med;
                // Extra[1] exists only on quality rows, so it is read only in that branch. With a
                // bare median of 2 ms, a quality row at 5 ms prints 2.50x.
                string ratio = kinds[k].Extra[0] == "--bare-render" ? "  1.00x (reference)" : $"  {med / bare,5:F2}x bare" + (kinds[k].Extra[1] == DefaultQuality.ToString(CultureInfo.InvariantCulture) ? "  <- default" : "");
                Console.WriteLine($"  {kinds[k].Name,-34} {med,7:F2} ms{ratio}   last: {DrawCalls().Match(lines[k]).Value}");
            }
            return 0;
        });
    }

    /// <summary>
    /// The time is the one the child reports on its [FirstFrame] line; no clock runs on this side.
    /// </summary>
    public static int Startup(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 5;
        return WithDisplay(display =>
        {
            Console.WriteLine($"Start-up: process start to the first frame shown, median of {repeats} interleaved runs");
            // The bare window must stay first, since samples[0] is the reference for the ratios.
            var kinds = new (string Name, string[] Args)[]
            {
                ("bare Raylib window", new[] { "--bare-window" }),
                ("the game (launch scene)", new[] { "--frames", "1", "--stats" }),
            };
            var samples = kinds.Select(_ => new List<double>()).ToArray();
            for (int rep = 0; rep < repeats; rep++)
                for (int k = 0; k < kinds.Length; k++)
                {
                    var output = RunApp(display, kinds[k].Args);
                    var m = FirstFrame().Match(output);
                    if (!m.Success) { Console.WriteLine($"  {kinds[k].Name}: failed: {output}"); return 1; }
                    samples[k].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            double bare = Median(samples[0]);
            for (int k = 0; k < kinds.Length; k++)
                Console.WriteLine($"  {kinds[k].Name,-26} {Median(samples[k]),6:F0} ms  {Median(samples[k]) / bare,5:F2}x   (runs: {string.Join(", ", samples[k].Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))})");
            return 0;
        });
    }

    private const int CityScene = 2, CityNightScene = 160; // Content.ContentScenes

    /// <summary>
    /// Frame time of the gameplay city (by day and by night, from the player's spawn) against the traffic
    /// test city, in one run on the same machine; the city should stay within 1.5 times of it. The
    /// machine is shared: the quickest of three interleaved runs stands for each scene.
    /// </summary>
    public static int RunCity(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 30 ? f : 300;
        const int Rounds = 3;
        return WithDisplay(display =>
        {
            Console.WriteLine($"City render benchmark, 1280x720, {frames} frames; {Rounds} rounds, interleaved; the quickest of each stands");
            // Both maps are keyed by scene index. A failed run returns at once, so after the first
            // round the three scenes have entries and the lookups in the report can't miss.
            var best = new Dictionary<int, double>();
            var lines = new Dictionary<int, string>();
            for (int round = 0; round < Rounds; round++)
                foreach (int scene in new[] { TrafficCity, CityScene, CityNightScene })
                {
                    var output = RunApp(display, new[] { "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) });
                    var m = StatsLine().Match(output);
                    if (!m.Success) { Console.WriteLine($"  scene {scene}: {output}"); return 1; }
                    double ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    // The stats line moves together with the time, so the printed line belongs to
                    // the quickest run: 8.1, 7.4 and 7.9 ms keep 7.4 and the second round's line.
                    if (!best.TryGetValue(scene, out double b) || ms < b) { best[scene] = ms; lines[scene] = m.Groups[0].Value; }
                }
            Console.WriteLine($"  traffic city (150)   {lines[TrafficCity]}");
            Console.WriteLine($"  city by day (2)      {lines[CityScene]}");
            Console.WriteLine($"  city by night (160)  {lines[CityNightScene]}");
            // The aim is only printed: a ratio above 1.5 still ends with exit code 0.
            Console.WriteLine($"  ratio day/150 {best[CityScene] / best[TrafficCity]:F2}, night/150 {best[CityNightScene] / best[TrafficCity]:F2} (aim: at most 1.5)");
            return 0;
        });
    }

    /// <summary>
    /// Sorts a copy, so the list keeps its run order, which Startup prints. 5, 3, 9 gives 5, and 4,
    /// 1, 3, 2 gives 2.5. The list must not be empty; the callers take at least one sample of each
    /// kind.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Returns the body's exit code, or 1 without calling it when the app isn't built or Xvfb can't
    /// be started. The body gets the DISPLAY value as it stands, possibly null, except on Linux
    /// without one, where it gets the Xvfb started here.
    /// </summary>
    private static int WithDisplay(Func<string?, int> body)
    {
        string dll = AppDll;
        if (!File.Exists(dll)) { Console.Error.WriteLine("Build the app first: " + dll + " is missing."); return 1; }
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display))
        {
            // Takes the first display number from 99 to 148 without an X lock file, such as ":99";
            // First throws if they are all taken.
            display = ":" + Enumerable.Range(99, 50).First(n => !File.Exists("/tmp/.X" + n + "-lock"));
            try { xvfb = Process.Start(new ProcessStartInfo("Xvfb", display + " -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true }); }
            catch (System.ComponentModel.Win32Exception) { Console.Error.WriteLine("No DISPLAY and no Xvfb to start; install xvfb or run under X."); return 1; }
            // Process.Start returns before Xvfb accepts connections, so the first child is held
            // back for a second.
            Thread.Sleep(1000);
        }
        // The finally stops Xvfb even when the body throws; a display that was there before is
        // left alone.
        try { return body(display); }
        finally { if (xvfb != null && !xvfb.HasExited) Stop(xvfb); }
    }

    /// <summary>
    /// The path is read from an assembly metadata attribute with the key AppDll, which the build
    /// has to supply; without it First throws.
    /// </summary>
    private static string AppDll => typeof(RenderBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppDll").Value!;

    /// <summary>
    /// Runs the app to its end and returns its standard output. A non-zero exit code gives a text
    /// starting with "exit" instead, with both streams in it, which the callers print when their
    /// regex finds no time.
    /// </summary>
    private static string RunApp(string? display, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppDll, "--hidden", "--stats" }.Concat(args)) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang both processes once the child fills the pipe nobody is
        // reading.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : "exit " + p.ExitCode + ": " + output + err.Result;
    }

    // SIGTERM lets Xvfb remove its lock file; a plain kill would leave the display number taken.
    private static void Stop(Process p)
    {
        // Kill is the fallback for when the signal couldn't be sent or the process is still
        // running 3 seconds later.
        if (OperatingSystem.IsLinux() && SysKill(p.Id, 15) == 0 && p.WaitForExit(3000)) return;
        p.Kill();
    }

    /// <summary>
    /// Imported because Process.Kill sends SIGKILL on Linux, which gives the process no chance to
    /// clean up.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    /// <summary>
    /// Group 1 is the mean frame time. The closing .* keeps the rest of the line in group 0, where
    /// DrawCalls later looks for its counts, so the app's wording and these patterns must change
    /// together.
    /// </summary>
    [GeneratedRegex(@"\[Stats\] frames \d+  frame ms mean ([0-9.]+).*")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"draw calls \d+  triangles \d+")]
    private static partial Regex DrawCalls();

    [GeneratedRegex(@"\[FirstFrame\] ([0-9.]+) ms")]
    private static partial Regex FirstFrame();
}
