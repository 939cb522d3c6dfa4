using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>What the crash props share: the kinematic anchor their joint hangs from.</summary>
internal static class Velk_CrashHinge
{
    /// <summary>Creates "Hinge_" + name at <paramref name="hingePoint"/> and ties the object's configurable joint to it.</summary>
    public static void Attach(Component prop, Transform? hingePoint)
    {
        var joint = prop.GetComponent<ConfigurableJoint>();
        if (!joint)
        {
            Log.Error("Configurable Joint of the " + prop.GameObject.Name + " not found! Be sure this gameobject has Configurable Joint with right config.");
            return;
        }
        var at = hingePoint ? hingePoint! : prop.Transform;
        var hinge = new GameObject("Hinge_" + prop.GameObject.Name);
        hinge.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        var body = hinge.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        joint.ConnectedBody = body;
    }
}

/// <summary>A swinging hammer: a relative angular push of <see cref="torque"/> × <see cref="length"/> × sin(time × <see cref="speed"/>).</summary>
public class Velk_CrashHammer : Velk_GenericComponent
{
    public Transform? hingePoint;
    public Rigidbody? rigid;
    public Vector3 torque = new(1f, 0f, 0f);
    public float length = 3f;
    public float speed = 1.5f;

    public override void Start()
    {
        if (!rigid) rigid = GetComponent<Rigidbody>();
        Velk_CrashHinge.Attach(this, hingePoint);
    }

    public override void FixedUpdate()
    {
        if (rigid) rigid.AddRelativeTorque(torque * (length * MathF.Sin(Time.GameTime * speed)), ForceMode.Acceleration);
    }
}

/// <summary>A press going up and down: a push along its local up of <see cref="length"/> × sin(time × <see cref="speed"/>).</summary>
public class Velk_CrashPress : Velk_GenericComponent
{
    public Transform? hingePoint;
    public Rigidbody? rigid;
    public float length = 20f;
    public float speed = 1.2f;

    public override void Start()
    {
        if (!rigid) rigid = GetComponent<Rigidbody>();
        Velk_CrashHinge.Attach(this, hingePoint);
    }

    public override void FixedUpdate()
    {
        if (rigid) rigid.AddRelativeForce(Vector3.UnitY * (length * MathF.Sin(Time.GameTime * speed)), ForceMode.Acceleration);
    }
}

/// <summary>A shredder drum turning with a steady relative angular push of <see cref="direction"/> × <see cref="force"/>.</summary>
public class Velk_CrashShredder : Velk_GenericComponent
{
    public Transform? hingePoint;
    public Rigidbody? rigid;
    public Vector3 direction = new(1f, 0f, 0f);
    public float force = 5f;

    public override void Start()
    {
        if (!rigid) rigid = GetComponent<Rigidbody>();
        Velk_CrashHinge.Attach(this, hingePoint);
    }

    public override void FixedUpdate()
    {
        if (rigid) rigid.AddRelativeTorque(direction * force, ForceMode.Acceleration);
    }
}
