/*
 * Shows at most one siren by hiding the whole list and then activating the chosen entry.
 * Initialize and Upgrade both go through UpgradeWithoutSave; only Upgrade also refreshes and
 * autosaves.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>Shows one of the car's sirens.</summary>
public class Velk_VehicleUpgrade_SirenManager : Velk_UpgradeComponent
{
    public Velk_VehicleUpgrade_Siren?[] sirens = Array.Empty<Velk_VehicleUpgrade_Siren?>();
    public int sirenIndex = -1;             // -1: none shown

    public void Initialize()
    {
        if (sirens.Length == 0) return;
        var record = Loadout;
        UpgradeWithoutSave(record != null ? record.siren : -1);
    }

    public void Upgrade(int index)
    {
        if (sirens.Length == 0) return;
        UpgradeWithoutSave(index);
        Refresh(this);
        SaveIfAutoSave();
    }

    /// <summary>
    /// An index without a siren is still stored but leaves all hidden: with 3 sirens, 7 sets
    /// sirenIndex to 7 and shows none, as -1 does.
    /// </summary>
    public void UpgradeWithoutSave(int index)
    {
        if (sirens.Length == 0) return;
        sirenIndex = index;
        DisableAll();
        if (index >= 0 && index < sirens.Length && sirens[index]) sirens[index]!.GameObject.SetActive(true);
    }

    /// <summary>
    /// Changes the car only; neither Refresh nor a save follows.
    /// </summary>
    public void Restore()
    {
        if (sirens.Length == 0) return;
        sirenIndex = -1;
        DisableAll();
    }

    public void DisableAll() => Velk_UpgradeItems.SetAll(sirens, false);

    public void EnableAll() => Velk_UpgradeItems.SetAll(sirens, true);

    /// <summary>Editor aid: every siren among the manager's children, inactive ones too.</summary>
    public void GetAllSirens() => sirens = GetComponentsInChildren<Velk_VehicleUpgrade_Siren>(true);
}
