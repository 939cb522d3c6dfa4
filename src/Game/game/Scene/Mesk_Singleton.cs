using Engine;

namespace Game.Flow;

/// <summary>
/// A scene singleton: the stored instance, else the first active T in the scene, else a new object
/// named after T carrying a fresh T. A destroyed instance (its scene was unloaded) counts as absent.
/// </summary>
public abstract class Mesk_Singleton<T> : AMesk_Component where T : Component, new()
{
    private static T? m_Instance;
    private static readonly object m_Lock = new();

    static Mesk_Singleton() { StaticState.Register(() => { lock (m_Lock) m_Instance = null; }); }

    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (!m_Instance)
                {
                    m_Instance = FindObjectOfType<T>();
                    if (!m_Instance) m_Instance = new GameObject(typeof(T).Name).AddComponent<T>();
                }
                return m_Instance!;
            }
        }
    }
}
