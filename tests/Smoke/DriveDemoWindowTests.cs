using Xunit;

namespace Smoke;

/// <summary>The drive demo in the real app: the car drives off with the camera behind it, under the dashboard.</summary>
public sealed class DriveDemoWindowTests() : WindowTest("drive")
{
    [SkippableFact]
    public async Task InTheDriveDemoTheCarDrivesOffWithTheCameraBehindItUnderTheDashboard()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        // One scripted run, shot twice a second of game time apart, whatever the machine's frame rate.
        var earlyPng = Path.Combine(Dir, "drive-early.png");
        var (late, lateRun) = await AppRunner.ShotAndOutputAsync(Dir, "drive-late", 270, "--drive-demo", "--frame-time", "0.0166", "--draw-shots-only", "--screenshot-at", "150", earlyPng);
        var early = AppRunner.Load(earlyPng);
        int shotAt = lateRun.Output.IndexOf("Screenshot saved to " + earlyPng, StringComparison.Ordinal);
        Assert.True(shotAt > 0, "the early shot wasn't logged:\n" + lateRun.Output);

        float earlySpeed = LastDemoSpeed(lateRun.Output[..shotAt]), lateSpeed = LastDemoSpeed(lateRun.Output);
        Assert.True(lateSpeed > 5f, "the car hardly moves: " + lateSpeed + " km/h\n" + lateRun.Output);
        Assert.True(lateSpeed > earlySpeed, "no faster a second later: " + earlySpeed + " then " + lateSpeed + " km/h");
        Assert.True(early.MeanDifference(late) > 0.004f, "the two frames are alike: " + early.MeanDifference(late));
        // The red hatchback stays in the lower middle of the frame: the camera follows behind it.
        Assert.True(early.RedMinusBlue(0.4f, 0.1f, 0.6f, 0.4f) > 0.15f, "no car ahead of the camera in the early frame");
        Assert.True(late.RedMinusBlue(0.4f, 0.1f, 0.6f, 0.4f) > 0.15f, "no car ahead of the camera in the late frame");
        // The dashboard across the top: the ABS, ESP and TCS buttons lit with their green bars.
        float lamps = late.ShareNear(new Engine.Color(0.35f, 0.9f, 0.4f, 1f), 0.3698f, 0.7185f, 0.5198f, 0.724f);
        Assert.True(lamps > 0.2f, "green share along the aid buttons' lamps: " + lamps);
    }

    // The app's drive demo logs "[DriveDemo] speed 12.3 km/h, ..." twice a second.
    private static float LastDemoSpeed(string output)
    {
        var matches = System.Text.RegularExpressions.Regex.Matches(output, @"\[DriveDemo\] speed ([0-9.]+) km/h");
        Assert.True(matches.Count > 0, "the drive demo logged no speed:\n" + output);
        return float.Parse(matches[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
