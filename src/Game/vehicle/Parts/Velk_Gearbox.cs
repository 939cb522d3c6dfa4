using Engine;

namespace Game.Vehicle;

/// <summary>The gearbox: multiplies the clutch's torque by the current gear's ratio and shifts in the automatic modes.</summary>
public class Velk_Gearbox : Velk_Component
{
    public void Reload() { }
}
