using System.Numerics;

namespace Engine;

/// <summary>Axes a constraint drives, in world space.</summary>
[Flags]
public enum ConstraintAxis { None = 0, X = 1, Y = 2, Z = 4, All = X | Y | Z }

/// <summary>
/// Makes this object follow <see cref="Source"/> as if it were its child: before each physics step the
/// object moves to the source's pose plus the offsets, on the chosen axes, blended by
/// <see cref="Weight"/>. On an object with a body this teleports the body along (velocity kept).
/// </summary>
public sealed class ParentConstraint : Component
{
    [NonSerialized] private PhysicsWorld? _world;

    public Transform? Source { get; set; }

    /// <summary>0 leaves the object alone, 1 follows fully.</summary>
    public float Weight { get; set; } = 1f;

    public bool ConstraintActive { get; set; } = true;

    /// <summary>Offset from the source in the source's local space, metres.</summary>
    public Vector3 TranslationOffset { get; set; }

    /// <summary>Extra rotation after the source's, Euler degrees (Z, then X, then Y).</summary>
    public Vector3 RotationOffset { get; set; }

    public ConstraintAxis TranslationAxis { get; set; } = ConstraintAxis.All;

    public ConstraintAxis RotationAxis { get; set; } = ConstraintAxis.All;

    internal override void EngineEnable()
    {
        var scene = GameObject.SceneOrNull;
        if (scene == null) return;
        _world = scene.PhysicsWorld;
        _world.parentConstraints.Add(this);
    }

    internal override void EngineDisable()
    {
        _world?.parentConstraints.Remove(this);
        _world = null;
    }

    internal void Apply()
    {
        var src = Source;
        float w = Mathx.Clamp01(Weight);
        if (!ConstraintActive || w <= 0f || !src) return;
        var t = Transform;
        var targetPos = src.Position + Vector3.Transform(TranslationOffset, src.Rotation);
        var p = t.Position;
        var lerped = Vector3.Lerp(p, targetPos, w);
        var pos = new Vector3(
            (TranslationAxis & ConstraintAxis.X) != 0 ? lerped.X : p.X,
            (TranslationAxis & ConstraintAxis.Y) != 0 ? lerped.Y : p.Y,
            (TranslationAxis & ConstraintAxis.Z) != 0 ? lerped.Z : p.Z);
        if (pos != p) t.Position = pos;
        if (RotationAxis == ConstraintAxis.None) return;
        var targetRot = src.Rotation * Mathx.Euler(RotationOffset);
        var r = t.Rotation;
        Quaternion rot;
        if (RotationAxis == ConstraintAxis.All) rot = Quaternion.Slerp(r, targetRot, w);
        else
        {
            // Per-axis: blend the Euler angles of the driven axes only.
            var e = Mathx.ToEuler(r);
            var te = Mathx.ToEuler(targetRot);
            e = new Vector3(
                (RotationAxis & ConstraintAxis.X) != 0 ? e.X + Mathx.DeltaAngle(e.X, te.X) * w : e.X,
                (RotationAxis & ConstraintAxis.Y) != 0 ? e.Y + Mathx.DeltaAngle(e.Y, te.Y) * w : e.Y,
                (RotationAxis & ConstraintAxis.Z) != 0 ? e.Z + Mathx.DeltaAngle(e.Z, te.Z) * w : e.Z);
            rot = Mathx.Euler(e);
        }
        if (MathF.Abs(Quaternion.Dot(rot, r)) < 0.9999999f) t.Rotation = rot;
    }
}
