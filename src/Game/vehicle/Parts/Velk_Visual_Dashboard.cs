using Engine;

namespace Game.Vehicle;

/// <summary>The in-car dashboard (add-on).</summary>
public class Velk_Visual_Dashboard : Velk_Component
{
    public void Reload() { }
}
