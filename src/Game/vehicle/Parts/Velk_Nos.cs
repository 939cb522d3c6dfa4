using Engine;

namespace Game.Vehicle;

/// <summary>Nitrous (add-on).</summary>
public class Velk_Nos : Velk_Component
{
    public void Reload() { }
}
