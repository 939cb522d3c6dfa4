using System.Text.RegularExpressions;
using Xunit;

namespace Smoke;

/// <summary>The traffic city in the real app: traffic comes out round the camera and drives.</summary>
public sealed class TrafficWindowTests() : WindowTest("traffic")
{
    private const int TrafficCityScene = 150;

    [SkippableFact]
    public async Task TheTrafficCityRunsAndItsTrafficDrives()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var (shot, r) = await AppRunner.ShotAndOutputAsync(Dir, "traffic", 300, "--scene", TrafficCityScene.ToString(), "--frame-time", "0.05", "--draw-shots-only");

        // The scene reports its traffic once a second.
        var reports = Regex.Matches(r.Output, @"\[TrafficCity\] (\d+) traffic cars active, (\d+) moving")
            .Select(m => (Active: int.Parse(m.Groups[1].Value), Moving: int.Parse(m.Groups[2].Value)))
            .ToList();
        Assert.True(reports.Count > 0, "no traffic report in the output:\n" + r.Output);
        Assert.Contains(reports, x => x.Active > 0 && x.Moving > 0);

        Assert.True(shot.DistinctColours > 50, "the frame is nearly flat: " + shot.DistinctColours + " colours");
    }
}
