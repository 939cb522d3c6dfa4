using Engine;

namespace Game.Services;

/// <summary>
/// A component that keeps the first instance of its type for the whole process: it survives scene
/// loads, and a later one destroys its own scene object as it wakes. Each type keeps its own instance.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    private static T? _instance;

    static PersistentSingleton() { StaticState.Register(() => _instance = null); }

    /// <summary>The kept instance, or null before one has woken (or after it was destroyed).</summary>
    public static T? Instance => _instance ? _instance : null;

    /// <summary>True on the kept instance; a duplicate does nothing but destroy itself.</summary>
    protected bool IsKept => ReferenceEquals(_instance, this);

    public override void Awake()
    {
        if (_instance != null && !IsKept)
        {
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (IsKept) _instance = null;
    }
}
