using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Cars from the shipped templates with loadouts in the in-memory preference store, stepped at 50 frames a second.</summary>
public abstract class LoadoutTest : VehicleTest
{
    protected const float Step = 0.02f;

    private static float _nextX;

    /// <summary>A live copy; each copy stands apart from the others so they don't touch.</summary>
    protected static Velk_CarController Spawn(Velk_CarController template)
    {
        _nextX += 12f;
        return EngineObject.Instantiate(template, new Vector3(_nextX, 1f, 0f), Quaternion.Identity);
    }

    /// <summary>A template whose loadout is stored under another name, for the car's own values.</summary>
    protected static Velk_CarController Unsaved(Velk_CarController template)
    {
        template.Customizer!.saveFileName = "Unsaved" + template.GameObject.Name;
        return template;
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Step(Step);
    }

    protected static void Store(string saveName, Velk_CustomizationLoadout record) =>
        Prefs.SetString(saveName, Json.ToJson(record));

    protected static Velk_CustomizationLoadout Levels(int engine = 0, int brake = 0, int handling = 0, int speed = 0) => new()
    {
        engineLevel = engine,
        brakeLevel = brake,
        handlingLevel = handling,
        speedLevel = speed,
    };

    protected static string? StoredText(string saveName) => Prefs.HasKey(saveName) ? Prefs.GetString(saveName) : null;

    protected static Velk_VehicleUpgrade_UpgradeManager Upgrades(Velk_CarController car) => car.Customizer!.UpgradeManager!;

    public enum Stat { Engine, Brake, Handling, Speed }

    /// <summary>What each upgrade drives: engine torque (N·m), every axle's brake torque (N·m), steering help, every final drive.</summary>
    protected static float[] Values(Velk_CarController car, Stat stat) => stat switch
    {
        Stat.Engine => new[] { car.Engine!.maximumTorqueAsNM },
        Stat.Brake => car.AxleManager!.Axles.Select(a => a.maxBrakeTorque).ToArray(),
        Stat.Handling => new[] { car.Stability!.steerHelperStrength },
        _ => car.Differentials.Select(d => d.finalDriveRatio).ToArray(),
    };

    protected static void AssertScaled(float[] own, float[] upgraded, float factor)
    {
        Assert.Equal(own.Length, upgraded.Length);
        for (int i = 0; i < own.Length; i++)
            Assert.Equal(own[i] * factor, upgraded[i], own[i] * 1e-4f);
    }

    protected static string JsonOf(Velk_CustomizationLoadout record) => Json.ToJson(record);

    /// <summary>The record without its tuning part, which the tuning manager fills with the car's own set-up.</summary>
    protected static string JsonWithoutTuning(Velk_CustomizationLoadout record)
    {
        var copy = Json.FromJson<Velk_CustomizationLoadout>(Json.ToJson(record))!;
        copy.customizationData = new Velk_CustomizationData();
        return Json.ToJson(copy);
    }
}
