namespace Engine;

/// <summary>
/// Owns the scenes, the clock and the frame loop. Tests step it with a fixed delta; the desktop app
/// steps it with the real frame time. One host runs at a time (<see cref="Current"/>); making one
/// resets every registered static, so each run starts clean.
/// </summary>
/// <remarks>
/// Frame order: fixed steps (fixed handlers, physics and contact reports, fixed-step routines), input,
/// frame handlers, routines, delayed invocations, main-thread continuations, late handlers, drawing,
/// end-of-frame routines, deferred destroys, a requested scene load.
/// </remarks>
public sealed partial class GameHost : IDisposable
{
    private readonly List<(EngineObject Obj, double At)> _destroyQueue = new();
    private int _pendingLoad = -1;
    private bool _disposed;

    public GameHost()
    {
        if (Current != null && !Current._disposed) Current.Dispose();
        StaticState.ResetAll();
        WorkerTasks.BindMainThread();
        Current = this;
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Messages = new MessageLists(this);
        Persistent = new Scene("DontDestroyOnLoad", -1, this);
        ActiveScene = new Scene("Untitled", -1, this);
        SceneCreated(Persistent);
        SceneCreated(ActiveScene);
    }

    public static GameHost? Current { get; private set; }

    internal static GameHost Require() => Current ?? throw new InvalidOperationException("No game host is running.");

    public GameClock Clock { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>True while a scene's objects are being destroyed for a load or the host's end.</summary>
    public bool IsTearingDown { get; private set; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal MessageLists Messages { get; }

    /// <summary>The desktop layer draws here, between the late handlers and the end-of-frame routines.</summary>
    public event Action? Drawing;

    /// <summary>Skips the next frames' <see cref="Drawing"/>; everything else runs (tests that only look at some frames).</summary>
    public bool SkipDrawing { get; set; }

    /// <summary>Raised once per frame before the frame handlers; the desktop layer feeds devices here.</summary>
    public event Action? FrameStarting;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    // Hooks the engine's own subsystems fill in (each in its own file).
    partial void SceneCreated(Scene scene);
    partial void SceneUnloading(Scene scene);
    partial void PhysicsFixedStep(Scene scene, float dt);
    partial void InputFrameUpdate();
    partial void UiFrameUpdate();
    partial void LateFrameUpdate();
    partial void HostDisposing();

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        if (_disposed) return;
        var c = Clock;
        c.frameCount++;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        c.unscaledDelta = unscaledDelta;
        c.realTime += unscaledDelta;
        c.delta = MathF.Min(unscaledDelta, c.maxDelta) * c.timeScale;
        c.fixedAccumulator += c.delta;

        // Fixed steps; time scale 0 adds nothing to the accumulator, so none run.
        while (c.fixedAccumulator >= c.fixedDelta - 1e-7)
        {
            c.fixedAccumulator -= c.fixedDelta;
            c.fixedTime += c.fixedDelta;
            c.inFixed = true;
            try
            {
                Messages.RunFixedUpdate();
                PhysicsFixedStep(Persistent, c.fixedDelta);
                PhysicsFixedStep(ActiveScene, c.fixedDelta);
                Routines.RunFixed();
            }
            finally { c.inFixed = false; }
        }
        c.time += c.delta;

        FrameStarting?.Invoke();
        InputFrameUpdate();
        UiFrameUpdate();
        Messages.RunUpdate();
        Routines.RunFrame();
        Invokes.Run();
        WorkerTasks.Pump();
        Messages.RunLateUpdate();
        LateFrameUpdate();
        if (!SkipDrawing) Drawing?.Invoke();
        Routines.RunEndOfFrame();
        RunDestroys();
        if (_pendingLoad >= 0) { int i = _pendingLoad; _pendingLoad = -1; LoadSceneNow(i); }
    }

    public void RunFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    public void RunSeconds(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        RunFrames(frames, delta);
    }

    // ---- destroy ----

    internal void ScheduleDestroy(EngineObject obj, float delay) =>
        _destroyQueue.Add((obj, delay > 0 ? Clock.time + delay : double.NegativeInfinity));

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Clock.time;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (o, at) = _destroyQueue[i];
            if (at <= now) { EngineObject.DestroyImmediate(o); _destroyQueue[i] = (null!, 0); }
        }
        _destroyQueue.RemoveAll(e => e.Obj is null);
    }

    // ---- scenes ----

    internal void RequestLoad(int buildIndex)
    {
        if (!SceneRegistry.TryGet(buildIndex, out _, out _))
        {
            Log.Error("[Engine] Scene with build index " + buildIndex + " couldn't be loaded: it is not registered.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Unloads the active scene and builds the one at <paramref name="buildIndex"/> now.</summary>
    public bool LoadSceneNow(int buildIndex)
    {
        if (!SceneRegistry.TryGet(buildIndex, out var name, out var build))
        {
            Log.Error("[Engine] Scene with build index " + buildIndex + " couldn't be loaded: it is not registered.");
            return false;
        }
        var old = ActiveScene;
        IsTearingDown = true;
        try
        {
            SceneUnloading(old);
            old.Unload();
        }
        finally { IsTearingDown = false; }
        _destroyQueue.RemoveAll(e => e.Obj is GameObject g ? g.destroyed : e.Obj is Component cc && cc.destroyed);
        var scene = new Scene(name, buildIndex, this);
        ActiveScene = scene;
        SceneCreated(scene);
        using (scene.SuspendLifecycle())
        {
            try { build(scene); }
            catch (Exception e) { Log.Error("[Engine] Building scene " + name + " failed: " + e); }
        }
        SceneManager.RaiseLoaded(scene);
        return true;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Transform.Parent is not null) return;
        var from = root.SceneOrNull;
        if (from == null || ReferenceEquals(from, Persistent)) return;
        from.RemoveRoot(root);
        from.Untrack(root);
        Persistent.AddRootRaw(root);
        Persistent.Track(root);
    }

    // ---- lookups ----

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        return FindIn<T>(ActiveScene, includeInactive) ?? FindIn<T>(Persistent, includeInactive);
    }

    private static T? FindIn<T>(Scene s, bool includeInactive) where T : class
    {
        var objs = s.objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is T t && !comps[k].destroyed) return t;
        }
        return null;
    }

    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var s in new[] { ActiveScene, Persistent })
            foreach (var go in s.objects)
            {
                if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                foreach (var c in go.components)
                    if (c is T t && !c.destroyed) into.Add(t);
            }
    }

    internal GameObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        foreach (var s in new[] { ActiveScene, Persistent })
        {
            if (slash < 0)
            {
                foreach (var go in s.objects) if (!go.destroyed && go.activeInHierarchy && go.Name == name) return go;
            }
            else
            {
                var head = name[..slash];
                foreach (var r in s.roots)
                    if (!r.destroyed && r.Name == head)
                    {
                        var t = r.Transform.Find(name[(slash + 1)..]);
                        if (t is not null && t.GameObject.activeInHierarchy) return t.GameObject;
                    }
            }
        }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var s in new[] { ActiveScene, Persistent })
            foreach (var go in s.objects) if (!go.destroyed && go.activeInHierarchy && go.CompareTag(tag)) return go;
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var s in new[] { ActiveScene, Persistent })
            foreach (var go in s.objects) if (!go.destroyed && go.activeInHierarchy && go.CompareTag(tag)) r.Add(go);
        return r.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        HostDisposing();
        IsTearingDown = true;
        SceneUnloading(ActiveScene);
        ActiveScene.Unload();
        SceneUnloading(Persistent);
        Persistent.Unload();
        Routines.Clear();
        Invokes.Clear();
        _destroyQueue.Clear();
        _disposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
