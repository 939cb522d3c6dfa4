using Engine;

namespace Kits.BehaviorTree;

public enum NodeStatus { Inactive = 0, Running = 1, Success = 2, Failure = 3 }

/// <summary>
/// One node of a tree. A task starts when first ticked, is ticked until it answers Success or
/// Failure, then ends; a parent that gives up on a running child aborts it (the child ends too).
/// </summary>
public abstract class BehaviorTask
{
    [NonSerialized] private BehaviorTree? _owner;

    public string Name { get; set; }

    protected BehaviorTask() { Name = GetType().Name; }

    public NodeStatus Status { get; private set; }

    public BehaviorTree Owner => _owner!;
    public GameObject GameObject => _owner!.GameObject;
    public Transform Transform => _owner!.Transform;

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected abstract NodeStatus OnUpdate();
    protected virtual void OnEnd() { }

    internal virtual void Bind(BehaviorTree owner)
    {
        _owner = owner;
        try { OnAwake(); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>One tick: starts the task if it is not running, updates it, ends it when it finished.</summary>
    internal NodeStatus Run()
    {
        if (Status != NodeStatus.Running)
        {
            Status = NodeStatus.Running;
            try { OnStart(); }
            catch (Exception e) { Failed(e); Status = NodeStatus.Failure; return Status; }
        }
        NodeStatus s;
        try { s = OnUpdate(); }
        catch (Exception e) { Failed(e); s = NodeStatus.Failure; }
        if (s is NodeStatus.Inactive) s = NodeStatus.Failure;
        if (s != NodeStatus.Running)
        {
            Status = s;
            End();
        }
        return s;
    }

    /// <summary>Stops the task (and its running children) where it is; it starts afresh on its next tick.</summary>
    internal virtual void Abort()
    {
        if (Status == NodeStatus.Running) End();
        Status = NodeStatus.Inactive;
    }

    private void End()
    {
        try { OnEnd(); }
        catch (Exception e) { Failed(e); }
    }

    // ---- shared variables, by name ----

    protected T? Get<T>(string variable) => _owner == null ? default : _owner.GetValue<T>(variable);

    protected void Set(string variable, object? value) { if (_owner != null) _owner.SetVariableValue(variable, value); }

    private void Failed(Exception e) =>
        Log.Error("[BehaviorTree] " + Name + " on " + (_owner != null ? _owner.Name : "?") + " failed: " + e.GetType().Name + ": " + e.Message);

    public override string ToString() => Name;
}

/// <summary>A task with children, run in order.</summary>
public abstract class ParentTask : BehaviorTask
{
    protected ParentTask(params BehaviorTask[] children) { Children.AddRange(children.Where(c => c != null)); }

    public List<BehaviorTask> Children { get; } = new();

    internal override void Bind(BehaviorTree owner)
    {
        base.Bind(owner);
        foreach (var c in Children) c.Bind(owner);
    }

    internal override void Abort()
    {
        foreach (var c in Children) c.Abort();
        base.Abort();
    }
}

/// <summary>Runs its children in order until one answers <see cref="StopOn"/>; that answer is the composite's, else the other one.</summary>
public abstract class OrderedComposite : ParentTask
{
    private readonly NodeStatus _stopOn;
    private int _index;

    protected OrderedComposite(NodeStatus stopOn, BehaviorTask[] children) : base(children) { _stopOn = stopOn; }

    public NodeStatus StopOn => _stopOn;

    protected override void OnStart() => _index = 0;

    protected override NodeStatus OnUpdate()
    {
        // A child that finishes hands over to the next in the same tick.
        while (_index < Children.Count)
        {
            var s = Children[_index].Run();
            if (s == NodeStatus.Running || s == _stopOn) return s;
            _index++;
        }
        return _stopOn == NodeStatus.Failure ? NodeStatus.Success : NodeStatus.Failure;
    }
}

/// <summary>Runs its children one after another: fails at the first that fails, succeeds when all have.</summary>
public sealed class Sequence : OrderedComposite
{
    public Sequence(params BehaviorTask[] children) : base(NodeStatus.Failure, children) { }
}

/// <summary>Tries its children one after another: succeeds at the first that succeeds, fails when all have failed.</summary>
public sealed class Selector : OrderedComposite
{
    public Selector(params BehaviorTask[] children) : base(NodeStatus.Success, children) { }
}

/// <summary>Ticks every child each tick: fails as soon as one fails (the others are aborted), succeeds once all have succeeded.</summary>
public sealed class ParallelTask : ParentTask
{
    private NodeStatus[] _done = Array.Empty<NodeStatus>();

    public ParallelTask(params BehaviorTask[] children) : base(children) { }

    protected override void OnStart()
    {
        if (_done.Length != Children.Count) _done = new NodeStatus[Children.Count];
        Array.Fill(_done, NodeStatus.Inactive);
    }

    protected override NodeStatus OnUpdate()
    {
        bool running = false;
        for (int i = 0; i < Children.Count; i++)
        {
            if (_done[i] == NodeStatus.Success) continue;
            var s = Children[i].Run();
            if (s == NodeStatus.Failure)
            {
                for (int k = 0; k < Children.Count; k++) Children[k].Abort();
                return NodeStatus.Failure;
            }
            if (s == NodeStatus.Success) _done[i] = s;
            else running = true;
        }
        return running ? NodeStatus.Running : NodeStatus.Success;
    }
}

/// <summary>Runs its child again each time it finishes: <see cref="Count"/> times (forever at 0 or less), or until it fails when <see cref="EndOnFailure"/>.</summary>
public sealed class Repeater : ParentTask
{
    public int Count;
    public bool EndOnFailure;
    private int _runs;

    public Repeater(BehaviorTask child, int count = 0, bool endOnFailure = false) : base(child)
    {
        Count = count;
        EndOnFailure = endOnFailure;
    }

    protected override void OnStart() => _runs = 0;

    protected override NodeStatus OnUpdate()
    {
        if (Children.Count == 0) return NodeStatus.Failure;
        // One run of the child per tick at most, so a child that finishes at once can't spin the frame.
        var s = Children[0].Run();
        if (s == NodeStatus.Running) return s;
        if (s == NodeStatus.Failure && EndOnFailure) return NodeStatus.Failure;
        _runs++;
        if (Count > 0 && _runs >= Count) return NodeStatus.Success;
        return NodeStatus.Running;
    }
}

/// <summary>Turns its child's success into failure and back.</summary>
public sealed class Inverter : ParentTask
{
    public Inverter(BehaviorTask child) : base(child) { }

    protected override NodeStatus OnUpdate()
    {
        if (Children.Count == 0) return NodeStatus.Failure;
        var s = Children[0].Run();
        return s switch { NodeStatus.Success => NodeStatus.Failure, NodeStatus.Failure => NodeStatus.Success, _ => s };
    }
}

/// <summary>Waits this many seconds of game time, then succeeds.</summary>
public sealed class Wait : BehaviorTask
{
    public float Seconds;
    private float _until;

    public Wait(float seconds) { Seconds = seconds; }

    protected override void OnStart() => _until = Time.GameTime + MathF.Max(0f, float.IsFinite(Seconds) ? Seconds : 0f);

    protected override NodeStatus OnUpdate() => Time.GameTime >= _until ? NodeStatus.Success : NodeStatus.Running;
}

/// <summary>A task given by two functions, for small conditions and actions.</summary>
public sealed class ActionTask : BehaviorTask
{
    private readonly Func<BehaviorTask, NodeStatus> _update;

    public ActionTask(string name, Func<BehaviorTask, NodeStatus> update)
    {
        Name = name;
        _update = update;
    }

    protected override NodeStatus OnUpdate() => _update(this);
}
