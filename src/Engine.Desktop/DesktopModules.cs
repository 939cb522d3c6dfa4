namespace Engine.Desktop;

/// <summary>
/// The desktop backends of the engine's subsystems. The window calls these hooks; each backend
/// (devices, sound output, drawing) fills its own in a file of its own.
/// </summary>
public static partial class DesktopModules
{
    /// <summary>After the window opened: hook device input, sound and drawing into the host.</summary>
    public static void Attach(GameHost host)
    {
        AttachInput(host);
        AttachAudio(host);
        AttachUi(host);
    }

    /// <summary>Before the window closes.</summary>
    public static void Detach(GameHost host)
    {
        DetachUi(host);
        DetachAudio(host);
        DetachInput(host);
    }

    static partial void AttachInput(GameHost host);
    static partial void DetachInput(GameHost host);
    static partial void AttachAudio(GameHost host);
    static partial void DetachAudio(GameHost host);
    // The UI draws in the host's Drawing event after the 3D frame (the renderer subscribes before Attach).
    static partial void AttachUi(GameHost host);
    static partial void DetachUi(GameHost host);
}
