using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Frame time of the desktop renderer on the city-sized benchmark scene (2000 static boxes, 40 cars,
/// 500 particles), with and without frustum culling. The app runs in a hidden window as a child
/// process; without a display it starts Xvfb for the run.
/// </summary>
public static partial class RenderBench
{
    private const int BenchScene = 110; // Content.ContentScenes.RenderBench

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 30 ? f : 600;
        string dll = typeof(RenderBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppDll").Value!;
        if (!File.Exists(dll)) { Console.Error.WriteLine("Build the app first: " + dll + " is missing."); return 1; }

        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display))
        {
            display = ":" + Enumerable.Range(99, 50).First(n => !File.Exists("/tmp/.X" + n + "-lock"));
            try { xvfb = Process.Start(new ProcessStartInfo("Xvfb", display + " -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true }); }
            catch (System.ComponentModel.Win32Exception) { Console.Error.WriteLine("No DISPLAY and no Xvfb to start; install xvfb or run under X."); return 1; }
            Thread.Sleep(1000);
        }
        try
        {
            Console.WriteLine($"Render benchmark: 2000 boxes, 40 cars, 500 particles, 1280x720, {frames} frames");
            foreach (var (name, extra) in new[] { ("culling on", ""), ("culling off", "--no-culling") })
            {
                var line = RunApp(dll, display, frames, extra);
                Console.WriteLine($"  {name,-12} {line}");
            }
            return 0;
        }
        finally
        {
            if (xvfb != null && !xvfb.HasExited) Stop(xvfb);
        }
    }

    private const int TrafficCityScene = 150, CityScene = 2, CityNightScene = 160; // Content.ContentScenes
    // The machine is shared: the quickest of several interleaved runs stands for each scene.
    private const int Rounds = 3;

    /// <summary>
    /// Frame time of the gameplay city (by day and by night, from the player's spawn) against the traffic
    /// test city, in one run on the same machine; the city should stay within 1.5 times of it.
    /// </summary>
    public static int RunCity(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 30 ? f : 300;
        string dll = typeof(RenderBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppDll").Value!;
        if (!File.Exists(dll)) { Console.Error.WriteLine("Build the app first: " + dll + " is missing."); return 1; }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display)) { Console.Error.WriteLine("Run under X (set DISPLAY)."); return 1; }
        Console.WriteLine($"City render benchmark, 1280x720, {frames} frames; {Rounds} rounds, interleaved; the quickest of each stands");
        var best = new Dictionary<int, double>();
        var lines = new Dictionary<int, string>();
        for (int round = 0; round < Rounds; round++)
            foreach (int scene in new[] { TrafficCityScene, CityScene, CityNightScene })
            {
                var line = RunApp(dll, display, frames, "", scene);
                var m = MeanMs().Match(line);
                if (!m.Success) { Console.WriteLine($"  scene {scene}: {line}"); return 1; }
                double ms = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (!best.TryGetValue(scene, out double b) || ms < b) { best[scene] = ms; lines[scene] = line; }
            }
        Console.WriteLine($"  traffic city (150)   {lines[TrafficCityScene]}");
        Console.WriteLine($"  city by day (2)      {lines[CityScene]}");
        Console.WriteLine($"  city by night (160)  {lines[CityNightScene]}");
        Console.WriteLine($"  ratio day/150 {best[CityScene] / best[TrafficCityScene]:F2}, night/150 {best[CityNightScene] / best[TrafficCityScene]:F2} (aim: at most 1.5)");
        return 0;
    }

    private static string RunApp(string dll, string? display, int frames, string extra, int scene = BenchScene)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--hidden", "--stats", "--scene", scene.ToString(), "--frames", frames.ToString() }) psi.ArgumentList.Add(a);
        if (extra.Length > 0) psi.ArgumentList.Add(extra);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = StatsLine().Match(output);
        return m.Success ? m.Groups[1].Value : "failed (exit " + p.ExitCode + "): " + output + err.Result;
    }

    // SIGTERM lets Xvfb remove its lock file; a plain kill would leave the display number taken.
    private static void Stop(Process p)
    {
        if (OperatingSystem.IsLinux() && SysKill(p.Id, 15) == 0 && p.WaitForExit(3000)) return;
        p.Kill();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    [GeneratedRegex(@"\[Stats\] (.*)")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"frame ms mean ([0-9.]+)")]
    private static partial Regex MeanMs();
}
