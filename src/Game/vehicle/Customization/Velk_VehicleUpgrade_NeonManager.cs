using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>The car's underglow, showing an entry of <see cref="neons"/>.</summary>
public class Velk_VehicleUpgrade_NeonManager : Velk_UpgradeComponent
{
    public Velk_VehicleUpgrade_Neon? _neon;
    public int index = -1;                  // -1: no neon
    public Material?[] neons = Array.Empty<Material?>();
    public Material? neon_Null;

    /// <summary>The neon item: cached, else the first among the children, else a new child "Neon".</summary>
    public Velk_VehicleUpgrade_Neon Neon
    {
        get
        {
            if (_neon) return _neon;
            _neon = GetComponentInChildren<Velk_VehicleUpgrade_Neon>(true);
            if (_neon) return _neon;
            var holder = new GameObject("Neon", Transform);
            holder.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _neon = holder.AddComponent<Velk_VehicleUpgrade_Neon>();
            return _neon;
        }
    }

    public void Initialize()
    {
        var neon = Neon;
        if (neon_Null) neon.SetNeonMaterial(neon_Null);
        var record = Loadout;
        index = record != null ? record.neonIndex : -1;
        if (index >= 0 && index < neons.Length)
        {
            neon.GameObject.SetActive(true);
            neon.SetNeonMaterial(neons[index]);
        }
        else neon.GameObject.SetActive(false);
    }

    public void Upgrade(Material? material)
    {
        if (!UpgradeWithoutSave(material)) return;
        Refresh(this);
        SaveIfAutoSave();
    }

    /// <summary>False, with nothing changed, for a material the manager doesn't list.</summary>
    public bool UpgradeWithoutSave(Material? material)
    {
        int found = FindMaterialIndex(material);
        if (found == -1)
        {
            Log.Warning("The neon material " + (material ? material.Name : "(none)") + " isn't one of " + GameObject.Name + "'s neons; nothing changes.");
            return false;
        }
        var neon = Neon;
        neon.GameObject.SetActive(true);
        neon.SetNeonMaterial(material);
        index = found;
        return true;
    }

    public int FindMaterialIndex(Material? material)
    {
        if (!material) return -1;
        for (int i = 0; i < neons.Length; i++)
            if (ReferenceEquals(neons[i], material)) return i;
        return -1;
    }

    // After a delete the record is gone: the neon forgets its choice, so nothing brings it back.
    public void Restore()
    {
        index = -1;
        DisableAll();
    }

    public void DisableAll()
    {
        var neon = Neon;
        if (neon_Null) neon.SetNeonMaterial(neon_Null);
        neon.GameObject.SetActive(false);
    }

    public void EnableAll() => Neon.GameObject.SetActive(true);
}
