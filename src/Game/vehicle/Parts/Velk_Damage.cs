using Engine;

namespace Game.Vehicle;

/// <summary>Damage, deformation and repair of a car.</summary>
public class Velk_Damage : Velk_Component
{
}
