using Engine;

namespace Kits.BehaviorTree;

/// <summary>
/// Runs a tree of tasks on its object, one tick per frame. The tree comes from an
/// <see cref="ExternalBehavior"/> (a tree asset built in code, as an editor would save one): each
/// component builds its own copy of the tasks and its own shared variables from the asset's
/// declarations. Enabling the component (re)starts the tree from the root; disabling it ends every
/// running task. A tree that finishes starts again on the next frame while
/// <see cref="RestartWhenComplete"/> is set.
/// </summary>
/// <remarks>
/// Shared variables are looked up by name; setting one that the tree does not declare, or with a
/// value of another kind, changes nothing. Custom events carry one argument and go to the handlers
/// the owner registered under the name on this component.
/// </remarks>
public sealed class BehaviorTree : Behaviour
{
    public bool RestartWhenComplete = true;

    // Copied with the component (a template's tree goes with its copies); the tasks are built per copy.
    private ExternalBehavior? _external;
    [NonSerialized] private BehaviorTask? _root;
    [NonSerialized] private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<string, Delegate[]> _events = new(StringComparer.Ordinal);
    [NonSerialized] private bool _restart = true;

    /// <summary>The tree asset; setting it ends the running tree and takes the new one (with fresh variables), restarted on the next tick.</summary>
    public ExternalBehavior? ExternalBehavior
    {
        get => _external;
        set
        {
            if (_root != null) _root.Abort();
            _external = value;
            _root = null;
            _variables.Clear();
            if (value == null) return;
            foreach (var v in value.Variables) _variables[v.Name] = v.Clone();
            try { _root = value.Build(); }
            catch (Exception e) { Log.Error("[BehaviorTree] " + Name + ": building " + value.Name + " failed: " + e.Message); _root = null; }
            if (_root != null) _root.Bind(this);
            _restart = true;
        }
    }

    /// <summary>The running root's state: Running while it works, Success or Failure once it has finished, Inactive before it starts.</summary>
    public NodeStatus ExecutionStatus => _root == null ? NodeStatus.Inactive : _root.Status;

    /// <summary>How many times the root has started (for tests and debugging).</summary>
    public int Starts { get; private set; }

    public void EnableBehavior() { if (Enabled) Restart(); else Enabled = true; }

    public void DisableBehavior() => Enabled = false;

    // ---- shared variables ----

    public SharedVariable? GetVariable(string name) => name != null && _variables.TryGetValue(name, out var v) ? v : null;

    /// <summary>The variable's value when the tree declares it with that kind; else the default.</summary>
    public T? GetValue<T>(string name) => GetVariable(name) is SharedVariable<T> v ? v.Value : default;

    /// <summary>Sets a declared variable; a missing name or a value of another kind is left alone.</summary>
    public void SetVariableValue(string name, object? value)
    {
        var v = GetVariable(name);
        if (v != null) v.TrySetValue(value);
    }

    public IEnumerable<SharedVariable> Variables => _variables.Values;

    // ---- custom events ----

    public void RegisterEvent(string name, Action handler) => AddHandler(name, handler);
    public void RegisterEvent<T>(string name, Action<T> handler) => AddHandler(name, handler);
    public void UnregisterEvent(string name, Action handler) => RemoveHandler(name, handler);
    public void UnregisterEvent<T>(string name, Action<T> handler) => RemoveHandler(name, handler);

    public void SendEvent(string name)
    {
        foreach (var d in Handlers(name))
        {
            if (d is Action a) Call(name, () => a());
            else Log.Error("[BehaviorTree] " + Name + ": a handler of \"" + name + "\" expects an argument; it was skipped.");
        }
    }

    public void SendEvent<T>(string name, T argument)
    {
        foreach (var d in Handlers(name))
        {
            if (d is Action<T> a) Call(name, () => a(argument));
            else Log.Error("[BehaviorTree] " + Name + ": a handler of \"" + name + "\" takes another argument than " + typeof(T).Name + "; it was skipped.");
        }
    }

    private Delegate[] Handlers(string name) => name != null && _events.TryGetValue(name, out var list) ? list : Array.Empty<Delegate>();

    private void AddHandler(string name, Delegate handler)
    {
        if (string.IsNullOrEmpty(name) || handler == null) return;
        var old = Handlers(name);
        var list = new Delegate[old.Length + 1];
        old.CopyTo(list, 0);
        list[^1] = handler;
        _events[name] = list;
    }

    private void RemoveHandler(string name, Delegate handler)
    {
        var old = Handlers(name);
        int i = Array.IndexOf(old, handler);
        if (i < 0) return;
        var list = new Delegate[old.Length - 1];
        for (int k = 0, j = 0; k < old.Length; k++) if (k != i) list[j++] = old[k];
        _events[name] = list;
    }

    private void Call(string name, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("[BehaviorTree] A handler of \"" + name + "\" on " + Name + " failed: " + e.Message); }
    }

    // ---- running ----

    public override void Awake()
    {
        if (_external != null && _root == null) ExternalBehavior = _external;
    }

    public override void OnEnable() => _restart = true;

    public override void OnDisable()
    {
        if (_root != null) _root.Abort();
    }

    public override void OnDestroy()
    {
        if (_root != null) _root.Abort();
        _events.Clear();
    }

    public override void Update() => Tick();

    /// <summary>One tick of the tree (the frame's Update calls it).</summary>
    public void Tick()
    {
        if (_root == null) return;
        if (_restart) { Restart(); _restart = false; }
        else if (_root.Status is NodeStatus.Success or NodeStatus.Failure)
        {
            if (!RestartWhenComplete) return;
            Restart();
        }
        _root.Run();
    }

    private void Restart()
    {
        if (_root == null) return;
        _root.Abort();
        Starts++;
    }
}

/// <summary>A tree asset: a name, the shared variables it declares (with their defaults) and a builder of its tasks.</summary>
public sealed class ExternalBehavior
{
    public ExternalBehavior(string name, Func<BehaviorTask> build, params SharedVariable[] variables)
    {
        Name = name ?? "";
        Build = build ?? throw new ArgumentNullException(nameof(build));
        Variables = variables ?? Array.Empty<SharedVariable>();
    }

    public string Name { get; }

    /// <summary>Makes a fresh copy of the tree's tasks.</summary>
    public Func<BehaviorTask> Build { get; }

    public IReadOnlyList<SharedVariable> Variables { get; }

    public override string ToString() => Name;
}

/// <summary>A named variable the tasks of one tree share.</summary>
public abstract class SharedVariable
{
    protected SharedVariable(string name) { Name = name ?? ""; }

    public string Name { get; }

    public abstract Type ValueType { get; }

    public abstract object? GetValue();

    /// <summary>Takes the value when it is of the variable's kind (null for a reference kind); false otherwise.</summary>
    public abstract bool TrySetValue(object? value);

    internal abstract SharedVariable Clone();
}

public sealed class SharedVariable<T> : SharedVariable
{
    public SharedVariable(string name, T value = default!) : base(name) { Value = value; }

    public T Value;

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public override bool TrySetValue(object? value)
    {
        if (value is T t) { Value = t; return true; }
        if (value == null && !typeof(T).IsValueType) { Value = default!; return true; }
        return false;
    }

    internal override SharedVariable Clone() => new SharedVariable<T>(Name, Value);
}
