using Engine;
using Xunit;

namespace Smoke;

/// <summary>The real app in a hidden window, one child process per run.</summary>
public sealed class WindowTests() : WindowTest("smoke")
{
    [SkippableFact]
    public async Task WithNoOptionsTheAppGoesFromTheLaunchToTheShowroom()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var (shot, run) = await AppRunner.ShotAndOutputAsync(Dir, "start", 120);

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
        var (shot, run) = await AppRunner.ShotAndOutputAsync(Dir, "shop", 150, "--scene", "1", "--open", "shop", "--frame-time", "0.05", "--draw-shots-only");

        Assert.DoesNotContain("[FrontDemo] No button", run.Output);
        // The cart's green pay button lower right, the three green upgrade buttons lower left, and
        // among the looks upper right the pink neon swatch.
        float pay = shot.ShareNear(new Color(0.18f, 0.62f, 0.3f), 0.72f, 0.06f, 0.85f, 0.13f);
        float upgrades = shot.ShareNear(new Color(0.18f, 0.62f, 0.3f), 0.35f, 0.05f, 0.44f, 0.25f);
        float neon = shot.ShareNear(new Color(1f, 0.2f, 0.8f), 0.835f, 0.63f, 0.895f, 0.66f);
        Assert.True(pay > 0.5f, "green share over the cart's pay button: " + pay);
        Assert.True(upgrades > 0.4f, "green share over the upgrade buttons: " + upgrades);
        Assert.True(neon > 0.5f, "pink share over the neon swatch: " + neon);
    }

    [SkippableFact]
    public async Task DayNightAndPaintChangeWhatIsDrawn()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAsync(Dir, "day", 60, "--scene", "100", "--frame-time", "0.05", "--draw-shots-only"),
            AppRunner.ShotAsync(Dir, "night", 60, "--scene", "101", "--frame-time", "0.05", "--draw-shots-only"),
            AppRunner.ShotAsync(Dir, "blue", 60, "--scene", "102", "--frame-time", "0.05", "--draw-shots-only"));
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
    public async Task TheUiSampleScreenDrawsItsWidgetsOverTheScene()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var shot = await AppRunner.ShotAsync(Dir, "ui", 60, "--scene", "120", "--frame-time", "0.05", "--draw-shots-only");

        // The orange button across the left panel (its label in the middle is white) and the yellow
        // paint swatch of the lower-right grid, where the 1920×1080 layout puts them at 1280×720.
        float button = shot.ShareNear(new Color(0.95f, 0.55f, 0.1f), 0.1f, 0.65f, 0.4f, 0.71f);
        float swatch = shot.ShareNear(Color.Yellow, 0.70f, 0.29f, 0.76f, 0.40f);
        Assert.True(button > 0.6f, "orange share over the button: " + button);
        Assert.True(swatch > 0.9f, "yellow share over the swatch: " + swatch);
        Assert.True(shot.DistinctColours > 200, "the frame is nearly flat: " + shot.DistinctColours + " colours");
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
    [InlineData("--draw-shots-only", "--frames", "10")]
    public async Task BadOptionsPrintUsageAndFail(params string[] args)
    {
        var r = await AppRunner.RunAsync(args, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Usage:", r.Errors);
    }
}
