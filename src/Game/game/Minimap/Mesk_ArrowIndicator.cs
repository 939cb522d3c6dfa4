using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// The 3D arrow ahead of the player's camera that turns toward the mission target: it swings round
/// on the ground plane and tips its nose down by up to 20 degrees as the target lies off to a side.
/// </summary>
public class Mesk_ArrowIndicator : AMesk_Component
{
    public const float TurnRate = 5f;            // share of the way per second
    public const float MaxPitch = 20f;           // degrees

    public Transform? root;
    public Vector3 target;                       // zero: none
    public Vector3 offset = new(0f, 1.5f, 5f);   // m, in the root's frame
    public Vector3 extraOffset;

    [NonSerialized] private bool _reportedNoRoot;

    public void SetTarget(Vector3 newTarget) => target = newTarget;

    public void CleanTarget() => target = Vector3.Zero;

    public override void Update()
    {
        if (!root) root = Transform.Root;
        if (!root || root == Transform)
        {
            if (!_reportedNoRoot) Log.Error("Root couldn't found for this " + GameObject.Name + ", please select root of this arrow indicator item!");
            _reportedNoRoot = true;
            return;
        }
        var p = root!.Position;
        Transform.Position = p;
        float k = Mathx.Clamp01(TurnRate * Time.DeltaTime);
        if (target == Vector3.Zero)
        {
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Quaternion.Identity, k);
        }
        else
        {
            var v = Vector3.Transform(offset + extraOffset, Mathx.LookRotation(Flat(Transform.Forward), Vector3.UnitY));
            var look = target - (p - v);
            if (look.LengthSquared() > 1e-8f)
            {
                var wanted = Mathx.LookRotation(look, Vector3.UnitY);
                var rotation = Quaternion.Slerp(Transform.Rotation, wanted, k);
                float yaw = Mathx.ToEuler(rotation).Y;
                var flat = Mathx.Euler(0f, yaw, 0f);
                float dot = MathF.Abs(Quaternion.Dot(rotation, flat));
                float angle = dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
                Transform.Rotation = Mathx.Euler(Mathx.Clamp01(MathF.Abs(angle) / 180f) * MaxPitch, yaw, 0f);
            }
        }
        Transform.Position = p + Vector3.Transform(offset + extraOffset, Mathx.LookRotation(Flat(root.Forward), Vector3.UnitY));
    }

    // A forward straight up or down has no heading; it counts as facing +Z.
    private static Vector3 Flat(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() > 1e-8f ? flat : Vector3.UnitZ;
    }
}
