namespace Engine;

/// <summary>
/// The one instance of a manager type: the cached one, else the first active T in the loaded scenes,
/// else a new object named after T carrying a fresh T. A destroyed instance counts as absent and is
/// replaced on the next read; a new game host forgets it. While a scene is being torn down nothing is
/// looked up or created: a manager made then would outlive its scene and be handed to the next one.
/// </summary>
public static class SceneSingleton<T> where T : Component, new()
{
    private static readonly object Gate = new();
    private static T? _instance, _inert;

    static SceneSingleton() { StaticState.Register(() => { lock (Gate) _instance = _inert = null; }); }

    public static T Instance
    {
        get
        {
            lock (Gate)
            {
                if (_instance) return _instance;
                if (TearingDown) return Inert();
                _instance = EngineObject.FindObjectOfType<T>();
                if (!_instance) _instance = new GameObject(typeof(T).Name).AddComponent<T>();
                return _instance;
            }
        }
    }

    /// <summary>The live instance, found but never created; null when there is none or a scene is being torn down.</summary>
    public static T? Existing
    {
        get
        {
            lock (Gate)
            {
                if (!_instance && !TearingDown) _instance = EngineObject.FindObjectOfType<T>();
                return _instance ? _instance : null;
            }
        }
    }

    private static bool TearingDown => GameHost.Current is { IsTearingDown: true };

    // A stand-in outside every scene that never wakes, so a caller in a destroy handler gets no
    // null and nothing reaches the next scene.
    private static T Inert()
    {
        if (!_inert) _inert = GameObject.CreateTemplate(typeof(T).Name).AddComponent<T>();
        return _inert;
    }
}
