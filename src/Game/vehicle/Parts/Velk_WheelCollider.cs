using Engine;

namespace Game.Vehicle;

/// <summary>One wheel of a car.</summary>
public class Velk_WheelCollider : Velk_Component
{
    public void Reload() { }
}
