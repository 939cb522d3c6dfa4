using Engine;

namespace Game.Vehicle;

/// <summary>Driving aids: ABS, ESP, TCS and the steering, traction and angular-drag helpers.</summary>
public class Velk_Stability : Velk_Component
{
    public void Reload() { }
}
