using Engine;

namespace Game.Vehicle;

/// <summary>The car's sounds.</summary>
public class Velk_Audio : Velk_Component
{
    public void DeflateWheel() { }

    public void InflateWheel() { }

    public void Reload() { }
}
