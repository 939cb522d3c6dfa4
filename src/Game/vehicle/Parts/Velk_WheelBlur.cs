using Engine;

namespace Game.Vehicle;

/// <summary>Blurred wheels at speed (add-on).</summary>
public class Velk_WheelBlur : Velk_Component
{
    public void Reload() { }
}
