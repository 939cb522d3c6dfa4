/*
 * Walks a character to a destination through the navigation agent and remembers whether the last
 * walk ended by arriving. Both MoveTo overloads store the target and then either redirect the
 * running ability or start it. Each update checks for arrival, asks the overridable ArrivedHere
 * for consent, and then stops the ability by force. The derived class keeps a separate helper
 * object at the destination and takes the character's final rotation from it.
 */
using System.Numerics;
using Engine;
using Kits.Character;

namespace Game.World;

/// <summary>Walks the character to a point, or after a transform, and stops once there.</summary>
public class Avo_MoveToPointAbility : NavMeshAgentMovement
{
    public float m_ArriveDistance = 0.2f;   // m
    [NonSerialized] public Transform? m_TargetTransform;
    [NonSerialized] public Vector3 m_TargetPoint;
    [NonSerialized] private bool _arrived;

    /// <summary>The last walk ended by arriving.</summary>
    public bool IsArrived => _arrived;

    public override float ArriveDistance
    {
        get => m_ArriveDistance;
        set
        {
            // NaN and infinities leave the old distance in place; a negative value such as -1
            // becomes 0.
            if (!float.IsFinite(value)) return;
            m_ArriveDistance = MathF.Max(0f, value);
            base.ArriveDistance = m_ArriveDistance;
        }
    }

    public Vector3 CurrentTarget => m_TargetTransform ? m_TargetTransform.Position : m_TargetPoint;

    public void MoveTo(Vector3 point)
    {
        // CurrentTarget prefers the transform, so a leftover one would override the new point.
        m_TargetTransform = null;
        m_TargetPoint = point;
        Go();
    }

    public void MoveTo(Transform target)
    {
        m_TargetTransform = target;
        Go();
    }

    private void Go()
    {
        _arrived = false;
        // The public field can be written without going through the property, so each walk passes
        // it to the base again.
        base.ArriveDistance = m_ArriveDistance;
        if (IsActive) UpdateDestination();
        else StartAbility(ignorePriority: true);
    }

    protected override void AbilityStarted()
    {
        _arrived = false;
        UpdateDestination();
    }

    protected virtual void UpdateDestination() => SetDestination(CurrentTarget);

    protected override void UpdateAbility()
    {
        // A transform may move, so its position is read again every update; a fixed point is set
        // only once per walk.
        if (m_TargetTransform) UpdateDestination();
        if (!HasArrived || !ArrivedHere()) return;
        _arrived = true;
        StopAbility(force: true);
    }

    protected virtual bool ArrivedHere() => true;
}

/// <summary>As <see cref="Avo_MoveToPointAbility"/>, and turns to the destination's facing before it stops.</summary>
public class Avo_MoveTowardsPointAbility : Avo_MoveToPointAbility
{
    [NonSerialized] private MoveTowardsLocation? m_MoveTowardsLocation;

    public override void Awake()
    {
        base.Awake();
        var go = new GameObject("MoveTowardsLocation");
        m_MoveTowardsLocation = go.AddComponent<MoveTowardsLocation>();
        m_MoveTowardsLocation.Distance = m_ArriveDistance;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // The helper is not a child of the character, so it has to be destroyed explicitly.
        if (m_MoveTowardsLocation) Destroy(m_MoveTowardsLocation.GameObject);
    }

    protected override void UpdateDestination()
    {
        base.UpdateDestination();
        if (!m_MoveTowardsLocation) return;
        // A bare point has no facing, so the helper keeps the rotation it already had.
        var rotation = m_TargetTransform ? m_TargetTransform.Rotation : m_MoveTowardsLocation.Transform.Rotation;
        m_MoveTowardsLocation.Transform.SetPositionAndRotation(CurrentTarget, rotation);
        m_MoveTowardsLocation.Distance = m_ArriveDistance;
    }

    protected override bool ArrivedHere()
    {
        if (!m_MoveTowardsLocation) return true;
        var loco = Locomotion!;
        // The rotation is set in one call, so turning never delays the stop.
        loco.SetRotation(m_MoveTowardsLocation!.TargetRotation);
        return true;
    }
}
