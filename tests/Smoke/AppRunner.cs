using System.Diagnostics;
using System.Reflection;
using Engine;
using Xunit;

namespace Smoke;

/// <summary>Runs the built game as a child process: a native crash there cannot take the test host down.</summary>
internal static class AppRunner
{
    public const string NoDisplayReason = "No X display (DISPLAY is unset); the window tests need one. .ci/run starts Xvfb.";

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The app's main assembly from the build output (set at build time; REDLINE_APP_DLL overrides).</summary>
    public static string AppDll
    {
        get
        {
            var overridden = Environment.GetEnvironmentVariable("REDLINE_APP_DLL");
            if (!string.IsNullOrEmpty(overridden)) return overridden;
            return typeof(AppRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppDll").Value!;
        }
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static async Task<Result> RunAsync(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 180)
    {
        Assert.True(File.Exists(AppDll), "The app was not built at " + AppDll);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The app did not quit within " + timeoutSeconds + " s.");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>Runs a scene for some frames and reads back the saved screenshot.</summary>
    public static async Task<Picture> ShotAsync(string dir, string name, int frames, params string[] extra) =>
        (await ShotAndOutputAsync(dir, name, frames, extra)).Shot;

    /// <summary>As <see cref="ShotAsync"/>, with what the app printed.</summary>
    public static async Task<(Picture Shot, Result Run)> ShotAndOutputAsync(string dir, string name, int frames, params string[] extra)
    {
        var png = Path.Combine(dir, name + ".png");
        var r = await RunAsync(new[] { "--hidden", "--frames", frames.ToString(), "--screenshot", png, "--prefs", Path.Combine(dir, "prefs") }.Concat(extra));
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + "\n" + r.Output + "\n" + r.Errors);
        Assert.True(File.Exists(png), "no screenshot at " + png + "\n" + r.Output + "\n" + r.Errors);
        return (Load(png), r);
    }

    /// <summary>A screenshot the app saved (with --screenshot-at, say).</summary>
    public static Picture Load(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(png)), "the screenshot is not a readable PNG");
        return new Picture(tex);
    }
}

/// <summary>A window test with a folder of its own for its screenshots and preference store, removed afterwards.</summary>
public abstract class WindowTest : IDisposable
{
    protected WindowTest(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), "redline-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    protected string Dir { get; }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Simple measures over a screenshot.</summary>
internal sealed class Picture(Texture2D tex)
{
    public int Width => tex.Width;
    public int Height => tex.Height;

    public IEnumerable<Color> Pixels(int step = 4)
    {
        for (int y = 0; y < tex.Height; y += step)
            for (int x = 0; x < tex.Width; x += step) yield return tex.GetPixel(x, y);
    }

    public static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    public float MeanLuma => Pixels().Average(Luma);

    public float MaxLuma => Pixels(2).Max(Luma);

    /// <summary>Distinct colours at 5 bits per channel.</summary>
    public int DistinctColours => Pixels(2).Select(c => ((int)(c.r * 31) << 10) | ((int)(c.g * 31) << 5) | (int)(c.b * 31)).Distinct().Count();

    /// <summary>Mean of red minus blue over a region (fractions of the picture from the bottom-left).</summary>
    public float RedMinusBlue(float x0, float y0, float x1, float y1)
    {
        double sum = 0; int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y += 2)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x += 2)
            {
                var c = tex.GetPixel(x, y);
                sum += c.r - c.b; n++;
            }
        return n == 0 ? 0f : (float)(sum / n);
    }

    /// <summary>Share of pixels in a region (fractions from the bottom-left) within 0.1 per channel of a colour.</summary>
    public float ShareNear(Color target, float x0, float y0, float x1, float y1)
    {
        int hit = 0, n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y += 2)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x += 2)
            {
                var c = tex.GetPixel(x, y);
                n++;
                if (MathF.Abs(c.r - target.r) < 0.1f && MathF.Abs(c.g - target.g) < 0.1f && MathF.Abs(c.b - target.b) < 0.1f) hit++;
            }
        return n == 0 ? 0f : hit / (float)n;
    }

    /// <summary>Share of pixels in a region (fractions from the bottom-left) that pass a test.</summary>
    public float Share(Func<Color, bool> test, float x0, float y0, float x1, float y1)
    {
        int hit = 0, n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y += 2)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x += 2)
            {
                n++;
                if (test(tex.GetPixel(x, y))) hit++;
            }
        return n == 0 ? 0f : hit / (float)n;
    }

    public float MeanDifference(Picture other) =>
        Pixels().Zip(other.Pixels(), (a, b) => (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b)) / 3f).Average();
}
