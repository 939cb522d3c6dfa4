using Engine;

namespace Game.Vehicle;

/// <summary>Exterior cameras of a car (add-on).</summary>
public class Velk_Exterior_Cameras : Velk_Component
{
}
