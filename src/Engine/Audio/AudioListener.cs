namespace Engine;

/// <summary>
/// The ears of the scene, usually on the camera. One listener is heard: the earliest enabled of those
/// enabled. With none enabled, nothing is heard (playback still runs).
/// </summary>
public sealed class AudioListener : SwitchableComponent
{
    /// <summary>Freezes every source that doesn't ignore the pause (pause menu, advertisements).</summary>
    public static bool Pause
    {
        get => AudioSystem.ListenerPaused;
        set => AudioSystem.ListenerPaused = value;
    }

    /// <summary>
    /// The player's sound-off switch: freezes every source, those that ignore the pause too. Kept apart
    /// from <see cref="Pause"/> so that the end of a pause or an advertisement never switches sound back on.
    /// </summary>
    public static bool Muted
    {
        get => AudioSystem.ListenerMuted;
        set => AudioSystem.ListenerMuted = value;
    }

    /// <summary>Master volume, 0..1, for every source that doesn't ignore it.</summary>
    public static float Volume
    {
        get => AudioSystem.ListenerVolume;
        set => AudioSystem.ListenerVolume = value;
    }

    internal override void EngineEnable() => AudioSystem.RegisterListener(this);

    internal override void EngineDisable() => AudioSystem.UnregisterListener(this);

    internal override void EngineDestroy() => AudioSystem.UnregisterListener(this);
}
