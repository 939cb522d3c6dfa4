using Engine;

namespace Game.Vehicle;

/// <summary>
/// A scene singleton: the stored instance, else the first active T in the scene, else a new object
/// named after T carrying a fresh T. A destroyed instance counts as absent and is replaced on the next read.
/// </summary>
public abstract class Velk_Singleton<T> : Velk_GenericComponent where T : Component, new()
{
    private static readonly object Gate = new();
    private static T? _instance;

    static Velk_Singleton() { StaticState.Register(() => { lock (Gate) _instance = null; }); }

    public static T Instance
    {
        get
        {
            lock (Gate)
            {
                if (!_instance)
                {
                    _instance = FindObjectOfType<T>();
                    if (!_instance) _instance = new GameObject(typeof(T).Name).AddComponent<T>();
                }
                return _instance!;
            }
        }
    }
}
