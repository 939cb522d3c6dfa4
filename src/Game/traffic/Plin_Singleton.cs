using Engine;

namespace Game.Traffic;

/// <summary>
/// The traffic subsystem's scene singleton: the stored instance, else the first active T of the
/// scene, else a new object named after T carrying a fresh T. A destroyed instance counts as absent.
/// </summary>
public abstract class Plin_Singleton<T> : Behaviour where T : Component, new()
{
    private static readonly object Gate = new();
    private static T? _instance;

    static Plin_Singleton() { StaticState.Register(() => { lock (Gate) _instance = null; }); }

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
