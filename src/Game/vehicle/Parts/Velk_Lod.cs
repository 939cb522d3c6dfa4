using Engine;

namespace Game.Vehicle;

/// <summary>Level of detail of a car.</summary>
public class Velk_Lod : Velk_Component
{
    public void Reload() { }
}
