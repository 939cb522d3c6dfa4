/*
 * Shows the spoiler at spoilerIndex and hides the others, giving them the body paint kept in the
 * loadout. Upgrade applies a choice through UpgradeWithoutSave, then refreshes and autosaves. The
 * paint manager also calls Paint here when the body colour changes.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>Shows one of the car's spoilers, painted like the body.</summary>
public class Velk_VehicleUpgrade_SpoilerManager : Velk_UpgradeComponent
{
    public Velk_VehicleUpgrade_Spoiler?[] spoilers = Array.Empty<Velk_VehicleUpgrade_Spoiler?>();
    public int spoilerIndex = -1;           // -1: none shown
    public bool paintSpoilers = true;

    /// <summary>
    /// Null for -1, an index past the end or an empty slot, so callers need only one check before
    /// showing it.
    /// </summary>
    private Velk_VehicleUpgrade_Spoiler? Chosen =>
        spoilerIndex >= 0 && spoilerIndex < spoilers.Length && spoilers[spoilerIndex] ? spoilers[spoilerIndex] : null;

    public void Initialize()
    {
        if (spoilers.Length == 0) return;
        DisableAll();
        var record = Loadout;
        spoilerIndex = record != null ? record.spoiler : -1;
        var chosen = Chosen;
        if (chosen) chosen.GameObject.SetActive(true);
        if (record != null && !Velk_VehicleUpgrade_PaintManager.IsUnpainted(record.paint)) Paint(record.paint);
    }

    public void Upgrade(int index)
    {
        if (spoilers.Length == 0) return;
        UpgradeWithoutSave(index);
        Refresh(this);
        SaveIfAutoSave();
    }

    public void UpgradeWithoutSave(int index)
    {
        if (spoilers.Length == 0) return;
        // Set before Chosen and Paint are used, since both read spoilerIndex.
        spoilerIndex = index;
        DisableAll();
        var chosen = Chosen;
        if (!chosen) return;
        chosen.GameObject.SetActive(true);
        var record = Loadout;
        // Paint does nothing while no spoiler is chosen, so a body colour applied in that time is
        // caught up here from the loadout.
        if (record != null && !Velk_VehicleUpgrade_PaintManager.IsUnpainted(record.paint) && chosen.bodyRenderer) Paint(record.paint);
    }

    /// <summary>
    /// Colours the hidden spoilers too, not just the chosen one; each painter skips itself when its
    /// slot index is -1.
    /// </summary>
    public void Paint(Color newColor)
    {
        if (spoilers.Length == 0 || spoilerIndex == -1) return;
        foreach (var s in spoilers)
            if (s) s.UpdatePaint(newColor);
    }

    public void Restore()
    {
        if (spoilers.Length == 0) return;
        spoilerIndex = -1;
        DisableAll();
    }

    public void DisableAll() => Velk_UpgradeItems.SetAll(spoilers, false);

    public void EnableAll() => Velk_UpgradeItems.SetAll(spoilers, true);

    /// <summary>Editor aid: every spoiler among the manager's children, inactive ones too.</summary>
    public void GetAllSpoilers() => spoilers = GetComponentsInChildren<Velk_VehicleUpgrade_Spoiler>(true);
}

/// <summary>Shows and hides the item objects of a customisation manager.</summary>
internal static class Velk_UpgradeItems
{
    /// <summary>
    /// Skips empty slots and objects already in the wanted state, so SetActive runs only on a real
    /// change.
    /// </summary>
    public static void SetAll<T>(T?[] items, bool active) where T : Component
    {
        foreach (var item in items)
            if (item && item.GameObject.ActiveSelf != active) item.GameObject.SetActive(active);
    }
}
