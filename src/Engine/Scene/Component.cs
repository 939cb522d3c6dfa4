using System.Collections;

namespace Engine;

/// <summary>Something attached to a <see cref="GameObject"/>. Lives and dies with it.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // Lifecycle bookkeeping; the cloner resets these on copies.
    internal bool awoken;
    internal bool enabledCalled;
    internal bool started;
    internal bool startQueued;
    internal bool wantListed;
    internal bool physicallyListed;
    internal int seq;

    internal void Attach(GameObject go) { _gameObject = go; seq = Scene.NextSeq(); }

    public GameObject GameObject => _gameObject!;

    public Transform Transform => _gameObject!.Transform;

    public override string Name { get => _gameObject is null ? "" : _gameObject.Name; set { if (_gameObject is not null) _gameObject.Name = value; } }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public override string ToString() => (_gameObject is null ? "" : _gameObject.Name) + " (" + GetType().Name + ")";

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>True for components that have an on/off switch and are switched on (always true for others).</summary>
    internal virtual bool SelfEnabled => true;

    // Engine-side hooks for non-behaviour components (colliders, renderers, bodies): called when the
    // component becomes live in an active object and when it stops being so.
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (this is Transform) { Log.Error("[Engine] A transform can't be destroyed; destroy its object."); return; }
        var go = GameObject;
        var s = go.SceneOrNull;
        if (s != null) s.DestroyComponent(this);
        destroyed = true;
        go.components.Remove(this);
    }
}

/// <summary>
/// An engine component with an on/off switch but no messages (colliders, renderers, audio).
/// The engine's enable and disable hooks follow the switch and the object's activity.
/// </summary>
public abstract class SwitchableComponent : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.SceneOrNull?.SetComponentLive(this, value);
        }
    }

    internal override bool SelfEnabled => _enabled;
}

/// <summary>Places a behaviour in the frame order: lower runs first, 0 by default.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// A component with an on/off switch and the engine's messages. Override only what you need:
/// the engine calls frame and fixed-step handlers only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    // Which physics messages the type handles, looked up once per instance: contacts and triggers ask every step.
    [NonSerialized] private PhysicsMessageInfo? _physicsMessages;
    internal PhysicsMessageInfo PhysicsMessages => _physicsMessages ??= PhysicsMessageInfo.Of(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var go = GameObject;
            if (go is null || !go.activeInHierarchy || !awoken) return;
            var s = go.SceneOrNull;
            if (s == null) return;
            if (value) s.EnableBehaviour(this);
            else s.DisableBehaviour(this);
        }
    }

    internal override bool SelfEnabled => _enabled;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && !destroyed && GameObject.activeInHierarchy && awoken;

    // ---- messages ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // ---- physics messages: sent after each physics step to the body's object (collisions) or to the
    // collider's and body's objects (triggers); disabled behaviours on active objects get them too ----
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A joint on this object broke; the argument is the force (N) that broke it.</summary>
    public virtual void OnJointBreak(float breakForce) { }

    // ---- routines ----

    /// <summary>Runs the routine's first step now; later steps follow its yields. Stops when the object is deactivated or destroyed.</summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (destroyed || !GameObject.activeInHierarchy)
        {
            Log.Warning("[Engine] Coroutine couldn't be started because the game object '" + Name + "' is inactive.");
            return null;
        }
        return GameHost.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine) { if (routine != null) GameHost.Current?.Routines.Stop(routine); }

    public void StopCoroutine(IEnumerator routine) { if (routine != null) GameHost.Current?.Routines.Stop(this, routine); }

    public void StopAllCoroutines() => GameHost.Current?.Routines.StopAll(this);

    // ---- delayed and repeated invocations by method name ----

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => GameHost.Require().Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) { Log.Error("[Engine] InvokeRepeating '" + methodName + "' needs a positive repeat rate."); return; }
        GameHost.Require().Invokes.Add(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => GameHost.Current?.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => GameHost.Current?.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => GameHost.Current?.Invokes.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => GameHost.Current?.Invokes.IsInvoking(this, methodName) ?? false;
}

/// <summary>Which messages a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();
    private static readonly object Gate = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;
    public int Order;

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                Order = (t.GetCustomAttributes(typeof(ExecutionOrderAttribute), true).FirstOrDefault() as ExecutionOrderAttribute)?.Order ?? 0,
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
