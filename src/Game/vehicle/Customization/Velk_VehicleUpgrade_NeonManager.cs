using Engine;

namespace Game.Vehicle;

/// <summary>The car's underglow.</summary>
public class Velk_VehicleUpgrade_NeonManager : Velk_UpgradeComponent
{
    public int index = -1;                  // -1: no neon

    public void Initialize() { }

    public void Restore() { }

    public void DisableAll() { }

    public void EnableAll() { }
}
