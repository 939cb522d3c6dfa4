/*
 * Turns the driver's inputs into steering and torque on an axle's two wheel colliders. Update
 * copies the inputs from the car controller each frame; FixedUpdate works from those stored
 * copies, so several physics steps may share one reading. Motor torque is written into the two
 * produced fields from outside and only scaled here, while steer angle and brake torques are
 * computed here. The four role flags decide which of these reach the wheels; the anti-roll bar
 * needs both wheels but no flag.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>One axle: two wheels sharing the driver's inputs, steering, brakes and an anti-roll bar.</summary>
public class Velk_Axle : Velk_Component, IVelk_OutputReceiver
{
    public Transform? leftWheelModel;
    public Transform? rightWheelModel;
    public Velk_WheelCollider? leftWheelCollider;
    public Velk_WheelCollider? rightWheelCollider;
    public float antirollForce = 500f;      // N at full travel difference
    public bool isPower;
    public bool isSteer;
    public bool isBrake;
    public bool isHandbrake;
    public float powerMultiplier = 1f;
    public float steerMultiplier = 1f;
    public float brakeMultiplier = 1f;
    public float handbrakeMultiplier = 1f;
    public float throttleInput;
    public float brakeInput;
    public float steerInput;                // -1..1
    public float handbrakeInput;
    public float steerAngle;                // degrees
    public float steerSpeed = 1f;           // × 500 degrees per second
    public bool isGrounded;
    public float maxBrakeTorque = 5000f;    // N·m
    public float maxSteerAngle = 40f;       // degrees
    public float tractionHelpedSidewaysStiffness = 1f;
    /// <summary>
    /// Left wheel's torque before powerMultiplier; it is applied again on every fixed step until a
    /// new value is written.
    /// </summary>
    public float producedMotorTorqueNM_Left;
    public float producedMotorTorqueNM_Right;
    /// <summary>
    /// Torque for the whole axle before brakeMultiplier; each wheel gets half of the scaled value.
    /// </summary>
    public float producedBrakeTorqueNM;
    public float producedHandbrakeTorqueNM;

    /// <summary>The differential writes the motor torques directly; nothing comes through here.</summary>
    public void ReceiveOutput(Velk_Output output) { }

    public override void Update()
    {
        var car = CarController;
        if (!car) return;
        throttleInput = car.throttleInput_P;
        brakeInput = car.brakeInput_P;
        steerInput = car.steerInput_P;
        handbrakeInput = car.handbrakeInput_P;

        // With either wheel missing, isGrounded keeps its last value.
        if (leftWheelCollider && rightWheelCollider)
            isGrounded = WheelGrounded(leftWheelCollider) || WheelGrounded(rightWheelCollider);
    }

    private static bool WheelGrounded(Velk_WheelCollider wheel) => wheel.PhysicsEnabled && wheel.TouchesGround;

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        // Each side is checked on its own, so an axle with one wheel still drives, steers and
        // brakes that wheel.
        bool hasLeft = leftWheelCollider, hasRight = rightWheelCollider;
        if (hasLeft) leftWheelCollider!.connectedAxle = this;
        if (hasRight) rightWheelCollider!.connectedAxle = this;

        // The angle moves at a limited rate: with a 0.02 s step and steerSpeed 1 it changes by at
        // most 10 degrees, so centre to 40 takes four steps.
        steerAngle = Mathx.MoveTowards(steerAngle, steerInput * maxSteerAngle, Time.FixedDeltaTime * steerSpeed * 500f);
        producedBrakeTorqueNM = brakeInput * maxBrakeTorque;
        producedHandbrakeTorqueNM = maxBrakeTorque * handbrakeInput;

        if (hasLeft && hasRight) AntiRoll(car);

        float motorLeft = producedMotorTorqueNM_Left * powerMultiplier;
        float motorRight = producedMotorTorqueNM_Right * powerMultiplier;
        float brake = producedBrakeTorqueNM * brakeMultiplier;
        float handbrake = producedHandbrakeTorqueNM * handbrakeMultiplier;

        var gearbox = car.Gearbox;
        // Without a gearbox, or with another transmission type, the axle never counts as parked.
        bool parked = gearbox && gearbox.transmissionType == Velk_Gearbox.TransmissionType.Automatic_DNRP
            && gearbox.automaticGearSelector == Velk_Gearbox.SemiAutomaticDNRPGear.P;

        if (isPower)
        {
            if (hasLeft) leftWheelCollider!.AddMotorTorque(motorLeft);
            if (hasRight) rightWheelCollider!.AddMotorTorque(motorRight);
        }
        if (isSteer)
        {
            if (hasLeft) leftWheelCollider!.ApplySteering(steerMultiplier * steerAngle);
            if (hasRight) rightWheelCollider!.ApplySteering(steerMultiplier * steerAngle);
        }
        if (isBrake)
        {
            // Park replaces the pedal's torque and its multiplier: 5000 gives 50000, so 25000 per
            // wheel with no pedal pressed.
            if (parked) brake = maxBrakeTorque * 10f;
            if (hasLeft) leftWheelCollider!.AddBrakeTorque(brake * 0.5f);
            if (hasRight) rightWheelCollider!.AddBrakeTorque(brake * 0.5f);
        }
        // Below 0.2 the handbrake adds nothing, even in park.
        if (isHandbrake && handbrakeInput >= 0.2f)
        {
            if (parked) handbrake = maxBrakeTorque * 10f;
            if (hasLeft) leftWheelCollider!.AddHandbrakeTorque(handbrake * 0.5f);
            if (hasRight) rightWheelCollider!.AddHandbrakeTorque(handbrake * 0.5f);
        }
    }

    private void AntiRoll(Velk_CarController car)
    {
        var rigid = car.Rigid;
        var left = leftWheelCollider!;
        var right = rightWheelCollider!;
        var lw = left.WheelCollider;
        var rw = right.WheelCollider;
        if (!rigid || !lw || !rw || !lw.Enabled || !rw.Enabled) return;
        // A hit point within 0.00001 of the world origin, as an unfilled hit has, skips the bar
        // for this step.
        if (left.wheelHit.Point.LengthSquared() < 1e-10f || right.wheelHit.Point.LengthSquared() < 1e-10f) return;

        bool leftGrounded = lw.GetGroundHit(out var leftHit);
        bool rightGrounded = rw.GetGroundHit(out var rightHit);
        // Left at 0.2 and right at 0.8 give -0.6 × 500 = -300: the left side is pushed up by 300
        // and the right side down by 300. An airborne wheel counts as 1 but receives no force
        // itself.
        float force = (Travel(lw, leftGrounded, leftHit) - Travel(rw, rightGrounded, rightHit)) * antirollForce;
        // The compressed side is pushed up and the extended side down, against the roll.
        if (leftGrounded) rigid.AddForceAtPosition(lw.Transform.Up * -force, lw.Transform.Position);
        if (rightGrounded) rigid.AddForceAtPosition(rw.Transform.Up * force, rw.Transform.Position);
    }

    // Share of the suspension travel in use, 0 compressed to 1 extended; 1 in the air. A suspension
    // without travel has no share to give: it reads as extended on both sides, so the bar adds nothing.
    private static float Travel(WheelCollider wheel, bool grounded, WheelHit hit)
    {
        if (!grounded || !(wheel.SuspensionDistance > 0f)) return 1f;
        // Depth of the contact below the wheel's centre, less the radius, is the extension: 0.45
        // deep with radius 0.35 and 0.2 of travel gives 0.5.
        return (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;
    }

    public void Reload()
    {
        steerAngle = 0f;
        tractionHelpedSidewaysStiffness = 1f;
    }
}
