using System.Numerics;
using Engine;
using Kits.Character;
using Kits.Navigation;

namespace Kits.BehaviorTree;

/// <summary>Tasks for on-foot characters: they read their target from a shared variable and act through the character's abilities.</summary>
public abstract class CharacterTask : BehaviorTask
{
    [NonSerialized] private CharacterLocomotion? _loco;

    protected CharacterLocomotion? Locomotion { get { if (_loco == null) _loco = GameObject.GetComponent<CharacterLocomotion>(); return _loco; } }

    protected NavMeshAgentMovement? Walker => Locomotion == null ? null : Locomotion.GetAbility<NavMeshAgentMovement>();

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The object in the variable, when it still exists.</summary>
    protected GameObject? Object(string variable)
    {
        var go = Get<GameObject>(variable);
        return go != null ? go : null;
    }

    /// <summary>A float variable when the tree declares one, else the fallback.</summary>
    protected float FloatOr(string? variable, float fallback)
    {
        if (string.IsNullOrEmpty(variable) || Owner.GetVariable(variable) is not SharedVariable<float> v) return fallback;
        return float.IsFinite(v.Value) ? v.Value : fallback;
    }

    /// <summary>Starts a walk to the point; false when the character can't walk.</summary>
    protected bool WalkTo(Vector3 point, float arriveDistance)
    {
        var walk = Walker;
        if (walk == null) return false;
        walk.ArriveDistance = arriveDistance;
        if (!walk.SetDestination(point)) return false;
        return walk.IsActive || walk.StartAbility();
    }

    protected void StopWalking()
    {
        var walk = Walker;
        if (walk != null && walk.IsActive) walk.ClearDestination();
    }

    protected static bool Alive(GameObject go)
    {
        var h = go.GetComponent<Health>();
        return h == null || h.IsAlive;
    }

    /// <summary>The player's character (tagged "Player"), for tasks without a threat of their own.</summary>
    protected static GameObject? Player()
    {
        var p = GameObject.FindWithTag("Player");
        return p != null ? p : null;
    }
}

/// <summary>Succeeds while the object in <see cref="TargetVariable"/> is within the distance (ground plane), else fails.</summary>
public sealed class WithinDistance : CharacterTask
{
    public string TargetVariable = "Target";
    /// <summary>A float variable with the distance; <see cref="Distance"/> when the tree has none.</summary>
    public string? DistanceVariable = "AttackDistance";
    public float Distance = 5f;

    protected override NodeStatus OnUpdate()
    {
        var target = Object(TargetVariable);
        if (target == null) return NodeStatus.Failure;
        float d = Flat(target.Transform.Position - Transform.Position).Length();
        return d <= FloatOr(DistanceVariable, Distance) ? NodeStatus.Success : NodeStatus.Failure;
    }
}

/// <summary>
/// Walks to the object in <see cref="TargetVariable"/> (following it as it moves) through the
/// character's navigation movement; succeeds on arrival, fails when the target is gone, the
/// character can't walk, or the way ends short of the target.
/// </summary>
public sealed class MoveToTarget : CharacterTask
{
    public string TargetVariable = "Target";
    public float ArriveDistance = 0.6f;
    /// <summary>When set, stops this share of the distance variable's value short (a gunman keeps his range).</summary>
    public string? StopAtVariable;
    public float StopAtShare = 0.8f;

    protected override NodeStatus OnUpdate()
    {
        var target = Object(TargetVariable);
        if (target == null) return NodeStatus.Failure;
        float arrive = StopAtVariable != null ? MathF.Max(ArriveDistance, FloatOr(StopAtVariable, ArriveDistance) * StopAtShare) : ArriveDistance;
        var to = target.Transform.Position;
        if (Flat(to - Transform.Position).Length() <= arrive) return NodeStatus.Success;
        if (!WalkTo(to, arrive)) return NodeStatus.Failure;
        var walk = Walker!;
        if (!walk.HasArrived) return NodeStatus.Running;
        // At the end of a path that stops short (the target off the mesh or cut off).
        return Flat(to - Transform.Position).Length() <= arrive + 2f ? NodeStatus.Success : NodeStatus.Failure;
    }

    protected override void OnEnd() => StopWalking();
}

/// <summary>Runs from the threat to a mesh point <see cref="FleeDistance"/> away; succeeds when there or far enough.</summary>
public sealed class Flee : CharacterTask
{
    /// <summary>The threat's variable; the player when the variable is empty.</summary>
    public string ThreatVariable = "Threat";
    public float FleeDistance = 25f;
    public float SafeDistance = 35f;
    private Vector3 _goal;
    private bool _hasGoal;

    protected override void OnStart() => _hasGoal = false;

    protected override NodeStatus OnUpdate()
    {
        var threat = Object(ThreatVariable) ?? Player();
        if (threat == null) return NodeStatus.Success;
        var away = Flat(Transform.Position - threat.Transform.Position);
        if (away.Length() >= SafeDistance) return NodeStatus.Success;
        if (!_hasGoal)
        {
            var dir = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Transform.Forward;
            _hasGoal = NavMesh.SamplePosition(Transform.Position + dir * FleeDistance, out var hit, 5f)
                       || NavMesh.RandomPoint(Transform.Position, FleeDistance, out _goal);
            if (hit.Hit) _goal = hit.Position;
            if (!_hasGoal || !WalkTo(_goal, 0.8f)) return NodeStatus.Failure;
        }
        return Walker!.HasArrived ? NodeStatus.Success : NodeStatus.Running;
    }

    protected override void OnEnd() => StopWalking();
}

/// <summary>
/// Finds a mesh point near the character from which a wall hides it from the threat, walks there and
/// succeeds; with no cover in reach it succeeds where it stands (the character crouches in place).
/// </summary>
public sealed class HideBehindCover : CharacterTask
{
    public string ThreatVariable = "Threat";
    public float SearchRadius = 12f;
    public int Candidates = 16;
    public LayerMask CoverLayers = CharacterLayers.SolidObjectLayers;
    private bool _walking;

    protected override void OnStart() => _walking = false;

    protected override NodeStatus OnUpdate()
    {
        if (_walking) return Walker!.HasArrived ? NodeStatus.Success : NodeStatus.Running;
        var threat = Object(ThreatVariable) ?? Player();
        if (threat == null) return NodeStatus.Success;
        var eye = threat.Transform.Position + new Vector3(0f, 1.5f, 0f);
        var me = Transform.Position;
        float best = float.MaxValue;
        Vector3 cover = me;
        for (int i = 0; i < Candidates; i++)
        {
            float angle = i * MathF.Tau / Candidates;
            float r = SearchRadius * (0.35f + 0.65f * ((i * 7) % Candidates) / Candidates);
            var p = me + new Vector3(MathF.Sin(angle) * r, 0f, MathF.Cos(angle) * r);
            if (!NavMesh.SamplePosition(p, out var hit, 1.5f)) continue;
            var head = hit.Position + new Vector3(0f, 1f, 0f);
            // Hidden when something solid (not a character) stands between the threat's eyes and the spot.
            if (!Physics.Linecast(eye, head, out var block, CoverLayers, QueryTriggerInteraction.Ignore)) continue;
            if (block.Collider.Transform.IsChildOf(threat.Transform)) continue;
            float d = Flat(hit.Position - me).Length();
            if (d < best) { best = d; cover = hit.Position; }
        }
        if (best == float.MaxValue || !WalkTo(cover, 0.5f)) return NodeStatus.Success;
        _walking = true;
        return NodeStatus.Running;
    }

    protected override void OnEnd() => StopWalking();
}

/// <summary>Walks to a random mesh point within the radius and succeeds there.</summary>
public sealed class Wander : CharacterTask
{
    public float Radius = 10f;
    private bool _walking;

    protected override void OnStart() => _walking = false;

    protected override NodeStatus OnUpdate()
    {
        if (!_walking)
        {
            if (!NavMesh.RandomPoint(Transform.Position, Radius, out var p) || !WalkTo(p, 0.5f)) return NodeStatus.Failure;
            _walking = true;
        }
        return Walker!.HasArrived ? NodeStatus.Success : NodeStatus.Running;
    }

    protected override void OnEnd() => StopWalking();
}

/// <summary>Walks the waypoints of a list variable one after another, round and round (it never ends by itself).</summary>
public sealed class Patrol : CharacterTask
{
    public string WaypointsVariable = "Waypoints";
    public float ArriveDistance = 0.8f;
    private int _index = -1;

    protected override NodeStatus OnUpdate()
    {
        var points = Get<List<GameObject>>(WaypointsVariable);
        if (points == null || points.Count == 0) return NodeStatus.Failure;
        if (_index < 0 || _index >= points.Count) _index = Nearest(points);
        var wp = points[_index];
        if (wp == null) { _index = (_index + 1) % points.Count; return NodeStatus.Running; }
        if (!WalkTo(wp.Transform.Position, ArriveDistance)) return NodeStatus.Failure;
        if (Walker!.HasArrived) _index = (_index + 1) % points.Count;
        return NodeStatus.Running;
    }

    private int Nearest(List<GameObject> points)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] == null) continue;
            float d = Vector3.DistanceSquared(points[i].Transform.Position, Transform.Position);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    protected override void OnEnd() => StopWalking();
}

/// <summary>Turns the character to face the object in the variable; succeeds once within <see cref="Tolerance"/> degrees.</summary>
public sealed class LookAt : CharacterTask
{
    public string TargetVariable = "Target";
    /// <summary>Degrees per second.</summary>
    public float TurnSpeed = 360f;
    public float Tolerance = 8f;

    protected override NodeStatus OnUpdate()
    {
        var target = Object(TargetVariable);
        var loco = Locomotion;
        if (target == null || loco == null) return NodeStatus.Failure;
        var to = Flat(target.Transform.Position - Transform.Position);
        if (to.LengthSquared() < 1e-6f) return NodeStatus.Success;
        var want = Mathx.LookRotation(Vector3.Normalize(to));
        if (Mathx.Angle(Transform.Rotation, want) <= Tolerance) return NodeStatus.Success;
        loco.SetRotation(Mathx.RotateTowards(Transform.Rotation, want, TurnSpeed * Time.DeltaTime));
        return NodeStatus.Running;
    }
}

/// <summary>Raises a custom event of the tree with the object in <see cref="ArgumentVariable"/>; succeeds.</summary>
public sealed class SendEvent : BehaviorTask
{
    public string EventName;
    public string ArgumentVariable = "Target";

    public SendEvent(string eventName) { EventName = eventName; }

    protected override NodeStatus OnUpdate()
    {
        var arg = Get<GameObject>(ArgumentVariable);
        Owner.SendEvent<GameObject?>(EventName, arg != null ? arg : null);
        return NodeStatus.Success;
    }
}

/// <summary>Makes sure something is in the hand: does nothing when an item is equipped in the slot, else equips the next one.</summary>
public sealed class Equip : CharacterTask
{
    public int SlotID;

    protected override NodeStatus OnUpdate()
    {
        var inv = GameObject.GetComponent<Inventory>();
        if (inv == null) return NodeStatus.Failure;
        if (inv.GetActiveItem(SlotID) != null) return NodeStatus.Success;
        var loco = Locomotion;
        var next = loco == null ? null : loco.GetAbility<EquipNext>();
        if (next != null && next.StartAbility()) return inv.GetActiveItem(SlotID) != null ? NodeStatus.Success : NodeStatus.Failure;
        return NodeStatus.Failure;
    }
}

/// <summary>
/// Uses the equipped item on the object in <see cref="TargetVariable"/> while it is alive and within
/// the "AttackDistance": one shot or blow whenever the item allows; succeeds after a use, fails when the
/// target is gone, dead, out of reach or nothing usable is in hand. An empty gun with a reserve reloads.
/// </summary>
public sealed class Attack : CharacterTask
{
    public string TargetVariable = "Target";
    public string DistanceVariable = "AttackDistance";
    public float Distance = 5f;
    public int SlotID;

    protected override NodeStatus OnUpdate()
    {
        var target = Object(TargetVariable);
        var loco = Locomotion;
        if (target == null || loco == null || !loco.Alive || !Alive(target)) return NodeStatus.Failure;
        var inv = GameObject.GetComponent<Inventory>();
        var action = inv == null ? null : inv.GetActiveAction(SlotID);
        if (action == null) return NodeStatus.Failure;
        if (Flat(target.Transform.Position - Transform.Position).Length() > FloatOr(DistanceVariable, Distance)) return NodeStatus.Failure;
        if (action is ShootableAction gun && gun.Clip.IsEmpty)
            return gun.IsReloading || gun.StartReload() ? NodeStatus.Running : NodeStatus.Failure;
        var to = Flat(target.Transform.Position - Transform.Position);
        if (to.LengthSquared() > 1e-6f) loco.SetRotation(Mathx.LookRotation(Vector3.Normalize(to)));
        var aim = target.Transform.Position + new Vector3(0f, UsableAction.UseHeight - 0.2f, 0f);
        return action.TryUse(aim) ? NodeStatus.Success : NodeStatus.Running;
    }
}

/// <summary>Reloads the equipped gun when its clip is not full and there is a reserve; succeeds when done (or nothing to do).</summary>
public sealed class ReloadWeapon : CharacterTask
{
    public int SlotID;

    protected override NodeStatus OnUpdate()
    {
        var inv = GameObject.GetComponent<Inventory>();
        if (inv == null || inv.GetActiveAction(SlotID) is not ShootableAction gun) return NodeStatus.Success;
        if (gun.IsReloading) return NodeStatus.Running;
        return gun.StartReload() ? NodeStatus.Running : NodeStatus.Success;
    }
}

/// <summary>Succeeds while the object in the variable exists and is alive.</summary>
public sealed class TargetAlive : CharacterTask
{
    public string TargetVariable = "Target";

    protected override NodeStatus OnUpdate()
    {
        var target = Object(TargetVariable);
        return target != null && target.ActiveInHierarchy && Alive(target) ? NodeStatus.Success : NodeStatus.Failure;
    }
}
