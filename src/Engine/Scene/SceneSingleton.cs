namespace Engine;

/// <summary>
/// The one instance of a manager type: the cached one, else the first active T in the loaded scenes,
/// else a new object named after T carrying a fresh T. A destroyed instance counts as absent and is
/// replaced on the next read; a new game host forgets it.
/// </summary>
public static class SceneSingleton<T> where T : Component, new()
{
    private static readonly object Gate = new();
    private static T? _instance;

    static SceneSingleton() { StaticState.Register(() => { lock (Gate) _instance = null; }); }

    public static T Instance
    {
        get
        {
            lock (Gate)
            {
                if (!_instance)
                {
                    _instance = EngineObject.FindObjectOfType<T>();
                    if (!_instance) _instance = new GameObject(typeof(T).Name).AddComponent<T>();
                }
                return _instance!;
            }
        }
    }
}
