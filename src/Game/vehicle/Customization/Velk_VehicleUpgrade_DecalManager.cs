using Engine;

namespace Game.Vehicle;

/// <summary>The car's four decal slots: front, back, left, right.</summary>
public class Velk_VehicleUpgrade_DecalManager : Velk_UpgradeComponent
{
    public int index_decalFront = -1;       // -1: no decal
    public int index_decalBack = -1;
    public int index_decalLeft = -1;
    public int index_decalRight = -1;

    public void Initialize() { }

    public void Restore() { }

    public void DisableAll() { }

    public void EnableAll() { }
}
