using Engine;

namespace Game.Vehicle;

/// <summary>
/// A brake caliper beside a wheel: it rides up and down with the wheel and turns with its steering
/// and camber, but doesn't spin with it. It hangs under a pivot of its own under the wheel's object.
/// </summary>
public class Velk_Caliper : Velk_GenericComponent
{
    public Velk_WheelCollider? wheelCollider;
    public GameObject? newPivot;
    public System.Numerics.Quaternion defLocalRotation = System.Numerics.Quaternion.Identity;

    public override void Awake()
    {
        if (!wheelCollider)
        {
            Log.Error("WheelCollider is not selected for this caliper named " + GameObject.Name);
            Enabled = false;
            return;
        }
        var wheel = wheelCollider.Transform;
        newPivot = new GameObject("Pivot_" + GameObject.Name, wheel);
        // The wheel's centre at rest: its model before the wheel hangs it under a spin pivot.
        var model = wheelCollider.wheelModel;
        newPivot.Transform.SetPositionAndRotation(model != null ? model.Position : wheel.Position, wheel.Rotation);
        Transform.SetParent(newPivot.Transform, worldPositionStays: true);
        defLocalRotation = Transform.LocalRotation;
    }

    public override void LateUpdate()
    {
        if (!wheelCollider || !newPivot) return;
        var physics = wheelCollider.WheelCollider;
        if (!physics) return;
        // A wheel knocked off takes its caliper with it.
        if (newPivot.ActiveSelf != physics.Enabled) newPivot.SetActive(physics.Enabled);
        if (!physics.Enabled) return;
        var wheel = wheelCollider.Transform;
        physics.GetWorldPose(out var position, out _);
        var rotation = wheel.Rotation * Mathx.Euler(0f, physics.SteerAngle, 0f);
        if (wheelCollider.camber != 0f || wheelCollider.offset != 0f)
        {
            float side = wheel.LocalPosition.X < 0f ? 1f : -1f;
            position += wheel.Right * (side * wheelCollider.offset);
            rotation = Mathx.AngleAxis(-side * wheelCollider.camber, wheel.Forward) * rotation;
        }
        newPivot.Transform.SetPositionAndRotation(position, rotation);
        Transform.LocalRotation = defLocalRotation;
    }
}
