using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>Centre of mass, downforce, air drag and rolling resistance; rights an upside-down car.</summary>
public class Velk_AeroDynamics : Velk_Component
{
    [NonSerialized] private Transform? _com;

    public Transform? com;                  // centre of mass; found or made as the child "COM"
    public float downForce = 10f;
    public float airResistance = 10f;
    public float wheelResistance = 10f;
    public bool ignoreRigidbodyDragOnAccelerate = true;
    public bool dynamicCOM;
    public bool autoReset = true;
    public float autoResetTime = 3f;        // s upside down at rest before the car is righted
    public float autoResetTimer;
    public float defaultDrag = -1f;         // rigid body's linear damping; -1 until captured

    /// <summary>The centre-of-mass marker: the child "COM", or a new one 0.3 m below the part.</summary>
    public Transform COM
    {
        get
        {
            if (_com) return _com;
            if (com) return _com = com;
            var child = Transform.Find("COM");
            if (!child)
            {
                child = new GameObject("COM", Transform).Transform;
                child.LocalPosition = new Vector3(0f, -0.3f, 0f);
            }
            return _com = com = child;
        }
    }

    public override void Start() => PlaceCentreOfMass();

    private void PlaceCentreOfMass()
    {
        var car = CarController;
        if (!car) return;
        var rigid = car.Rigid;
        if (!rigid) return;
        // The body's centre of mass is in the body's frame; the marker is placed in the car's.
        rigid.CenterOfMass = rigid.Transform.InverseTransformPoint(COM.Position);
    }

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        var rigid = car.Rigid;
        if (!rigid) return;
        var body = rigid;
        var v = body.Velocity;
        float vz = Transform.InverseTransformDirection(v).Z;

        if (dynamicCOM) PlaceCentreOfMass();
        if (defaultDrag < 0f) defaultDrag = body.Drag;
        if (ignoreRigidbodyDragOnAccelerate) body.Drag = defaultDrag * (1f - car.throttleInput_V);

        bool grounded = car.IsGrounded;
        if (grounded) DownForce(car, body, vz);

        // Drag falls from 0.5 to 0.035 of airResistance per m/s as the car nears 80 m/s.
        float t = MathF.Min(MathF.Abs(vz) / 80f, 1f);
        var direction = v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
        body.AddForceAtPosition(-direction * (MathF.Abs(vz) * airResistance * (0.5f - 0.465f * t)), COM.Position);

        if (grounded) RollingResistance(car, body, vz);

        if (autoReset) CheckUpsideDown(car, body);
    }

    private void DownForce(Velk_CarController car, Rigidbody body, float vz)
    {
        var wheels = car.AllWheelColliders;
        if (wheels.Length == 0) return;
        var force = -Transform.Up * (vz * vz * downForce * 0.15f / wheels.Length);
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i]) body.AddForceAtPosition(force, wheels[i].Transform.Position);
    }

    // Rolling resistance opposes a rolling car only: none off throttle at a standstill, so a parked
    // car doesn't creep (its sign would otherwise follow a forward speed of exactly 0).
    private void RollingResistance(Velk_CarController car, Rigidbody body, float vz)
    {
        const float Still = 0.05f;    // m/s
        float magnitude = wheelResistance * 50f * (1f - car.throttleInput_V);
        if (MathF.Abs(vz) < Still) magnitude *= MathF.Abs(vz) / Still;
        float sign = vz < 0f ? -1f : 1f;
        body.AddRelativeForce(-Vector3.UnitZ * (magnitude * sign));
    }

    private void CheckUpsideDown(Velk_CarController car, Rigidbody body)
    {
        float roll = car.Transform.EulerAngles.Z;
        roll = ((roll % 360f) + 360f) % 360f;
        bool upsideDown = car.absoluteSpeed < 8f && !body.IsKinematic && roll > 60f && roll < 300f;
        // Cleared once the car is back on its wheels, so separate tumbles don't add up.
        if (!upsideDown)
        {
            autoResetTimer = 0f;
            return;
        }
        autoResetTimer += Time.DeltaTime;
        if (autoResetTimer <= autoResetTime) return;
        var t = car.Transform;
        t.SetPositionAndRotation(t.Position + Vector3.UnitY * 3f, Mathx.Euler(0f, t.EulerAngles.Y, 0f));
        autoResetTimer = 0f;
    }

    public void Reload() => autoResetTimer = 0f;
}
