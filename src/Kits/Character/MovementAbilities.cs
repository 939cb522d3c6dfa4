using System.Numerics;
using Engine;
using Kits.Navigation;

namespace Kits.Character;

/// <summary>
/// Walks the character to a <see cref="MoveTowardsLocation"/> and, on arrival, turns it to the
/// location's facing and starts the ability that asked for the walk. The character framework starts it
/// by itself for abilities with move-towards locations.
/// </summary>
public sealed class MoveTowards : Ability
{
    /// <summary>Metres from the target inside which the character slows down, so it does not overshoot.</summary>
    public float SlowDownDistance = 0.5f;

    [NonSerialized] private MoveTowardsLocation? _location;
    [NonSerialized] private Ability? _onArrive;
    [NonSerialized] private bool _ignorePriority, _ignoreCanStartCheck;

    public MoveTowardsLocation? Location => _location;

    /// <summary>The ability started on arrival, or null.</summary>
    public Ability? OnArriveAbility => _onArrive;

    /// <summary>Starts the walk (or changes its target when walking already); the switches are passed on to the arrival start.</summary>
    public bool MoveTowardsLocation(MoveTowardsLocation location, Ability? onArriveAbility = null, bool ignorePriority = false, bool ignoreCanStartCheck = false)
    {
        if (location == null) { Log.Warning("[Character] " + Name + ": MoveTowards was given no location."); return false; }
        _location = location;
        _onArrive = onArriveAbility;
        _ignorePriority = ignorePriority;
        _ignoreCanStartCheck = ignoreCanStartCheck;
        if (IsActive) return true;
        var loco = Locomotion;
        if (loco != null && loco.TryStartAbility(this, ignorePriority: true, ignoreCanStartCheck: true)) return true;
        _location = null;
        _onArrive = null;
        return false;
    }

    protected internal override void UpdateMovement(ref Vector3 moveDirection)
    {
        if (_location == null) { moveDirection = Vector3.Zero; return; }
        var d = _location.TargetPosition - Transform.Position;
        d.Y = 0f;
        float distance = d.Length();
        if (distance <= _location.Distance || distance < 1e-5f) { moveDirection = Vector3.Zero; return; }
        float scale = SlowDownDistance > 0f ? MathF.Min(1f, distance / SlowDownDistance) : 1f;
        moveDirection = d / distance * MathF.Max(scale, 0.2f);
    }

    protected internal override void UpdateAbility()
    {
        var location = _location;
        if (location == null || !location.IsActiveAndEnabled)
        {
            Log.Warning("[Character] " + Name + ": the move-towards location went away; the walk stops.");
            StopAbility(force: true);
            return;
        }
        if (!location.IsReached(Transform.Position)) return;

        var loco = Locomotion!;
        var facing = location.TargetRotation;
        if (location.PrecisionStart) loco.SetPositionAndRotation(location.TargetPosition, facing);
        else loco.SetRotation(facing);

        var next = _onArrive;
        bool ignorePriority = _ignorePriority, ignoreCheck = _ignoreCanStartCheck;
        StopAbility(force: true);
        if (next != null && !loco.StartAfterMove(next, ignorePriority, ignoreCheck))
            Log.Warning("[Character] " + Name + ": " + next.GetType().Name + " did not start after the walk.");
    }

    protected internal override void AbilityStopped(bool force)
    {
        _location = null;
        _onArrive = null;
    }
}

/// <summary>
/// Walks the character to a destination along a path of the navigation mesh, through the
/// <see cref="NavMeshAgent"/> on the same object: the agent plans and steers around other agents, this
/// ability turns its steering into the character's move input. A character without an agent (or off
/// the mesh) walks in a straight line and stops at the first wall.
/// </summary>
public class NavMeshAgentMovement : Ability
{
    private float _arriveDistance = 0.2f;

    /// <summary>Metres on the ground plane that count as arrived.</summary>
    public virtual float ArriveDistance
    {
        get => _arriveDistance;
        set => _arriveDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _arriveDistance;
    }

    /// <summary>Metres from the destination inside which the character slows down.</summary>
    public float SlowDownDistance = 0.5f;

    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasDestination;
    [NonSerialized] private NavMeshAgent? _agent;
    [NonSerialized] private bool _agentLooked;

    public Vector3 Destination => _destination;

    public bool HasDestination => _hasDestination;

    /// <summary>The agent on the character, or null.</summary>
    public NavMeshAgent? Agent
    {
        get
        {
            if (!_agentLooked) { _agent = GetComponent<NavMeshAgent>(); _agentLooked = true; }
            return _agent;
        }
    }

    /// <summary>Metres left to the destination, along the path when there is one; 0 without a destination.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0f;
            var agent = PathAgent;
            if (agent != null) return agent.RemainingDistance;
            var d = _destination - Transform.Position;
            d.Y = 0f;
            return d.Length();
        }
    }

    /// <summary>True once within <see cref="ArriveDistance"/> of the destination (or of the end of a partial path), and while there is none.</summary>
    public bool HasArrived => !_hasDestination || RemainingDistance <= ArriveDistance;

    /// <summary>The path's status; partial when the destination can't be reached and the walk ends short of it.</summary>
    public NavMeshPathStatus PathStatus
    {
        get
        {
            var agent = PathAgent;
            return agent != null ? agent.PathStatus : _hasDestination ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid;
        }
    }

    public virtual bool SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            Log.Warning("[Character] " + Name + ": a non-finite destination was ignored.");
            return false;
        }
        _destination = destination;
        _hasDestination = true;
        var agent = Agent;
        if (agent != null && agent.IsActiveAndEnabled) agent.SetDestination(destination);
        return true;
    }

    public void ClearDestination()
    {
        _hasDestination = false;
        var agent = Agent;
        if (agent != null && agent.IsActiveAndEnabled) agent.ResetPath();
    }

    // The agent when it is on, on the mesh and has a path for this destination.
    private NavMeshAgent? PathAgent
    {
        get
        {
            var agent = Agent;
            return agent != null && agent.IsActiveAndEnabled && agent.HasPath ? agent : null;
        }
    }

    protected internal override void UpdateMovement(ref Vector3 moveDirection)
    {
        if (!_hasDestination) return;
        var agent = PathAgent;
        if (agent != null)
        {
            agent.StoppingDistance = ArriveDistance;
            if (HasArrived) { moveDirection = Vector3.Zero; return; }
            var want = agent.DesiredVelocity;
            want.Y = 0f;
            float speed = want.Length();
            if (speed < 1e-4f) { moveDirection = Vector3.Zero; return; }
            float remaining = agent.RemainingDistance;
            float scale = SlowDownDistance > 0f ? MathF.Min(1f, remaining / SlowDownDistance) : 1f;
            float share = agent.Speed > 0f ? MathF.Min(1f, speed / agent.Speed) : 1f;
            moveDirection = want / speed * MathF.Max(MathF.Min(scale, share), 0.2f);
            return;
        }
        var d = _destination - Transform.Position;
        d.Y = 0f;
        float distance = d.Length();
        if (distance <= ArriveDistance || distance < 1e-5f) { moveDirection = Vector3.Zero; return; }
        float s = SlowDownDistance > 0f ? MathF.Min(1f, distance / SlowDownDistance) : 1f;
        moveDirection = d / distance * MathF.Max(s, 0.2f);
    }

    protected internal override void AbilityStarted()
    {
        // A destination set while the agent was off is planned now.
        var agent = Agent;
        if (_hasDestination && agent != null && agent.IsActiveAndEnabled && !agent.HasPath) agent.SetDestination(_destination);
    }

    protected internal override void AbilityStopped(bool force)
    {
        _hasDestination = false;
        var agent = Agent;
        if (agent != null && agent.IsActiveAndEnabled) agent.ResetPath();
    }
}

/// <summary>Runs: scales the walking speed while active. Concurrent with movement abilities.</summary>
public sealed class SpeedChange : Ability
{
    /// <summary>Times the walking speed.</summary>
    public float SpeedChangeMultiplier = 2f;

    /// <summary>The value the animator's speed parameter takes while running.</summary>
    public float AnimatorSpeed = 2f;

    public override bool IsConcurrent => true;

    public override float SpeedMultiplier => float.IsFinite(SpeedChangeMultiplier) ? MathF.Max(0f, SpeedChangeMultiplier) : 1f;
}

/// <summary>Crouches: lowers the capsule and slows the walk while active. Concurrent with movement abilities.</summary>
public sealed class HeightChange : Ability
{
    /// <summary>Share of the standing height while crouched.</summary>
    public float HeightMultiplier = 0.6f;

    /// <summary>Times the walking speed while crouched.</summary>
    public float CrouchSpeedMultiplier = 0.5f;

    public override bool IsConcurrent => true;

    public override float SpeedMultiplier => CrouchSpeedMultiplier;

    protected internal override void AbilityStarted()
    {
        var loco = Locomotion!;
        loco.Height = loco.StandingHeight * Math.Clamp(HeightMultiplier, 0.1f, 1f);
    }

    protected internal override void AbilityStopped(bool force)
    {
        var loco = Locomotion;
        if (loco != null) loco.Height = loco.StandingHeight;
    }
}
