using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Performance upgrades: engine torque, brake torque, steering help and final drive, each by a
/// level 0..5 kept on a stat component under this manager.
/// </summary>
public class Velk_VehicleUpgrade_UpgradeManager : Velk_UpgradeComponent
{
    public Velk_VehicleUpgrade_Engine? engine;
    public Velk_VehicleUpgrade_Brake? brake;
    public Velk_VehicleUpgrade_Handling? handling;
    public Velk_VehicleUpgrade_Speed? speed;

    public static bool IsLevel(int level) => level >= 0 && level <= Velk_CustomizationLoadout.MaxLevel;

    /// <summary>For the level setters: false, with a warning, for a level outside 0..5.</summary>
    internal static bool AcceptLevel(Component stat, int level, int current)
    {
        if (IsLevel(level)) return true;
        Log.Warning(stat + ": level " + level + " is outside 0.." + Velk_CustomizationLoadout.MaxLevel + "; it stays at " + current + ".");
        return false;
    }

    // Cached, else the first below the manager (inactive ones too); never made here.
    private T? Find<T>(ref T? cache) where T : Component
    {
        if (!cache) cache = GetComponentInChildren<T>(true);
        return cache ? cache : null;
    }

    private T Stat<T>(ref T? cache, string name) where T : Component, new()
    {
        var found = Find(ref cache);
        if (found) return found;
        var holder = new GameObject(name, Transform);
        holder.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        cache = holder.AddComponent<T>();
        return cache;
    }

    public Velk_VehicleUpgrade_Engine Engine => Stat(ref engine, "Engine");
    public Velk_VehicleUpgrade_Brake Brake => Stat(ref brake, "Brake");
    public Velk_VehicleUpgrade_Handling Handling => Stat(ref handling, "Handling");
    public Velk_VehicleUpgrade_Speed Speed => Stat(ref speed, "Speed");

    public int EngineLevel { get { var s = Find(ref engine); return s ? s.EngineLevel : 0; } }
    public int HandlingLevel { get { var s = Find(ref handling); return s ? s.HandlingLevel : 0; } }
    public int BrakeLevel { get { var s = Find(ref brake); return s ? s.BrakeLevel : 0; } }
    public int SpeedLevel { get { var s = Find(ref speed); return s ? s.SpeedLevel : 0; } }

    public void UpgradeEngine()
    {
        var s = Engine;
        if (s.EngineLevel >= Velk_CustomizationLoadout.MaxLevel) return;
        s.EngineLevel++;
        s.UpdateStats();
        Refresh(this);
        SaveIfAutoSave();
    }

    public void UpgradeHandling()
    {
        var s = Handling;
        if (s.HandlingLevel >= Velk_CustomizationLoadout.MaxLevel) return;
        s.HandlingLevel++;
        s.UpdateStats();
        Refresh(this);
        SaveIfAutoSave();
    }

    public void UpgradeBrake()
    {
        var s = Brake;
        if (s.BrakeLevel >= Velk_CustomizationLoadout.MaxLevel) return;
        s.BrakeLevel++;
        s.UpdateStats();
        Refresh(this);
        SaveIfAutoSave();
    }

    public void UpgradeSpeed()
    {
        var s = Speed;
        if (s.SpeedLevel >= Velk_CustomizationLoadout.MaxLevel) return;
        s.SpeedLevel++;
        s.UpdateStats();
        Refresh(this);
        SaveIfAutoSave();
    }

    // The direct setters stop below the top level (4, not 5), as they always have; nothing in the game
    // calls them with 5, and a level there does nothing.
    private const int MaxDirectLevel = Velk_CustomizationLoadout.MaxLevel - 1;

    // Sets a level on the car only: the loadout and the store are left alone.
    public void UpgradeEngineWithoutSave(int level)
    {
        var s = Engine;
        if (level > MaxDirectLevel || !AcceptLevel(s, level, s.EngineLevel)) return;
        s.EngineLevel = level;
        s.UpdateStats();
    }

    public void UpgradeBrakeWithoutSave(int level)
    {
        var s = Brake;
        if (level > MaxDirectLevel || !AcceptLevel(s, level, s.BrakeLevel)) return;
        s.BrakeLevel = level;
        s.UpdateStats();
    }

    public void UpgradeHandlingWithoutSave(int level)
    {
        var s = Handling;
        if (level > MaxDirectLevel || !AcceptLevel(s, level, s.HandlingLevel)) return;
        s.HandlingLevel = level;
        s.UpdateStats();
    }

    public void UpgradeSpeedWithoutSave(int level)
    {
        var s = Speed;
        if (level > MaxDirectLevel || !AcceptLevel(s, level, s.SpeedLevel)) return;
        s.SpeedLevel = level;
        s.UpdateStats();
    }

    /// <summary>Takes the four levels from the loadout and applies them; a level outside 0..5 is left out.</summary>
    public void Initialize()
    {
        var record = Loadout;
        var e = Engine;
        if (record != null) e.EngineLevel = record.engineLevel;
        e.Initialize();
        var b = Brake;
        if (record != null) b.BrakeLevel = record.brakeLevel;
        b.Initialize();
        var h = Handling;
        if (record != null) h.HandlingLevel = record.handlingLevel;
        h.Initialize();
        var s = Speed;
        if (record != null) s.SpeedLevel = record.speedLevel;
        s.Initialize();
    }

    /// <summary>Level 0 and the car's own values on all four.</summary>
    public void Restore()
    {
        Engine.Restore();
        Brake.Restore();
        Handling.Restore();
        Speed.Restore();
    }
}
