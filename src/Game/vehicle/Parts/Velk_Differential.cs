using Engine;

namespace Game.Vehicle;

/// <summary>The differential: multiplies by the final drive ratio and splits the torque between its axle's wheels.</summary>
public class Velk_Differential : Velk_Component
{
    public enum DifferentialType { Open = 0, Limited = 1, FullLocked = 2, Direct = 3 }

    public bool overrideDifferential;
    public DifferentialType differentialType = DifferentialType.Limited;
    public float limitedSlipRatio = 80f;
    public float finalDriveRatio = 3.73f;
    public float receivedTorqueAsNM;
    public float producedTorqueAsNM;
    public float leftWheelRPM;
    public float rightWheelRPM;
    public float wheelSlipRatio;
    public float leftWheelSlipRatio;
    public float rightWheelSlipRatio;
    public float outputLeft;
    public float outputRight;
    public Velk_Axle? connectedAxle;        // set in the template

    public void Reload() { }
}
