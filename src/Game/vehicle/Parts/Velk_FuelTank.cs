using Engine;

namespace Game.Vehicle;

/// <summary>Fuel tank, in litres (add-on).</summary>
public class Velk_FuelTank : Velk_Component
{
    public void Reload() { }
}
