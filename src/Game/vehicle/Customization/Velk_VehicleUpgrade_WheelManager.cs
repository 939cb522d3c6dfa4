using Engine;

namespace Game.Vehicle;

/// <summary>Swaps the car's wheels for those of the changeable-wheels asset.</summary>
public class Velk_VehicleUpgrade_WheelManager : Velk_UpgradeComponent
{
    public int wheelIndex;

    public void Initialize() { }

    public void Restore() { }
}
