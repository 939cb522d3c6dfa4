using Engine;
using Engine.UI;

namespace Game.World;

/// <summary>
/// Makes sure the scene's UI event system reads the input system, once, after the first scene has
/// loaded. Our event system has no separate input modules: it reads the input system's mouse,
/// touchscreen and keyboard itself unless a test or tool installs another feed, so there is no legacy
/// module to take away and nothing to add; the patch only finds the event system.
/// </summary>
public static class EventSystemInputPatcher
{
    private static bool _installed, _patched;
    private static Action<Scene>? _onLoaded;

    static EventSystemInputPatcher()
    {
        StaticState.Register(() => { _installed = false; _patched = false; _onLoaded = null; });
    }

    /// <summary>True once the patch has run in this game host.</summary>
    public static bool Patched => _patched;

    /// <summary>Runs <see cref="Patch"/> when the first scene has loaded; call after the game host exists.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        _onLoaded = _ => Patch();
        SceneManager.SceneLoaded += _onLoaded;
    }

    public static void Patch()
    {
        if (_onLoaded != null) { SceneManager.SceneLoaded -= _onLoaded; _onLoaded = null; }
        if (_patched) return;
        _patched = true;
        var eventSystem = EngineObject.FindObjectOfType<EventSystem>();
        if (eventSystem == null) return;
        // Nothing to swap: the event system's default feed is already the input system's.
    }
}
