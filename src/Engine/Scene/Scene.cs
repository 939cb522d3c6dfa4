namespace Engine;

/// <summary>
/// A loaded scene: its root objects, every component in creation order, and the per-message lists
/// the frame loop walks. Also runs the activation rules (wake, enable, start, disable, destroy).
/// </summary>
public sealed partial class Scene
{
    private static int _seq;
    internal static int NextSeq() => Interlocked.Increment(ref _seq);

    internal readonly List<GameObject> roots = new();
    internal readonly List<GameObject> objects = new();     // creation order; pruned lazily
    internal int destroyedSinceCompact;
    private int _lifecycleSuspended;


    internal Scene(string name, int buildIndex, GameHost host)
    {
        Name = name;
        BuildIndex = buildIndex;
        Host = host;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public GameHost Host { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => Name + " (" + BuildIndex + ")";

    // ---- membership ----

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        roots.Add(go);
        Track(go);
        go.activeInHierarchy = go.activeSelf;
    }

    /// <summary>An instantiated tree becomes a root of this scene and wakes.</summary>
    internal void PlaceRoot(GameObject go)
    {
        go.scene = this;
        roots.Add(go);
        Track(go);
        if (go.activeSelf) ActivateTree(go);
    }

    /// <summary>An instantiated tree was attached under one of this scene's objects; wake it if its parent is active.</summary>
    internal void PlaceChild(GameObject go)
    {
        Track(go);
        if (go.activeSelf && go.Transform.Parent!.GameObject.activeInHierarchy) ActivateTree(go);
    }

    internal void AddRootRaw(GameObject go) { go.scene = this; if (!roots.Contains(go)) roots.Add(go); }

    internal void RemoveRoot(GameObject go) { roots.Remove(go); }

    /// <summary>Adds an object and its subtree to the creation-order list (idempotent per object).</summary>
    internal void Track(GameObject go)
    {
        objects.Add(go);
        foreach (var c in go.Transform.children) Track(c.GameObject);
    }

    internal void Untrack(GameObject go)
    {
        objects.Remove(go);
        foreach (var c in go.Transform.children) Untrack(c.GameObject);
    }

    /// <summary>While building (a scene load, a copy), components are added without waking; wake runs on release.</summary>
    public IDisposable SuspendLifecycle() { _lifecycleSuspended++; return new Resume(this); }

    private sealed class Resume(Scene s) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--s._lifecycleSuspended == 0)
                foreach (var r in s.roots.ToArray()) if (r.activeInHierarchy) s.WakeTree(r);
        }
    }

    internal bool Suspended => _lifecycleSuspended > 0;

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (Suspended || !go.activeInHierarchy) return;
        WakeComponent(c);
    }

    private void WakeComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c is Behaviour b0) Safe(b0, b0.Awake);
            if (c.destroyed || !c.GameObject.activeInHierarchy) return;
        }
        if (c.SelfEnabled && !c.enabledCalled) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.enabledCalled = true;
        c.EngineEnable();
        if (c is Behaviour b)
        {
            Safe(b, b.OnEnable);
            if (!b.enabledCalled) return; // disabled itself in OnEnable
            b.wantListed = true;
            if (!b.physicallyListed) Host.Messages.pendingList.Add(b);
            if (!b.started && !b.startQueued) { b.startQueued = true; Host.Messages.pendingStart.Add(b); }
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c is Behaviour b)
        {
            b.wantListed = false;
            Host.Messages.stale++;
            Safe(b, b.OnDisable);
        }
        c.EngineDisable();
    }

    internal void EnableBehaviour(Behaviour b) { if (!Suspended && !b.enabledCalled) EnableComponent(b); }

    internal void DisableBehaviour(Behaviour b) => DisableComponent(b);

    /// <summary>Called by components without the behaviour switch (colliders, renderers) when theirs flips.</summary>
    internal void SetComponentLive(Component c, bool live)
    {
        if (Suspended || !c.awoken || !c.GameObject.activeInHierarchy) return;
        if (live && !c.enabledCalled) EnableComponent(c);
        else if (!live) DisableComponent(c);
    }

    /// <summary>The object became active in the hierarchy: wake and enable it and its active children, parent first.</summary>
    internal void ActivateTree(GameObject go)
    {
        go.activeInHierarchy = true;
        foreach (var c in go.Transform.children)
            if (c.GameObject.activeSelf) MarkActive(c.GameObject);
        if (Suspended) return;
        WakeTree(go);
    }

    private static void MarkActive(GameObject go)
    {
        go.activeInHierarchy = true;
        foreach (var c in go.Transform.children)
            if (c.GameObject.activeSelf) MarkActive(c.GameObject);
    }

    private void WakeTree(GameObject go)
    {
        if (!go.activeInHierarchy || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            WakeComponent(comps[i]);
            if (!go.activeInHierarchy) return; // a handler deactivated it
        }
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++) WakeTree(kids[i].GameObject);
    }

    internal void DeactivateTree(GameObject go, bool stillActive = false)
    {
        _ = stillActive;
        DisableTree(go);
    }

    private void DisableTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        go.activeInHierarchy = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) DisableComponent(comps[i]);
        Host.Routines.StopAll(go);
        foreach (var c in go.Transform.children.ToArray()) DisableTree(c.GameObject);
    }

    internal void DestroyTree(GameObject go)
    {
        DisableTree(go);
        CallDestroy(go);
    }

    private void CallDestroy(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c.awoken && c is Behaviour b) Safe(b, b.OnDestroy);
            c.EngineDestroy();
            c.destroyed = true;
        }
        Host.Invokes.CancelAll(go);
        go.destroyed = true;
        destroyedSinceCompact++;
        foreach (var c in go.Transform.children.ToArray()) CallDestroy(c.GameObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.GameObject.activeInHierarchy) DisableComponent(c);
        if (c is Behaviour b)
        {
            Host.Routines.StopAll(b);
            Host.Invokes.Cancel(b, null);
            if (b.awoken) Safe(b, b.OnDestroy);
        }
        c.EngineDestroy();
    }

    /// <summary>Destroys every object of the scene (scene unload).</summary>
    internal void Unload()
    {
        // Destroy handlers may make new objects; they go with the scene too.
        for (int pass = 0; roots.Count > 0; pass++)
        {
            if (pass == 8)
            {
                Log.Error("[Engine] Scene " + Name + " keeps making objects while it is torn down; " + roots.Count + " left behind.");
                break;
            }
            var batch = roots.ToArray();
            roots.Clear();
            foreach (var r in batch) if (!r.destroyed) r.DestroyNow();
        }
        roots.Clear();
        objects.Clear();
        IsLoaded = false;
    }

    internal static void Safe(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportException(b, e); }
    }

    /// <summary>A handler that throws is logged and the loop goes on, as an engine would.</summary>
    internal static void ReportException(Component c, Exception e) =>
        Log.Error("[Engine] " + e.GetType().Name + " in " + c + ": " + e.Message + "\n" + e.StackTrace);
}
