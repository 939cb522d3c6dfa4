/*
 * Passes on the share of the received torque that the clutch position lets through. ReceiveOutput
 * only stores the torque; FixedUpdate then settles the clutch position, scales the stored value
 * and sends it through outputEvent. While overrideClutch is set, the position stays as
 * OverrideInput left it.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>The clutch: couples the engine's torque into the gearbox (clutch input 1 = fully pressed, nothing passes).</summary>
public class Velk_Clutch : Velk_Component, IVelk_OutputReceiver
{
    public bool overrideClutch;
    public float clutchInput = 1f;
    public float clutchInputRaw = 1f;
    public float clutchInertia = 0.125f;    // s
    public bool automaticClutch = true;
    public bool forceToPressClutch;
    public bool pressClutchWhileShiftingGears = true;
    public bool pressClutchWhileHandbraking = true;
    public float engageRPM = 1000f;
    public float receivedTorqueAsNM;
    public float producedTorqueAsNM;
    public Velk_Event_Output outputEvent = new();
    /// <summary>
    /// One instance is reused for every send, so a listener that keeps the reference sees its NM
    /// change.
    /// </summary>
    public Velk_Output output = new();
    public float velocity;                  // smoothing state

    public void ReceiveOutput(Velk_Output output) => receivedTorqueAsNM = output.NM;

    /// <summary>
    /// Sets both values so that smoothing has no gap left to close; without overrideClutch the next
    /// fixed step works the input out again.
    /// </summary>
    public void OverrideInput(float value)
    {
        clutchInput = value;
        clutchInputRaw = value;
    }

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        if (!overrideClutch) Input(car);

        // 300 received at input 0.25 passes 225.
        producedTorqueAsNM = receivedTorqueAsNM * (1f - clutchInput);
        output.NM = producedTorqueAsNM;
        outputEvent.Invoke(output);
    }

    private void Input(Velk_CarController car)
    {
        if (!automaticClutch) clutchInput = car.clutchInput_P;
        else
        {
            // Pressed at idle and when creeping off throttle, so the engine doesn't stall on the wheels.
            if (car.engineRPM <= engageRPM) clutchInputRaw = 1f;
            else clutchInputRaw = car.throttleInput_V < 0.1f && car.absoluteSpeed <= 10f ? 1f : 0f;

            clutchInputRaw = Mathx.Clamp01(clutchInputRaw);
            // Shifting and a handbrake at 0.75 or more press the clutch whatever the speed and
            // throttle rule chose.
            if (pressClutchWhileShiftingGears && car.shiftingNow) clutchInputRaw = 1f;
            if (pressClutchWhileHandbraking && car.handbrakeInput_V >= 0.75f) clutchInputRaw = 1f;

            clutchInput = Mathx.SmoothDamp(clutchInput, clutchInputRaw, ref velocity, clutchInertia * 0.5f, float.PositiveInfinity, Time.FixedDeltaTime);
            // Smoothing only creeps toward its target, so the last 0.05 is snapped: at 0.04 on
            // release, 4% of the torque would still be held back.
            if (clutchInputRaw > 0.95f && clutchInput > 0.95f) clutchInput = 1f;
            if (clutchInputRaw < 0.05f && clutchInput < 0.05f) clutchInput = 0f;
        }

        // Wins over both manual and automatic input, but not over overrideClutch, which skips this
        // method.
        if (forceToPressClutch) clutchInput = 1f;
        clutchInput = Mathx.Clamp01(clutchInput);
    }

    /// <summary>
    /// Starts fully pressed with no stored torque, so nothing passes until the input releases it.
    /// </summary>
    public void Reload()
    {
        clutchInput = 1f;
        clutchInputRaw = 1f;
        receivedTorqueAsNM = 0f;
        producedTorqueAsNM = 0f;
    }
}
