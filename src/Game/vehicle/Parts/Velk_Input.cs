using Engine;

namespace Game.Vehicle;

/// <summary>The driver's inputs of a car.</summary>
public class Velk_Input : Velk_Component
{
    public void ResetInputs() { }
}
