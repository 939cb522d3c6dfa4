using Engine;
using Xunit;

namespace Smoke;

/// <summary>The gameplay city in the real app: its HUD, the pause screen, day and night.</summary>
public sealed class CityWindowTests() : WindowTest("city")
{
    [SkippableFact]
    public async Task InTheCityTheHudShowsTheRunningMissionAndTheMinimapAndEscapeOpensThePauseScreen()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAndOutputAsync(Dir, "hud", 480, "--scene", "2", "--open", "mission", "--frame-time", "0.0166", "--draw-shots-only"),
            AppRunner.ShotAndOutputAsync(Dir, "pause", 150, "--scene", "2", "--open", "pause", "--frame-time", "0.05", "--draw-shots-only"));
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
    public async Task TheCityShowsByDayAndStaysReadableByNight()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAndOutputAsync(Dir, "day", 90, "--scene", "2", "--frame-time", "0.05", "--draw-shots-only"),
            AppRunner.ShotAndOutputAsync(Dir, "night", 90, "--scene", "160", "--frame-time", "0.05", "--draw-shots-only"));
        var (day, night) = (runs[0].Shot, runs[1].Shot);

        foreach (var (_, run) in runs) Assert.Contains("Player named", run.Output);
        Assert.True(day.DistinctColours > 200, "the day frame is nearly flat: " + day.DistinctColours + " colours");
        // Darker than the day, yet a driver still sees the street: lamps, lit windows, headlights, sky glow.
        Assert.True(night.MeanLuma < day.MeanLuma * 0.7f, "night " + night.MeanLuma + " vs day " + day.MeanLuma);
        Assert.True(night.MeanLuma * 255f >= 30f, "night mean grey " + night.MeanLuma * 255f + " of 255");
        Assert.True(night.MaxLuma > 0.8f, "nothing bright at night: " + night.MaxLuma);
        // On foot: the weapon panel in the lower right names what the character holds, in the hint's yellow.
        float weapon = day.Share(c => c.r > 0.7f && c.g > 0.6f && c.b < 0.4f, 0.76f, 0.04f, 0.98f, 0.16f);
        Assert.True(weapon > 0.002f, "no weapon panel in the lower right: " + weapon);
    }
}
