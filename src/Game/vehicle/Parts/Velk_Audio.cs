using Engine;

namespace Game.Vehicle;

/// <summary>The car's sounds.</summary>
public class Velk_Audio : Velk_Component
{
    public void Reload() { }
}
