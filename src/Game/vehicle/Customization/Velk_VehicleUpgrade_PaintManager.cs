using Engine;

namespace Game.Vehicle;

/// <summary>Paints the car's body.</summary>
public class Velk_VehicleUpgrade_PaintManager : Velk_UpgradeComponent
{
    public Color color = Velk_CustomizationLoadout.Unpainted;

    public void Initialize() { }

    public void Restore() { }
}
