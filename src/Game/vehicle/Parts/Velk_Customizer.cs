using Engine;

namespace Game.Vehicle;

/// <summary>Loads, applies and saves a car's customization.</summary>
public class Velk_Customizer : Velk_Component
{
    public void Reload() { }
}
