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

    private static string RunApp(string dll, string? display, int frames, string extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--hidden", "--stats", "--scene", BenchScene.ToString(), "--frames", frames.ToString() }) psi.ArgumentList.Add(a);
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
}
