using Engine;

namespace Game.Vehicle;

/// <summary>Nitrous (add-on).</summary>
public class Velk_Nos : Velk_Component
{
    public bool nosInUse;

    public void Reload() => nosInUse = false;
}
