using System.Numerics;

namespace Game.Vehicle;

/// <summary>
/// One source's driving inputs for one frame (keyboard and gamepad, on-screen controls, the AI
/// driver, a replay). Pedals, handbrake, clutch and nitrous are 0..1, steer -1..1 once the input
/// manager has read them; the orbit vector is as read.
/// </summary>
[Serializable]
public class Velk_Inputs
{
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float clutchInput;
    public float nosInput;
    public Vector2 mouseInput;

    public Velk_Inputs() { }

    public Velk_Inputs(float throttleInput, float brakeInput, float steerInput, float handbrakeInput,
        float clutchInput, float nosInput, float mouseInputX, float mouseInputY)
    {
        this.throttleInput = throttleInput;
        this.brakeInput = brakeInput;
        this.steerInput = steerInput;
        this.handbrakeInput = handbrakeInput;
        this.clutchInput = clutchInput;
        this.nosInput = nosInput;
        mouseInput = new Vector2(mouseInputX, mouseInputY);
    }

    public void Clear()
    {
        throttleInput = 0f;
        brakeInput = 0f;
        steerInput = 0f;
        handbrakeInput = 0f;
        clutchInput = 0f;
        nosInput = 0f;
        mouseInput = Vector2.Zero;
    }
}
