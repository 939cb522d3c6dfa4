using Engine;

namespace Game.Vehicle;

/// <summary>Collision particles of a car.</summary>
public class Velk_Particles : Velk_Component
{
}
