using Engine;

namespace Game.Vehicle;

/// <summary>Speed limiter (add-on).</summary>
public class Velk_Limiter : Velk_Component
{
    public void Reload() { }
}
