using Engine;
using Xunit;

namespace Smoke;

/// <summary>The wanted variant of the gameplay scene in a window: stars on the HUD and police coming.</summary>
public sealed class PoliceWindowTests() : WindowTest("police")
{
    [SkippableFact]
    public async Task AWantedPlayerSeesTwoStarsAndIsChased()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        // A fixed step per frame: on the real clock what happens in 150 frames hung on the frame rate.
        var (shot, run) = await AppRunner.ShotAndOutputAsync(Dir, "wanted", 150, "--scene", "175", "--frame-time", "0.0166", "--draw-shots-only");

        Assert.Contains("enter", run.Output);               // the search zone has the player inside
        Assert.Contains("isPursuit True", run.Output);
        // Two gold stars under the wanted bar on the left (rows count from the bottom).
        float stars = shot.ShareNear(new Color(1f, 0.82f, 0.2f), 0.02f, 0.35f, 0.18f, 0.42f);
        Assert.True(stars > 0.01f, "gold share where the stars are: " + stars);
    }
}
