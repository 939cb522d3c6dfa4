using Engine;
using Xunit;

namespace Smoke;

/// <summary>The car looks as the window shows them: paints and wheel sets, lamps at night, skid marks.</summary>
public sealed class LooksWindowTests() : WindowTest("looks")
{
    private static bool Gold(Color c) => c.r > 0.4f && c.g > 0.28f && c.b < 0.2f && c.r - c.g < 0.35f;
    private static bool Dark(Color c) => Picture.Luma(c) < 0.12f;

    [SkippableFact]
    public async Task PaintsWheelSetsLampsAndSkidMarksShowInTheWindow()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        // The skid scene runs once, shot before and after the turn.
        var beforePng = Path.Combine(Dir, "before-skid.png");
        var runs = await Task.WhenAll(
            AppRunner.ShotAsync(Dir, "paints", 60, "--scene", "190", "--frame-time", "0.02", "--draw-shots-only"),
            AppRunner.ShotAsync(Dir, "night", 204, "--scene", "191", "--frame-time", "0.02", "--draw-shots-only"),
            AppRunner.ShotAsync(Dir, "skid", 300, "--scene", "192", "--frame-time", "0.02", "--draw-shots-only", "--screenshot-at", "60", beforePng));
        var (paints, night, skid) = (runs[0], runs[1], runs[2]);
        var before = AppRunner.Load(beforePng);

        // Red, red, blue, blue from the left; the second and fourth on gold rims, the others on black.
        float left = paints.RedMinusBlue(0.08f, 0.45f, 0.48f, 0.56f), right = paints.RedMinusBlue(0.52f, 0.45f, 0.9f, 0.56f);
        Assert.True(left > 0.04f && right < -0.04f, "red minus blue: " + left + " on the left, " + right + " on the right");
        float[] gold =
        {
            paints.Share(Gold, 0.08f, 0.42f, 0.3f, 0.5f), paints.Share(Gold, 0.31f, 0.42f, 0.5f, 0.5f),
            paints.Share(Gold, 0.51f, 0.42f, 0.7f, 0.5f), paints.Share(Gold, 0.71f, 0.42f, 0.9f, 0.5f),
        };
        Assert.True(gold[1] > 0.0003f && gold[3] > 0.0003f && gold[0] < gold[1] * 0.3f && gold[2] < gold[3] * 0.3f,
            "gold rims by car: " + string.Join(", ", gold));

        // Night: dark overall; the hatchback's brake lamps burn red, the police car's bar flashes on its roof.
        Assert.True(night.MeanLuma < 0.12f, "not night: " + night.MeanLuma);
        float brake = night.Share(c => c.r > 0.8f && c.g < 0.3f && c.b < 0.3f, 0.2f, 0.3f, 0.5f, 0.5f);
        Assert.True(brake > 0.003f, "brake lamps: " + brake);
        float bar = night.Share(c => (c.r > 0.6f && c.g < 0.25f && c.b < 0.25f) || (c.b > 0.6f && c.r < 0.3f), 0.5f, 0.5f, 0.75f, 0.7f);
        Assert.True(bar > 0.001f, "police bar: " + bar);
        Assert.True(night.MaxLuma > 0.8f, "no lit headlights");

        // The handbrake turn leaves dark marks where the ground was plain before.
        float darkBefore = before.Share(Dark, 0f, 0f, 1f, 0.85f), darkAfter = skid.Share(Dark, 0f, 0f, 1f, 0.85f);
        Assert.True(darkAfter > darkBefore + 0.001f, "dark share " + darkBefore + " then " + darkAfter);
    }

    [SkippableFact]
    public async Task TheCustomisationStationOpensThePanelOnThePlayersCar()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        var (shot, run) = await AppRunner.ShotAndOutputAsync(Dir, "customise", 500, "--scene", "2", "--open", "customise", "--frame-time", "0.0166", "--draw-shots-only");

        Assert.Contains("The player got into", run.Output);
        Assert.DoesNotContain("[FrontDemo] No button", run.Output);
        // The tuning page: the front camber slider's fill half way, the tyre smoke's red channel full (white smoke).
        var accent = new Color(1f, 0.72f, 0.15f);
        float camber = shot.ShareNear(accent, 0.36f, 0.701f, 0.40f, 0.709f);
        float smoke = shot.ShareNear(accent, 0.31f, 0.431f, 0.44f, 0.438f);
        Assert.True(camber > 0.5f && smoke > 0.5f, "accent share over the camber slider " + camber + ", over the smoke slider " + smoke);
    }
}
