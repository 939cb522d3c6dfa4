using Engine;

namespace Game.Vehicle;

/// <summary>Driving aids: ABS, ESP, TCS and the steering, traction and angular-drag helpers.</summary>
public class Velk_Stability : Velk_Component
{
    // The aids' switches; the aids themselves come with the driving-aid work.
    public bool ABS = true, ESP = true, TCS = true;
    public bool steeringHelper = true, tractionHelper = true;
    public bool angularDragHelper;

    public void Reload() { }
}
