using Engine;

namespace Game.Vehicle;

/// <summary>The clutch: couples the engine's torque into the gearbox (clutch input 1 = fully pressed, nothing passes).</summary>
public class Velk_Clutch : Velk_Component
{
    public bool overrideClutch;
    public float clutchInput = 1f;
    public float clutchInputRaw = 1f;
    public float clutchInertia = 0.125f;
    public bool automaticClutch = true;
    public bool forceToPressClutch;
    public bool pressClutchWhileShiftingGears = true;
    public bool pressClutchWhileHandbraking = true;
    public float engageRPM = 1000f;
    public float receivedTorqueAsNM;
    public float producedTorqueAsNM;
    public float velocity;                  // smoothing state

    public void Reload()
    {
        clutchInput = 1f;
        clutchInputRaw = 1f;
        receivedTorqueAsNM = 0f;
        producedTorqueAsNM = 0f;
    }
}
