/*
 * Turns received torque into a torque for each wheel of one axle. ReceiveOutput only stores the
 * incoming value; FixedUpdate later reads both wheel speeds, has Split work out the two shares and
 * writes them to connectedAxle, marking it as powered. With overrideDifferential set, both of
 * those steps are skipped and outside code feeds the axle through OverrideDifferential. Without an
 * axle nothing is passed on.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>The differential: multiplies by the final drive ratio and splits the torque between its axle's wheels.</summary>
public class Velk_Differential : Velk_Component, IVelk_OutputReceiver
{
    public enum DifferentialType { Open = 0, Limited = 1, FullLocked = 2, Direct = 3 }

    public bool overrideDifferential;
    public DifferentialType differentialType = DifferentialType.Limited;
    public float limitedSlipRatio = 80f;    // %, share of the slip the limited-slip unit takes away
    public float finalDriveRatio = 3.73f;
    public float receivedTorqueAsNM;
    public float producedTorqueAsNM;
    public float leftWheelRPM;
    public float rightWheelRPM;
    public float wheelSlipRatio;
    public float leftWheelSlipRatio;
    public float rightWheelSlipRatio;
    public float outputLeft;                // N·m
    public float outputRight;               // N·m
    public Velk_Axle? connectedAxle;        // set in the template

    public void ReceiveOutput(Velk_Output output)
    {
        // The value is held until the next call, so FixedUpdate works with the latest torque
        // received; under override it stays frozen.
        if (!overrideDifferential) receivedTorqueAsNM = output.NM;
    }

    /// <summary>External code sets both wheels' torques (N·m) and powers the axle.</summary>
    public void OverrideDifferential(float leftTorque, float rightTorque)
    {
        // These values last only while overrideDifferential is set; otherwise the next FixedUpdate
        // computes the split again and overwrites them, here and on the axle.
        outputLeft = leftTorque;
        outputRight = rightTorque;
        producedTorqueAsNM = leftTorque + rightTorque;
        if (!connectedAxle) return;
        connectedAxle.producedMotorTorqueNM_Left = leftTorque;
        connectedAxle.producedMotorTorqueNM_Right = rightTorque;
        connectedAxle.isPower = true;
    }

    public override void FixedUpdate()
    {
        if (overrideDifferential || !connectedAxle) return;
        var axle = connectedAxle;
        Split(WheelRPM(axle.leftWheelCollider), WheelRPM(axle.rightWheelCollider));
        axle.producedMotorTorqueNM_Left = outputLeft;
        axle.producedMotorTorqueNM_Right = outputRight;
        axle.isPower = true;
    }

    /// <summary>
    /// A missing or inactive wheel counts as standing still. Dropping the sign keeps the sum in
    /// Split from cancelling out when the wheels turn opposite ways.
    /// </summary>
    private static float WheelRPM(Velk_WheelCollider? wheel) =>
        wheel && wheel.IsActiveAndEnabled ? MathF.Abs(wheel.RPM) : 0f;

    /// <summary>Splits the received torque for the two wheel speeds (rpm, unsigned): the faster wheel gives torque to the slower.</summary>
    internal void Split(float leftRPM, float rightRPM)
    {
        leftWheelRPM = leftRPM;
        rightWheelRPM = rightRPM;
        float difference = leftRPM - rightRPM;
        float sum = leftRPM + rightRPM;
        // Difference over sum gives 0 for equal speeds and 1 when one wheel stands still; two
        // stopped wheels would be 0/0, hence the test. 300 and 100 rpm give 200 / 400 = 0.5.
        wheelSlipRatio = sum > 0f ? Mathx.Clamp01(MathF.Abs(difference) / sum) : 0f;

        // At a slip of 0.5, Open moves 0.5 of the torque, while Limited at 80 % moves 0.5 * 0.2 =
        // 0.1, so the faster wheel gets 0.4 and the slower 0.6. FullLocked and Direct move nothing
        // and split evenly.
        float transfer = differentialType switch
        {
            DifferentialType.Open => wheelSlipRatio,
            DifferentialType.Limited => wheelSlipRatio * (1f - Mathx.Clamp01(limitedSlipRatio / 100f)),
            _ => 0f,
        };
        if (transfer == 0f || Mathx.Approximately(difference, 0f))
        {
            leftWheelSlipRatio = 0f;
            rightWheelSlipRatio = 0f;
        }
        else
        {
            leftWheelSlipRatio = difference > 0f ? transfer : -transfer;
            rightWheelSlipRatio = -leftWheelSlipRatio;
        }

        producedTorqueAsNM = receivedTorqueAsNM * finalDriveRatio;
        // The two slip ratios are exact opposites, so the outputs add up to producedTorqueAsNM
        // whatever the transfer.
        outputLeft = producedTorqueAsNM * 0.5f - leftWheelSlipRatio * producedTorqueAsNM;
        outputRight = producedTorqueAsNM * 0.5f - rightWheelSlipRatio * producedTorqueAsNM;
    }

    internal void ValidateValues()
    {
        // NaN fails the comparison and infinity fails IsFinite, so both are replaced as well.
        if (finalDriveRatio > 0f && float.IsFinite(finalDriveRatio)) return;
        Log.Error(this + ": finalDriveRatio " + finalDriveRatio + " is not above 0; using 3.73.");
        finalDriveRatio = 3.73f;
    }

    public void Reload()
    {
        receivedTorqueAsNM = 0f;
        producedTorqueAsNM = 0f;
        leftWheelRPM = 0f;
        rightWheelRPM = 0f;
        wheelSlipRatio = 0f;
        leftWheelSlipRatio = 0f;
        rightWheelSlipRatio = 0f;
        outputLeft = 0f;
        outputRight = 0f;
    }
}
