using Engine;

namespace Game.Vehicle;

/// <summary>Loads, applies and saves a car's customization.</summary>
public class Velk_Customizer : Velk_Component
{
    /// <summary>Reads the saved loadout.</summary>
    public void Load() { }

    /// <summary>Applies the loadout to the car.</summary>
    public void Initialize() { }

    public void Reload() { }
}
