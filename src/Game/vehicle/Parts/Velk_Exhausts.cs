using Engine;

namespace Game.Vehicle;

/// <summary>The car's exhausts (add-on).</summary>
public class Velk_Exhausts : Velk_Component
{
}
