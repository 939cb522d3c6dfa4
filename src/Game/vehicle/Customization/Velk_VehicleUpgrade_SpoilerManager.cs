using Engine;

namespace Game.Vehicle;

/// <summary>Shows one of the car's spoilers.</summary>
public class Velk_VehicleUpgrade_SpoilerManager : Velk_UpgradeComponent
{
    public int spoilerIndex = -1;           // -1: none shown

    public void Initialize() { }

    public void Restore() { }

    public void DisableAll() { }

    public void EnableAll() { }
}
