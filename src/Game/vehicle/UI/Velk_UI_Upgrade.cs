using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// Upgrade button of the vehicle UI: raises one upgrade level of the player's car and shows the level
/// as a plain integer ("0" to "5"), which the shop reads back.
/// </summary>
public class Velk_UI_Upgrade : Velk_UIComponent
{
    public enum UpgradeClass { Engine = 0, Handling = 1, Brake = 2, Speed = 3 }

    public UpgradeClass upgradeClass;
    public Text? levelText;

    public override void OnEnable() => ShowLevel();

    public void OnClick()
    {
        var manager = PlayerUpgradeManager();
        if (!manager) return;
        switch (upgradeClass)
        {
            case UpgradeClass.Engine: manager.UpgradeEngine(); break;
            case UpgradeClass.Handling: manager.UpgradeHandling(); break;
            case UpgradeClass.Brake: manager.UpgradeBrake(); break;
            case UpgradeClass.Speed: manager.UpgradeSpeed(); break;
        }
        ShowLevel();
    }

    /// <summary>Shows the car's level again (after the shop put the saved levels back).</summary>
    public void Refresh() => ShowLevel();

    private void ShowLevel()
    {
        var manager = PlayerUpgradeManager();
        if (!manager || !levelText) return;
        int level = upgradeClass switch
        {
            UpgradeClass.Engine => manager.EngineLevel,
            UpgradeClass.Handling => manager.HandlingLevel,
            UpgradeClass.Brake => manager.BrakeLevel,
            _ => manager.SpeedLevel,
        };
        levelText.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private Velk_VehicleUpgrade_UpgradeManager? PlayerUpgradeManager()
    {
        var customizer = PlayerCustomizer();
        return customizer ? customizer.UpgradeManager : null;
    }
}
