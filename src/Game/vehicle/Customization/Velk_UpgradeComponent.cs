using Engine;

namespace Game.Vehicle;

/// <summary>
/// Base of the customisation and upgrade managers under a car's customizer. A change goes in three
/// steps: apply it to the car, <see cref="Refresh"/> the loadout from the manager, and
/// <see cref="Save"/> when the customizer's autoSave is on.
/// </summary>
public abstract class Velk_UpgradeComponent : Velk_Component, IVelk_UpgradeComponent
{
    /// <summary>The car's customizer, or null with an error line.</summary>
    protected Velk_Customizer? RequireCustomizer()
    {
        var car = CarController;
        var customizer = car ? car.Customizer : null;
        if (customizer) return customizer;
        Log.Error("Customizer component couldn't found on the " + (car ? car.GameObject.Name : GameObject.Name) + "!");
        return null;
    }

    /// <summary>The car's loadout record; null (with an error line) without a customizer.</summary>
    public Velk_CustomizationLoadout? Loadout
    {
        get
        {
            var customizer = RequireCustomizer();
            return customizer ? customizer.GetLoadout() : null;
        }
    }

    public void Save()
    {
        var customizer = RequireCustomizer();
        if (customizer) customizer.Save();
    }

    public void Load()
    {
        var customizer = RequireCustomizer();
        if (customizer) customizer.Load();
    }

    /// <summary>Copies the component's state into the car's loadout.</summary>
    public void Refresh(Component component)
    {
        var customizer = RequireCustomizer();
        if (customizer) customizer.GetLoadout().UpdateLoadout(component);
    }

    /// <summary>Saves the loadout when the car's customizer has autoSave on.</summary>
    protected void SaveIfAutoSave()
    {
        var car = CarController;
        var customizer = car ? car.Customizer : null;
        if (customizer && customizer.autoSave) customizer.Save();
    }
}
