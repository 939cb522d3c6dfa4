using Engine;

namespace Game.Vehicle;

/// <summary>One axle: two wheels sharing the driver's inputs, steering, brakes and an anti-roll bar.</summary>
public class Velk_Axle : Velk_Component
{
    public Transform? leftWheelModel;
    public Transform? rightWheelModel;
    public Velk_WheelCollider? leftWheelCollider;
    public Velk_WheelCollider? rightWheelCollider;
    public float antirollForce = 500f;      // N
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
    public float steerSpeed = 1f;
    public bool isGrounded;
    public float maxBrakeTorque = 5000f;    // N·m
    public float maxSteerAngle = 40f;       // degrees
    public float tractionHelpedSidewaysStiffness = 1f;
    public float producedMotorTorqueNM_Left;
    public float producedMotorTorqueNM_Right;
    public float producedBrakeTorqueNM;
    public float producedHandbrakeTorqueNM;

    public void Reload() { }
}
