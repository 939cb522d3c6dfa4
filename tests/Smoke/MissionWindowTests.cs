using Engine;
using Xunit;

namespace Smoke;

/// <summary>The city's missions as the player sees them, started by spawning on their markers.</summary>
public sealed class MissionWindowTests() : WindowTest("missions")
{
    [SkippableFact]
    public async Task ARaceStartsAgainstTheAICarsAndACheckpointGateShowsAheadInTheCity()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var runs = await Task.WhenAll(
            AppRunner.ShotAndOutputAsync(Dir, "race", 90, "--scene", "161", "--drive-demo", "--frame-time", "0.05", "--draw-shots-only"),
            AppRunner.ShotAndOutputAsync(Dir, "checkpoints", 90, "--scene", "162", "--drive-demo", "--frame-time", "0.05", "--draw-shots-only"));
        var (race, raceRun) = runs[0];
        var (gates, gatesRun) = runs[1];

        // Both missions started from their markers and count down before the cars go.
        foreach (var run in new[] { raceRun, gatesRun })
        {
            int countdown = run.Output.IndexOf("Mission has been countdowned.", StringComparison.Ordinal);
            int started = run.Output.IndexOf("Mission has been started.", StringComparison.Ordinal);
            Assert.True(countdown >= 0 && started > countdown, "no countdown then start:\n" + run.Output);
            Assert.DoesNotContain("ERROR", run.Output);
        }
        Assert.True(race.DistinctColours > 200, "the race frame is nearly flat");
        // The first gate's glowing green frame stands up the street ahead of the car.
        float gate = gates.ShareNear(new Color(0.3f, 1f, 0.5f), 0.4f, 0.55f, 0.6f, 0.7f);
        Assert.True(gate > 0.002f, "no gate ahead: green share " + gate);
    }
}
