using Engine;

namespace Game.Vehicle;

/// <summary>Shows one of the car's sirens.</summary>
public class Velk_VehicleUpgrade_SirenManager : Velk_UpgradeComponent
{
    public int sirenIndex = -1;             // -1: none shown

    public void Initialize() { }

    public void Restore() { }

    public void DisableAll() { }

    public void EnableAll() { }
}
