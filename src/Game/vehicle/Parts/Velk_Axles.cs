using Engine;

namespace Game.Vehicle;

/// <summary>The axle manager: lists the car's axles. Keep it on a direct child of the car.</summary>
public class Velk_Axles : Velk_Component
{
    public List<Velk_Axle> Axles = new();
}
