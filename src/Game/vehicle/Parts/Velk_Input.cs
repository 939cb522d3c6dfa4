using Engine;

namespace Game.Vehicle;

/// <summary>The driver's inputs of a car.</summary>
public class Velk_Input : Velk_Component
{
    // Processed values the car controller copies each fixed step while the car is controllable.
    public float throttleInput;
    public float steerInput;                // -1..1
    public float brakeInput;
    public float handbrakeInput;
    public float clutchInput;
    public float nosInput;
    public bool applyBrakeOnDisable;        // brake a car that isn't controllable
    public bool applyHandBrakeOnDisable = true;

    public void ResetInputs()
    {
        throttleInput = 0f;
        steerInput = 0f;
        brakeInput = 0f;
        handbrakeInput = 0f;
        clutchInput = 0f;
        nosInput = 0f;
    }
}
