using Xunit;

namespace Smoke;

/// <summary>The city of the gameplay scene in a hidden window, by day and by night.</summary>
public sealed class CityWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "redline-city-" + Guid.NewGuid().ToString("N"));

    public CityWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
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
}
