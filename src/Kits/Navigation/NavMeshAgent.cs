using System.Numerics;
using Engine;
using Kits.Character;

namespace Kits.Navigation;

/// <summary>
/// Walks an object along paths of the active navigation mesh. Each fixed step it follows the corners
/// of its path, brakes toward the end, and steers around the other agents near it (the less
/// important agent, by <see cref="AvoidancePriority"/>, gives way more; both keep to the right).
/// </summary>
/// <remarks>
/// On a character (an object with a <see cref="CharacterLocomotion"/>) the agent never moves the
/// object itself: it plans and steers, and the character's <see cref="NavMeshAgentMovement"/> ability
/// walks along <see cref="DesiredVelocity"/>, so walls and cars stop the character as they stop any
/// walker. Elsewhere (a car's guide) the agent moves its object over the mesh when
/// <see cref="UpdatePosition"/> is on. Anything else that moves the object is followed: the agent
/// always starts a step from where its object is.
/// </remarks>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>m/s.</summary>
    public float Speed = 3.5f;
    /// <summary>Degrees per second of turning, when the agent turns its object.</summary>
    public float AngularSpeed = 120f;
    /// <summary>m/s² of speeding up and braking.</summary>
    public float Acceleration = 8f;
    /// <summary>Metres short of the destination at which the agent stops.</summary>
    public float StoppingDistance;
    /// <summary>Slow down toward the end of the path instead of running over it.</summary>
    public bool AutoBraking = true;
    public float Radius = 0.3f;
    public float Height = 1.8f;
    /// <summary>Metres from the mesh surface to the object's origin.</summary>
    public float BaseOffset;
    /// <summary>0 the most important, 99 the least; the less important agent gives way.</summary>
    public int AvoidancePriority = 50;
    /// <summary>Steer around other agents at all.</summary>
    public bool ObstacleAvoidance = true;
    public int AreaMask = NavMeshAreas.AllAreas;
    /// <summary>The agent moves its object (ignored on a character, which walks by itself).</summary>
    public bool UpdatePosition = true;
    /// <summary>The agent turns its object toward where it goes (ignored on a character).</summary>
    public bool UpdateRotation = true;

    private const float CornerReach = 0.3f;          // m: a corner this close counts as passed
    private const float OffPathDistance = 2f;        // m from the path at which it is planned again
    private const float ReplanInterval = 0.25f;      // s between plans for a moving destination
    private const float AvoidLookAhead = 1.5f;       // s of predicted motion checked for a meeting

    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private float[]? _areaCosts;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasDestination, _pending, _stopped, _onMesh;
    [NonSerialized] private int _corner;
    [NonSerialized] private float _sincePlan = ReplanInterval;
    [NonSerialized] private Vector3 _velocity, _desired, _lastPosition;
    [NonSerialized] private bool _hasLast;
    [NonSerialized] private CharacterLocomotion? _character;

    // ---- what callers set and read ----

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>While set, the agent keeps its path but wants to go nowhere.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set { _stopped = value; if (value) _desired = Vector3.Zero; }
    }

    public bool HasPath => _hasDestination && _path.Status != NavMeshPathStatus.PathInvalid && _path.CornerCount > 0;

    /// <summary>A plan is due but not made yet (a destination that moved within the plan interval).</summary>
    public bool PathPending => _pending;

    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The current path (read it, don't keep it: the agent plans into the same object).</summary>
    public NavMeshPath Path => _path;

    /// <summary>Metres left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var p = Transform.Position;
            var c = _path.Corners;
            int i = Math.Min(_corner, c.Count - 1);
            float d = Flat(c[i] - p).Length();
            for (int k = i + 1; k < c.Count; k++) d += Vector3.Distance(c[k - 1], c[k]);
            return d;
        }
    }

    /// <summary>The corner being walked to, or the object's position without a path.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.Corners[Math.Min(_corner, _path.CornerCount - 1)] : Transform.Position;

    /// <summary>Where the agent wants to go this step, m/s, avoidance included.</summary>
    public Vector3 DesiredVelocity => _desired;

    /// <summary>How the agent's object actually moved, m/s.</summary>
    public Vector3 Velocity => _character != null ? _character.Velocity : _velocity;

    public Vector3 NextPosition => Transform.Position;

    /// <summary>Whether the object stands on (or within half a metre of) the mesh.</summary>
    public bool IsOnNavMesh => _onMesh;

    /// <summary>Whether a character's movement ability moves this agent's object.</summary>
    public bool DrivesCharacter => _character != null;

    /// <summary>Plans a path to the point; false when the agent is off the mesh or switched off.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsFinite(target)) { Log.Warning("[Navigation] " + Name + ": a non-finite destination was ignored."); return false; }
        if (!IsActiveAndEnabled) { Log.Warning("[Navigation] " + Name + ": SetDestination on an agent that is switched off."); return false; }
        bool moved = !_hasDestination || Vector3.DistanceSquared(target, _destination) > 0.01f;
        _destination = target;
        _hasDestination = true;
        if (!moved && HasPath) return true;
        if (_sincePlan < ReplanInterval && HasPath) { _pending = true; return true; }
        return Plan();
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _pending = false;
        _path.ClearCorners();
        _corner = 0;
        _desired = Vector3.Zero;
    }

    /// <summary>Plans a path from the object to the point without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var mesh = NavMesh.Active;
        if (mesh == null || path == null) { path?.ClearCorners(); return false; }
        return mesh.CalculatePath(Transform.Position, target, AreaMask, path, _areaCosts) && path.Status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Puts the agent (and its object) on the mesh point nearest to the position; the destination, if any, is planned again.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsFinite(position)) return false;
        var p = position;
        bool onMesh = NavMesh.SamplePosition(position, out var hit, 1f, AreaMask);
        if (onMesh) p = hit.Position + new Vector3(0f, BaseOffset, 0f);
        if (_character != null) _character.SetPosition(p);
        else Transform.Position = p;
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _lastPosition = p;
        _hasLast = true;
        _onMesh = onMesh;
        if (_hasDestination) Plan();
        return onMesh;
    }

    /// <summary>Moves the object by the offset, held to the mesh.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsFinite(offset)) return;
        var p = Constrain(Transform.Position, Transform.Position + offset);
        if (_character != null) _character.SetPosition(p);
        else Transform.Position = p;
    }

    /// <summary>This agent's own cost for an area (a car's guide prefers the road).</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= NavMeshAreas.Count || !float.IsFinite(cost) || cost < 1f)
        {
            Log.Warning("[Navigation] " + Name + ": an area cost of " + cost + " for area " + area + " was ignored.");
            return;
        }
        if (_areaCosts == null)
        {
            _areaCosts = new float[NavMeshAreas.Count];
            for (int i = 0; i < _areaCosts.Length; i++) _areaCosts[i] = NavMesh.GetAreaCost(i);
        }
        _areaCosts[area] = cost;
    }

    // ---- lifecycle ----

    public override void Awake() => _character = GetComponent<CharacterLocomotion>();

    public override void OnEnable()
    {
        if (!NavMesh.Agents.Contains(this)) NavMesh.Agents.Add(this);
        _hasLast = false;
        _onMesh = NavMesh.SamplePosition(Transform.Position, out _, 0.5f + BaseOffset, AreaMask);
    }

    public override void OnDisable()
    {
        NavMesh.Agents.Remove(this);
        ResetPath();
        _velocity = Vector3.Zero;
    }

    public override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        var position = Transform.Position;
        if (!_hasLast) { _lastPosition = position; _hasLast = true; }
        _onMesh = NavMesh.SamplePosition(position, out _, 0.5f + BaseOffset, AreaMask);

        _sincePlan += dt;
        if (_pending && _sincePlan >= ReplanInterval) Plan();

        _desired = _stopped || !HasPath ? Vector3.Zero : Steer(position);
        if (ObstacleAvoidance && _desired.LengthSquared() > 1e-6f) _desired = Avoid(position, _desired);

        if (_character == null && UpdatePosition)
        {
            _velocity = Mathx.MoveTowards(_velocity, _desired, MathF.Max(0.01f, Acceleration) * dt);
            var next = Constrain(position, position + _velocity * dt);
            Transform.Position = next;
            if (UpdateRotation && Flat(_velocity).LengthSquared() > 1e-4f)
                Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(Flat(_velocity)), AngularSpeed * dt);
            _lastPosition = next;
        }
        else
        {
            _velocity = (position - _lastPosition) / dt;
            _lastPosition = position;
        }
    }

    // ---- helpers ----

    private bool Plan()
    {
        _pending = false;
        _sincePlan = 0f;
        _corner = 1;
        var mesh = NavMesh.Active;
        if (mesh == null)
        {
            _path.ClearCorners();
            return false;
        }
        mesh.CalculatePath(Transform.Position, _destination, AreaMask, _path, _areaCosts);
        if (_path.Status == NavMeshPathStatus.PathInvalid) return false;
        if (_corner >= _path.CornerCount) _corner = _path.CornerCount - 1;
        return true;
    }

    private Vector3 Steer(Vector3 position)
    {
        var c = _path.Corners;
        while (_corner < c.Count - 1 && Flat(c[_corner] - position).Length() < CornerReach) _corner++;

        // Pushed far off the path (a car, a crowd): plan again from here.
        if (_corner > 0 && DistanceToSegment(position, c[_corner - 1], c[_corner]) > OffPathDistance && _sincePlan >= ReplanInterval)
        {
            Plan();
            c = _path.Corners;
            if (!HasPath) return Vector3.Zero;
        }

        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 0.02f)) return Vector3.Zero;
        float speed = MathF.Max(0f, Speed);
        if (AutoBraking)
        {
            float brake = MathF.Max(0.5f, speed * speed / (2f * MathF.Max(0.1f, Acceleration)));
            float left = remaining - StoppingDistance;
            if (left < brake) speed *= MathF.Max(0.15f, left / brake);
        }
        var to = Flat(c[Math.Min(_corner, c.Count - 1)] - position);
        float len = to.Length();
        return len < 1e-5f ? Vector3.Zero : to / len * speed;
    }

    private Vector3 Avoid(Vector3 position, Vector3 desired)
    {
        var agents = NavMesh.Agents;
        var steer = Vector3.Zero;
        float speed = desired.Length();
        var forward = desired / speed;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float slow = 1f;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, this) || !other) continue;
            var d = Flat(other.Transform.Position - position);
            float reach = Radius + other.Radius;
            float dist = d.Length();
            if (dist > reach + speed * AvoidLookAhead + 1f) continue;
            float share = other.AvoidancePriority < AvoidancePriority ? 1f : other.AvoidancePriority > AvoidancePriority ? 0.35f : 0.7f;
            if (dist < reach + 0.05f)
            {
                // Overlapping: step apart at once.
                var away = dist > 1e-4f ? -d / dist : -right;
                steer += away * speed * share * 1.5f;
                continue;
            }
            var relative = desired - Flat(other.Velocity);
            float rel2 = relative.LengthSquared();
            if (rel2 < 1e-4f) continue;
            float t = Vector3.Dot(d, relative) / rel2;
            if (t <= 0f || t > AvoidLookAhead) continue;
            float miss = (d - relative * t).Length();
            float clearance = reach + 0.25f;
            if (miss >= clearance) continue;
            float urgency = (1f - t / AvoidLookAhead) * (1f - miss / clearance);
            // Pass on the right; when the other is already to the right, pass it on the left.
            float side = Vector3.Dot(d, right) > reach * 0.5f ? -1f : 1f;
            steer += right * side * speed * share * (0.6f + urgency);
            if (Vector3.Dot(d, forward) > 0f) slow = MathF.Min(slow, 1f - 0.5f * urgency * share);
        }
        if (steer == Vector3.Zero) return desired;
        var result = Mathx.ClampMagnitude(desired * slow + steer, MathF.Max(speed, 0.01f));
        // Never steer off the mesh to make room.
        var mesh = NavMesh.Active;
        if (mesh != null && !mesh.LineWalkable(position, position + result * 0.5f, AreaMask)) return desired * slow;
        return result;
    }

    private Vector3 Constrain(Vector3 from, Vector3 to)
    {
        var mesh = NavMesh.Active;
        if (mesh == null) return to;
        var target = to;
        if (!mesh.SamplePosition(to, out var hit, mesh.CellSize * 2f, AreaMask) || !mesh.LineWalkable(from, hit.Position, AreaMask))
        {
            // Slide along whichever axis stays on the mesh.
            var alongX = new Vector3(to.X, from.Y, from.Z);
            var alongZ = new Vector3(from.X, from.Y, to.Z);
            if (mesh.SamplePosition(alongX, out hit, mesh.CellSize, AreaMask) && mesh.LineWalkable(from, hit.Position, AreaMask)) target = hit.Position;
            else if (mesh.SamplePosition(alongZ, out hit, mesh.CellSize, AreaMask) && mesh.LineWalkable(from, hit.Position, AreaMask)) target = hit.Position;
            else return from;
        }
        else target = hit.Position;
        return new Vector3(target.X, hit.Position.Y + BaseOffset, target.Z);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
