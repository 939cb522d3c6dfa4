using Engine;
using Game.Services;

namespace Content;

/// <summary>
/// The launch scene (build index 0): a plain camera, the launch object and the two advertising
/// timers, which stay for the whole process once they have woken here.
/// </summary>
public static class LaunchScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.07f, 1f);

        new GameObject("Bootstrapper").AddComponent<Bootstrapper>();
        Game.Flow.Mesk_UI_Options.ApplySavedQuality();
        Soundtrack.Add();

        var timers = new GameObject("Ad Timers");
        timers.AddComponent<GeneralAdTimer>();
        timers.AddComponent<InterstitialAdTimer>();
    }
}
