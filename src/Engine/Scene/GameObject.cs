namespace Engine;

/// <summary>
/// A scene object: name, tag, layer, activity and components, the first of which is its transform.
/// An object is either in a scene (root of a scene or under one) or a template (built in code, never
/// awake, only copied by <see cref="EngineObject.Instantiate{T}(T)"/>).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal Scene? scene;           // only meaningful on roots; children read it from their root
    internal bool activeSelf = true;
    internal bool activeInHierarchy; // cached; true only when the object is in a scene and all parents are active
    internal int creationSeq;
    private string _tag = "Untagged";
    private int _layer;

    /// <summary>A new root object in the active scene, or under <paramref name="parent"/> (scene or template).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        creationSeq = Scene.NextSeq();
        if (parent)
        {
            Transform.AttachToParentUnregistered(parent);
            activeInHierarchy = activeSelf && parent.GameObject.activeInHierarchy;
            Root.SceneOrNull?.Track(this);
        }
        else
        {
            var s = GameHost.Current?.ActiveScene;
            if (s != null) s.AddRoot(this);
            else Log.Warning("[Engine] GameObject '" + name + "' made with no game host; it stays a template.");
        }
    }

    private GameObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        creationSeq = Scene.NextSeq();
        _ = template;
    }

    /// <summary>A template root: an inactive-in-hierarchy tree that an editor would have saved as an asset.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true);

    public Transform Transform { get; }

    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }

    public bool CompareTag(string tag) => _tag == tag;

    public int Layer
    {
        get => _layer;
        set { if (value is >= 0 and < Layers.Count) _layer = value; else Log.Error("[Engine] Layer " + value + " is out of range on '" + Name + "'."); }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool IsTemplate => Root.SceneOrNull == null;

    public Scene? Scene => Root.SceneOrNull;

    internal GameObject Root => Transform.Root.GameObject;

    internal Scene? SceneOrNull => Transform.Parent is null ? scene : Transform.Root.GameObject.scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        bool parentActive = Transform.Parent is null ? scene != null : Transform.Parent.GameObject.activeInHierarchy;
        var s = SceneOrNull;
        if (value && parentActive) s!.ActivateTree(this);
        else if (!value && parentActive) s!.DeactivateTree(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("[Engine] " + type.Name + " is not a component type.");
            return null!;
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (destroyed) { Log.Error("[Engine] AddComponent on destroyed object '" + Name + "'."); return c; }
        c.Attach(this);
        components.Add(c);
        var s = SceneOrNull;
        if (s != null) s.OnComponentAdded(c);
        return c;
    }

    /// <summary>Live components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>Self first, then children depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyOrTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(includeInactive, r);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyOrTemplate) return;
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchyOrTemplate) continue;
            var r = go.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchyOrTemplate) continue;
            foreach (var c in t.GameObject.components) if (c is T x && !c.destroyed) r.Add(x);
        }
        return r.ToArray();
    }

    // Templates are searched as if active, so set-up code can query them like an editor would.
    private bool ActiveInHierarchyOrTemplate => IsTemplate ? IsActiveInTemplate() : activeInHierarchy;

    private bool IsActiveInTemplate()
    {
        for (var t = Transform; t is not null; t = t.Parent) if (!t.GameObject.activeSelf) return false;
        return true;
    }

    // ---- lookups by name and tag ----

    /// <summary>An active object by name, or by a path such as "Car/Body/Door".</summary>
    public static GameObject? Find(string name) => GameHost.Current?.FindByName(name);

    public static GameObject? FindWithTag(string tag) => GameHost.Current?.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameHost.Current?.FindAllByTag(tag) ?? Array.Empty<GameObject>();

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (destroyed) return;
        var s = SceneOrNull;
        if (s != null) s.DestroyTree(this);
        else MarkDestroyedTree();
        Transform.DetachFromParentForDestroy();
        if (s != null && Transform.Parent is null) s.RemoveRoot(this);
    }

    internal void MarkDestroyedTree()
    {
        foreach (var child in Transform.children) child.GameObject.MarkDestroyedTree();
        foreach (var c in components) c.destroyed = true;
        destroyed = true;
    }
}
