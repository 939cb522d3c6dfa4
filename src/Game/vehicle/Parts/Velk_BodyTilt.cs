using Engine;

namespace Game.Vehicle;

/// <summary>Visual body tilt (add-on).</summary>
public class Velk_BodyTilt : Velk_Component
{
    public void Reload() { }
}
