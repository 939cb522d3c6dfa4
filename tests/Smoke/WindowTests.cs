using Engine;
using Xunit;

namespace Smoke;

/// <summary>The real app in a hidden window, one child process per run.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "redline-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task WithNoOptionsTheAppGoesFromTheLaunchToTheShowroom()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var (shot, run) = await AppRunner.ShotAndOutputAsync(_dir, "start", 120);

        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        Assert.Contains("Report event enter_lobby", run.Output);
        // Without a sound device the console gets one line about it, not the sound library's chatter.
        Assert.DoesNotContain("ALSA lib", run.Errors);
        Assert.DoesNotContain("AUDIO:", run.Output + run.Errors);
        Assert.True(shot.DistinctColours > 200, "the frame is nearly flat: " + shot.DistinctColours + " colours");
        // The red hatchback on the turntable in the middle, the green Start button in the lower right.
        Assert.True(shot.RedMinusBlue(0.35f, 0.35f, 0.65f, 0.6f) > 0.1f, "no red car in the middle of the showroom");
        float start = shot.ShareNear(new Color(0.18f, 0.62f, 0.3f), 0.8f, 0.05f, 0.97f, 0.12f);
        Assert.True(start > 0.5f, "green share over the Start button: " + start);
    }

    [SkippableFact]
    public async Task TheShopPageShowsTheUpgradesAndTheCartWithItsPrice()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var (shot, run) = await AppRunner.ShotAndOutputAsync(_dir, "shop", 150, "--scene", "1", "--open", "shop");

        Assert.DoesNotContain("[FrontDemo] No button", run.Output);
        // The cart's green pay button lower right, the three green upgrade buttons lower left.
        float pay = shot.ShareNear(new Color(0.18f, 0.62f, 0.3f), 0.72f, 0.15f, 0.94f, 0.22f);
        float upgrades = shot.ShareNear(new Color(0.18f, 0.62f, 0.3f), 0.35f, 0.05f, 0.44f, 0.25f);
        Assert.True(pay > 0.5f, "green share over the cart's pay button: " + pay);
        Assert.True(upgrades > 0.4f, "green share over the upgrade buttons: " + upgrades);
    }

    [SkippableFact]
    public async Task InTheCityTheHudShowsTheRunningMissionAndTheMinimapAndEscapeOpensThePauseScreen()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAndOutputAsync(_dir, "hud", 480, "--scene", "2", "--open", "mission", "--frame-time", "0.0166"),
            AppRunner.ShotAndOutputAsync(_dir, "pause", 150, "--scene", "2", "--open", "pause"));
        var (hud, hudRun) = runs[0];
        var (pause, _) = runs[1];

        Assert.Contains("Mission has been started.", hudRun.Output);
        // The mission clock's yellow bar upper right; the minimap's yellow player mark lower left.
        float clock = hud.ShareNear(new Color(1f, 0.72f, 0.15f), 0.79f, 0.708f, 0.95f, 0.718f);
        float player = hud.ShareNear(new Color(1f, 1f, 0.27f), 0.03f, 0.08f, 0.18f, 0.33f);   // the emissive mark draws brighter than its paint
        Assert.True(clock > 0.5f, "yellow share over the mission clock's bar: " + clock);
        Assert.True(player > 0.002f, "no player mark on the minimap: " + player);
        // The pause screen dims the city and puts its green Resume button lower left of its panel.
        Assert.True(pause.MeanLuma < hud.MeanLuma, "the pause screen is no darker than the city");
        float resume = pause.ShareNear(new Color(0.18f, 0.62f, 0.3f), 0.24f, 0.16f, 0.33f, 0.2f);
        Assert.True(resume > 0.5f, "green share over Resume: " + resume);
    }

    [SkippableFact]
    public async Task DayNightAndPaintChangeWhatIsDrawn()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAsync(_dir, "day", 60, "--scene", "100"),
            AppRunner.ShotAsync(_dir, "night", 60, "--scene", "101"),
            AppRunner.ShotAsync(_dir, "blue", 60, "--scene", "102"));
        var (day, night, blue) = (runs[0], runs[1], runs[2]);

        // Night is much darker overall, yet the lamp, the headlights and their pools stay bright.
        Assert.True(night.MeanLuma < day.MeanLuma * 0.5f, "night " + night.MeanLuma + " vs day " + day.MeanLuma);
        Assert.True(night.MaxLuma > 0.8f, "nothing bright at night: " + night.MaxLuma);
        Assert.True(day.MeanDifference(night) > 0.15f);

        // The car sits in the middle of the frame: red paint there, then blue, with the rest alike.
        Assert.True(day.RedMinusBlue(0.38f, 0.35f, 0.66f, 0.55f) > 0.15f, "no red car in the day shot");
        Assert.True(blue.RedMinusBlue(0.38f, 0.35f, 0.66f, 0.55f) < -0.1f, "no blue car in the paint shot");
        Assert.True(day.MeanDifference(blue) is > 0.003f and < 0.1f);
    }

    [SkippableFact]
    public async Task TheCityShowsByDayAndStaysReadableByNight()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAndOutputAsync(_dir, "day", 90, "--scene", "2"),
            AppRunner.ShotAndOutputAsync(_dir, "night", 90, "--scene", "160"));
        var (day, night) = (runs[0].Shot, runs[1].Shot);

        foreach (var (_, run) in runs) Assert.Contains("Player named", run.Output);
        Assert.True(day.DistinctColours > 200, "the day frame is nearly flat: " + day.DistinctColours + " colours");
        // Darker than the day, yet a driver still sees the street: lamps, lit windows, headlights, sky glow.
        Assert.True(night.MeanLuma < day.MeanLuma * 0.7f, "night " + night.MeanLuma + " vs day " + day.MeanLuma);
        Assert.True(night.MeanLuma * 255f >= 30f, "night mean grey " + night.MeanLuma * 255f + " of 255");
        Assert.True(night.MaxLuma > 0.8f, "nothing bright at night: " + night.MaxLuma);
    }

    [SkippableFact]
    public async Task TheUiSampleScreenDrawsItsWidgetsOverTheScene()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var shot = await AppRunner.ShotAsync(_dir, "ui", 60, "--scene", "120");

        // The orange button across the left panel (its label in the middle is white) and the yellow
        // paint swatch of the lower-right grid, where the 1920×1080 layout puts them at 1280×720.
        float button = shot.ShareNear(new Color(0.95f, 0.55f, 0.1f), 0.1f, 0.65f, 0.4f, 0.71f);
        float swatch = shot.ShareNear(Color.Yellow, 0.70f, 0.29f, 0.76f, 0.40f);
        Assert.True(button > 0.6f, "orange share over the button: " + button);
        Assert.True(swatch > 0.9f, "yellow share over the swatch: " + swatch);
        Assert.True(shot.DistinctColours > 200, "the frame is nearly flat: " + shot.DistinctColours + " colours");
    }

    [SkippableFact]
    public async Task InTheDriveDemoTheCarDrivesOffWithTheCameraBehindItUnderTheDashboard()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        // One scripted run, shot twice a second of game time apart, whatever the machine's frame rate.
        var earlyPng = Path.Combine(_dir, "drive-early.png");
        var (late, lateRun) = await AppRunner.ShotAndOutputAsync(_dir, "drive-late", 270, "--drive-demo", "--frame-time", "0.0166", "--screenshot-at", "150", earlyPng);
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
        // The dashboard's driving-aid buttons on the right, ABS, ESP and TCS lit with their green bars.
        float lamps = late.ShareNear(new Color(0.35f, 0.9f, 0.4f, 1f), 0.767f, 0.5555f, 0.918f, 0.561f);
        Assert.True(lamps > 0.2f, "green share along the aid buttons' lamps: " + lamps);
    }

    // The app's drive demo logs "[DriveDemo] speed 12.3 km/h, ..." twice a second.
    private static float LastDemoSpeed(string output)
    {
        var matches = System.Text.RegularExpressions.Regex.Matches(output, @"\[DriveDemo\] speed ([0-9.]+) km/h");
        Assert.True(matches.Count > 0, "the drive demo logged no speed:\n" + output);
        return float.Parse(matches[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task WithoutADisplayTheAppSaysSoAndExitsWithCode2()
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = await AppRunner.RunAsync(new[] { "--hidden", "--frames", "1" }, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("DISPLAY", r.Errors);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames", "many")]
    [InlineData("--scene", "9999")]
    public async Task BadOptionsPrintUsageAndFail(params string[] args)
    {
        var r = await AppRunner.RunAsync(args, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Usage:", r.Errors);
    }
}
