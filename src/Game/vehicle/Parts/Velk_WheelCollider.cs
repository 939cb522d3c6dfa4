using Engine;

namespace Game.Vehicle;

/// <summary>One wheel of a car.</summary>
public class Velk_WheelCollider : Velk_Component
{
    [NonSerialized] public Velk_Axle? connectedAxle;    // set by the axle each step
    public bool isGrounded;
    public float motorTorque;               // N·m collected during the current step
    public float brakeTorque;               // N·m collected during the current step
    public float steerInput;
    public float handbrakeInput;            // handbrake share collected during the step
    public float wheelRPM2Speed;            // km/h, signed
    public float totalSlip;
    public float wheelSlipAmountSideways;
    public float wheelSlipAmountForward;
    public float cutTractionESP;
    public float cutTractionTCS;
    public float cutBrakeABS;
    public float wheelbase = 2.55f;         // m, for Ackermann steering
    public float trackWidth = 1.5f;         // m

    //PHYSICS stand-ins
    public bool PhysicsEnabled => true;
    public bool TouchesGround => isGrounded;
    public float RPM;
    public float Radius = 0.35f;
    public float steerAngleApplied;

    public void AddMotorTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        motorTorque += torque;
    }

    public void AddBrakeTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        brakeTorque += torque;
    }

    public void AddHandbrakeTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        brakeTorque += torque;
        handbrakeInput += Mathx.Clamp01(torque / 1000f);
    }

    public void CutTractionESP(float factor) => cutTractionESP = factor;

    public void CutTractionTCS(float factor) => cutTractionTCS = factor;

    public void CutBrakeABS(float factor) => cutBrakeABS = factor;

    /// <summary>Steers with Ackermann geometry: the inner wheel turns further than the outer (angle in degrees, + right).</summary>
    public void ApplySteering(float angle)
    {
        if (!PhysicsEnabled) return;
        steerAngleApplied = AckermannAngle(angle, Transform.LocalPosition.X < 0f);
    }

    internal float AckermannAngle(float angle, bool leftWheel)
    {
        if (angle == 0f) return 0f;
        const float ToDegrees = 180f / MathF.PI;
        float radius = wheelbase / MathF.Tan(MathF.Abs(angle) / ToDegrees);
        float half = trackWidth * 0.5f;
        // Turning right, the left wheel is the outer one; turning left, the right wheel is.
        float outer = MathF.Atan(wheelbase / (radius + half)) * ToDegrees;
        float inner = MathF.Atan(wheelbase / (radius - half)) * ToDegrees;
        if (angle > 0f) return leftWheel ? outer : inner;
        return leftWheel ? -inner : -outer;
    }

    public void Reload()
    {
        totalSlip = 0f;
        wheelSlipAmountForward = 0f;
        wheelSlipAmountSideways = 0f;
        cutTractionESP = 0f;
        cutTractionTCS = 0f;
        cutBrakeABS = 0f;
    }
}
