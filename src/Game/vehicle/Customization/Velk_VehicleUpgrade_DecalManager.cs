/*
 * Shows decals on up to four slot objects and remembers each choice as an index into the decals
 * array, which is what the loadout stores. Initialize reads those indexes from the loadout and
 * shows the matching slots; Upgrade goes the other way, from material to index to loadout and
 * store. Changing the order of decals therefore changes what a saved index shows.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>The car's four decal slots: 0 front, 1 back, 2 left, 3 right, each showing an entry of <see cref="decals"/>.</summary>
public class Velk_VehicleUpgrade_DecalManager : Velk_UpgradeComponent
{
    public Velk_VehicleUpgrade_Decal? decalFront;
    public Velk_VehicleUpgrade_Decal? decalBack;
    public Velk_VehicleUpgrade_Decal? decalLeft;
    public Velk_VehicleUpgrade_Decal? decalRight;
    public int index_decalFront = -1;       // -1: no decal
    public int index_decalBack = -1;
    public int index_decalLeft = -1;
    public int index_decalRight = -1;
    public Material?[] decals = Array.Empty<Material?>();
    public Material? decal_Null;

    /// <summary>
    /// Built anew on each read; the order must match the location numbers and the indexes array in
    /// Initialize.
    /// </summary>
    private Velk_VehicleUpgrade_Decal?[] Slots => new[] { decalFront, decalBack, decalLeft, decalRight };

    public void Initialize()
    {
        var slots = Slots;
        if (decal_Null) foreach (var s in slots) if (s) s.SetDecal(decal_Null);
        var record = Loadout;
        if (record != null)
        {
            index_decalFront = record.decalIndexFront;
            index_decalBack = record.decalIndexBack;
            index_decalLeft = record.decalIndexLeft;
            index_decalRight = record.decalIndexRight;
        }
        DisableAll();
        if (decals.Length == 0) return;
        int[] indexes = { index_decalFront, index_decalBack, index_decalLeft, index_decalRight };
        for (int i = 0; i < 4; i++)
        {
            int index = indexes[i];
            if (index == -1 || !slots[i]) continue;
            // A stored index may not fit the present list: with three decals, 3 is skipped and the
            // slot stays hidden, though the index field keeps its value.
            if (index < 0 || index >= decals.Length) continue;
            slots[i]!.GameObject.SetActive(true);
            slots[i]!.SetDecal(decals[index]);
        }
    }

    public void Upgrade(int location, Material? material)
    {
        // An unlisted material stops here, so the loadout and the store aren't touched.
        if (!UpgradeWithoutSave(location, material)) return;
        Refresh(this);
        SaveIfAutoSave();
    }

    /// <summary>False, with nothing changed, for a material the manager doesn't list.</summary>
    public bool UpgradeWithoutSave(int location, Material? material)
    {
        // Looked up before anything changes, so a refusal leaves slot and index alone. On success
        // the loadout isn't refreshed; a caller that wants the choice kept must do that, as
        // Upgrade does.
        int index = FindMaterialIndex(material);
        if (index == -1)
        {
            Log.Warning("The decal material " + (material ? material.Name : "(none)") + " isn't one of " + GameObject.Name + "'s decals; nothing changes.");
            return false;
        }
        var slot = location switch { 0 => decalFront, 1 => decalBack, 2 => decalLeft, 3 => decalRight, _ => null };
        if (slot)
        {
            slot.GameObject.SetActive(true);
            slot.SetDecal(material);
        }
        // The index is recorded even when the slot object is missing.
        switch (location)
        {
            case 0: index_decalFront = index; break;
            case 1: index_decalBack = index; break;
            case 2: index_decalLeft = index; break;
            case 3: index_decalRight = index; break;
        }
        return true;
    }

    /// <summary>
    /// Matches by reference, so an equal-looking copy isn't found; a material listed twice gives
    /// its first index.
    /// </summary>
    public int FindMaterialIndex(Material? material)
    {
        if (!material) return -1;
        for (int i = 0; i < decals.Length; i++)
            if (ReferenceEquals(decals[i], material)) return i;
        return -1;
    }

    // After a delete the record is gone: the slots forget their decals, so nothing brings them back.
    public void Restore()
    {
        index_decalFront = index_decalBack = index_decalLeft = index_decalRight = -1;
        DisableAll();
    }

    /// <summary>
    /// Leaves the indexes alone; Restore clears them itself.
    /// </summary>
    public void DisableAll()
    {
        foreach (var s in Slots)
        {
            if (!s) continue;
            if (decal_Null) s.SetDecal(decal_Null);
            s.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Assigns no material, so a slot hidden by DisableAll comes back with decal_Null if one is
    /// set.
    /// </summary>
    public void EnableAll()
    {
        foreach (var s in Slots)
            if (s) s.GameObject.SetActive(true);
    }
}
