using Engine;

namespace Game.Vehicle;

/// <summary>Tuning: suspension, cambers, headlight and tyre-smoke colours.</summary>
public class Velk_VehicleUpgrade_CustomizationManager : Velk_UpgradeComponent
{
    public Velk_CustomizationData? customizationData = new();
    public Velk_CustomizationData? customizationDataDefault = new();

    public void Initialize() { }

    public void Restore() { }
}
