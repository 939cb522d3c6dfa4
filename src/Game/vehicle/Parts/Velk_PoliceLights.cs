using Engine;

namespace Game.Vehicle;

/// <summary>A police car's light bar and siren.</summary>
public class Velk_PoliceLights : Velk_Component
{
}
