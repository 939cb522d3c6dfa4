using System.Diagnostics.CodeAnalysis;
namespace Engine;

/// <summary>
/// Base of everything the engine owns (objects, components, assets).
/// A destroyed object compares equal to null and tests false. C#'s <c>?.</c>, <c>??</c> and
/// <c>is null</c> bypass the overloaded operators, so never use them on engine objects.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    internal bool destroyed;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref _nextId); }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj) return;
        GameHost.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys now; handlers run before this returns. Prefer <see cref="Destroy"/> inside the loop.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
            default: obj.OnAssetDestroyed(); obj.destroyed = true; break;
        }
    }

    /// <summary>Assets (meshes, materials) release what they hold here.</summary>
    protected virtual void OnAssetDestroyed() { }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj is Component c ? c.GameObject : obj as GameObject;
        if (!go) return;
        GameHost.Require().MoveToPersistent(go.Transform.Root.GameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, null, null, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent);

    /// <summary>First live component or object of the type in the loaded scenes, in creation order; active only unless asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameHost.Current?.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GameHost.Current?.FindAll(list, includeInactive);
        return list;
    }
}
