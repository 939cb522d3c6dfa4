using Engine;

namespace Game.Vehicle;

/// <summary>Records and replays a car's inputs (add-on).</summary>
public class Velk_Recorder : Velk_Component
{
    public void Reload() { }
}
