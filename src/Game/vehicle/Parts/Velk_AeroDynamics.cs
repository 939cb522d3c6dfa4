using Engine;

namespace Game.Vehicle;

/// <summary>Centre of mass, downforce, air drag and rolling resistance; rights an upside-down car.</summary>
public class Velk_AeroDynamics : Velk_Component
{
    public void Reload() { }
}
