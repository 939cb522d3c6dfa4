/*
 * Checks how upgrade levels act on a car's engine torque, brake torque, steering help and final
 * drives. Some tests write a record with Store, spawn a car that loads it under the same save
 * name, step a few frames and compare Values with a second car spawned through Unsaved, which
 * shows the unscaled figures. Records are stored and templates edited before Spawn, because the
 * live copy starts from both. Others call the upgrade manager or its button and then check up to
 * three places that can differ: the car itself, the record from GetLoadout and the text in the
 * preference store.
 */
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class LoadoutUpgradeTests : LoadoutTest
{
    /// <summary>
    /// Levels that are not named stay 0, so a car loaded with this record should differ from its
    /// own set-up in one stat only. The default arm serves Speed.
    /// </summary>
    private static Velk_CustomizationLoadout Level(Stat stat, int level) => stat switch
    {
        Stat.Engine => Levels(engine: level),
        Stat.Brake => Levels(brake: level),
        Stat.Handling => Levels(handling: level),
        _ => Levels(speed: level),
    };

    // The SUV has two axles with different brake torques and a differential on each.
    [Theory]
    [InlineData(Stat.Engine, 0, 1f)]
    [InlineData(Stat.Engine, 1, 1.04f)]
    [InlineData(Stat.Engine, 3, 1.12f)]
    [InlineData(Stat.Engine, 5, 1.2f)]
    [InlineData(Stat.Brake, 2, 1.08f)]
    [InlineData(Stat.Brake, 5, 1.2f)]
    [InlineData(Stat.Handling, 1, 1.04f)]
    [InlineData(Stat.Handling, 5, 1.2f)]
    [InlineData(Stat.Speed, 1, 0.984f)]
    [InlineData(Stat.Speed, 4, 0.936f)]
    [InlineData(Stat.Speed, 5, 0.92f)]
    public void EachStoredLevelScalesWhatItDrivesFromTheCarsOwnValue(Stat stat, int level, float factor)
    {
        // Relies on each CarTemplates.Suv() call giving a template of its own: a shared one would
        // carry the "Unsaved" save name into the second spawn, which would then miss the record
        // stored under "SUV".
        var own = Spawn(Unsaved(CarTemplates.Suv()));
        Store("SUV", Level(stat, level));
        var car = Spawn(CarTemplates.Suv());
        // The behaviour preset sets the steering help a step after the car wakes: the level stays on top.
        Frames(4);

        // Engine, brake and handling gain 4 % a level and the final drives lose 1.6 %: engine
        // level 3 gives 1 + 3 × 0.04 = 1.12, speed level 4 gives 1 − 4 × 0.016 = 0.936.
        AssertScaled(Values(own, stat), Values(car, stat), factor);
        // No tolerance here: a stat left at level 0 must equal the unsaved car's figure exactly,
        // so an upgrade that touches a neighbouring stat fails.
        foreach (var other in Enum.GetValues<Stat>().Where(s => s != stat))
            Assert.Equal(Values(own, other), Values(car, other));
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheDocumentedExamplesHold()
    {
        var template = CarTemplates.PoliceCar();   // 400 N·m
        // Set before Spawn, so that 3.5 counts as the car's own ratio and the stored level scales
        // it.
        template.Differential!.finalDriveRatio = 3.5f;
        Store("PoliceCar", Levels(engine: 5, speed: 5));
        var car = Spawn(template);
        Frames(2);

        // Level 5 gives 400 × 1.2 = 480 N·m and 3.5 × 0.92 = 3.22, both from the same record.
        Assert.Equal(480f, car.Engine!.maximumTorqueAsNM, 0.01f);
        Assert.Equal(3.22f, car.Differential!.finalDriveRatio, 0.0001f);
    }

    [Fact]
    public void EveryAxleOfATruckKeepsItsShareOfTheBrakingAndComesBackOnRestore()
    {
        var own = Spawn(Unsaved(CarTemplates.Truck()));
        var car = Spawn(CarTemplates.Truck());
        Frames(2);
        // Pins the axle count first, because AssertScaled only asks for arrays of equal length and
        // would also pass on two empty ones.
        Assert.Equal(3, Values(car, Stat.Brake).Length);

        Upgrades(car).UpgradeBrakeWithoutSave(4);
        AssertScaled(Values(own, Stat.Brake), Values(car, Stat.Brake), 1.16f);

        // The comparison after this is exact, so Restore has to bring back the car's own torques;
        // dividing the 1.16 out again could leave a rounding error.
        Upgrades(car).Restore();
        Assert.Equal(Values(own, Stat.Brake), Values(car, Stat.Brake));
        Assert.Equal(0, Upgrades(car).BrakeLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUpgradeRaisesOneLevelCopiesTheLevelsIntoTheRecordAndSavesOnlyWithAutoSave(bool autoSave)
    {
        var template = CarTemplates.Hatchback();
        // Changed on the template so that the live copy wakes with it.
        template.Customizer!.autoSave = autoSave;
        var car = Spawn(template);
        Frames(2);
        var upgrades = Upgrades(car);

        upgrades.UpgradeEngine();
        upgrades.UpgradeEngine();
        upgrades.UpgradeHandling();
        upgrades.UpgradeBrake();
        upgrades.UpgradeSpeed();

        // Two engine upgrades from the hatchback's 200 N·m: 200 × (1 + 2 × 0.04) = 216. Scaling
        // the already raised value a second time would give 216.32 and fail the 0.01 tolerance.
        Assert.Equal(200f * 1.08f, car.Engine!.maximumTorqueAsNM, 0.01f);
        // GetLoadout must show the new levels in both cases; autoSave only decides whether the
        // same record also reaches the store.
        var record = car.Customizer!.GetLoadout();
        Assert.Equal(new[] { 2, 1, 1, 1 }, new[] { record.engineLevel, record.handlingLevel, record.brakeLevel, record.speedLevel });
        if (autoSave) Assert.Equal(JsonOf(record), StoredText("Hatchback"));
        else Assert.False(Prefs.HasKey("Hatchback"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void UpgradingAtLevelFiveChangesAndSavesNothing()
    {
        Store("Hatchback", Levels(engine: 5));
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);
        // Something else wrote the store since: an upgrade that saved would replace it.
        const string Written = "{\"engineLevel\":5,\"spoiler\":3}";
        // This text differs from what the car would serialise, so even a save with unchanged
        // levels would be noticed below.
        Prefs.SetString("Hatchback", Written);

        Upgrades(car).UpgradeEngine();

        Assert.Equal(5, Upgrades(car).EngineLevel);
        Assert.Equal(240f, car.Engine!.maximumTorqueAsNM, 0.01f);
        Assert.Equal(Written, StoredText("Hatchback"));
    }

    /// <summary>
    /// Starting from level 2 on all four stats, a refused level leaves 2 in place. A negative level
    /// logs one warning per setter, four in all, while a level above 4 is dropped silently.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(4, true, 0)]
    [InlineData(5, false, 0)]            // the direct setters stop at 4: 5 does nothing
    [InlineData(-1, false, 4)]
    [InlineData(6, false, 0)]
    [InlineData(int.MaxValue, false, 0)]
    public void TheWithoutSaveVariantsSetALevelOnTheCarOnlyUpToFourAndRefuseNegativeLevels(int level, bool accepted, int warnings)
    {
        var own = Spawn(Unsaved(CarTemplates.Suv()));
        Store("SUV", Levels(2, 2, 2, 2));
        var car = Spawn(CarTemplates.Suv());
        Frames(4);
        // Both snapshots are taken after loading and before the setters run, so the later
        // comparisons show that neither the record nor the store follows a WithoutSave call.
        string stored = StoredText("SUV")!;
        string record = JsonOf(car.Customizer!.GetLoadout());
        var upgrades = Upgrades(car);

        upgrades.UpgradeEngineWithoutSave(level);
        upgrades.UpgradeBrakeWithoutSave(level);
        upgrades.UpgradeHandlingWithoutSave(level);
        upgrades.UpgradeSpeedWithoutSave(level);

        int expected = accepted ? level : 2;
        Assert.Equal(new[] { expected, expected, expected, expected },
            new[] { upgrades.EngineLevel, upgrades.BrakeLevel, upgrades.HandlingLevel, upgrades.SpeedLevel });
        // For an accepted 4 the factors are 1.16 and 0.936; for a refused level they stay at 1.08
        // and 0.968, those of the stored level 2.
        AssertScaled(Values(own, Stat.Engine), Values(car, Stat.Engine), 1f + 0.04f * expected);
        AssertScaled(Values(own, Stat.Speed), Values(car, Stat.Speed), 1f - 0.016f * expected);
        Assert.Equal(record, JsonOf(car.Customizer.GetLoadout()));
        Assert.Equal(stored, StoredText("SUV"));
        Assert.Equal(warnings, Logged.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("outside 0..5")));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void AStoredLevelOutOfRangeIsLeftOutWithAWarningAndTheOthersApply(int bad)
    {
        var own = Spawn(Unsaved(CarTemplates.Hatchback()));
        Store("Hatchback", Levels(engine: bad, brake: 3));
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);

        Assert.Equal(0, Upgrades(car).EngineLevel);
        // The bad engine level counts as 0 and is not clamped to the nearest bound: a stored 6
        // leaves the torque unscaled, while brake level 3 from the same record still gives 1.12.
        Assert.Equal(Values(own, Stat.Engine), Values(car, Stat.Engine));
        AssertScaled(Values(own, Stat.Brake), Values(car, Stat.Brake), 1.12f);
        Assert.True(Logged.Contains("level " + bad + " is outside 0..5", LogLevel.Warning));

        // The next upgrade writes a record that is in range again.
        Upgrades(car).UpgradeEngine();
        // The engine was at 0 after the rejected value, so one upgrade stores 1 in place of the
        // bad number.
        Assert.Equal(1, Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!.engineLevel);
    }

    [Theory]
    [InlineData("Engine", typeof(Velk_VehicleUpgrade_Engine), "Engine couldn't found in the vehicle. Velk_VehicleUpgrade_Engine needs it to upgrade the engine level")]
    [InlineData("Axles", typeof(Velk_VehicleUpgrade_Brake), "Axles couldn't found in your vehicle. Velk_VehicleUpgrade_Brake needs it to upgrade the brake level.")]
    [InlineData("Stability", typeof(Velk_VehicleUpgrade_Handling), "Stability component couldn't found in the vehicle. Velk_VehicleUpgrade_Handling needs it to upgrade handling.")]
    [InlineData("Differential", typeof(Velk_VehicleUpgrade_Speed), "Differential couldn't found in the vehicle. Velk_VehicleUpgrade_Speed needs it to upgrade the speed level")]
    public void AStatWhoseCarLacksItsPartSaysSoAndSwitchesOff(string part, Type statType, string message)
    {
        var template = CarTemplates.Hatchback();
        // Taken off the template, so the live car never has the part and the stat component meets
        // its absence while starting up.
        EngineObject.DestroyImmediate(template.Transform.Find(part)!.GameObject);
        Store("Hatchback", Levels(1, 1, 1, 1));
        var car = Spawn(template);
        Frames(2);

        Assert.True(Logged.Contains(message, LogLevel.Error));
        // Matches the exact type and includes inactive objects, so the component is found even
        // though it has switched itself off.
        var stat = car.GetComponentsInChildren<Behaviour>(true).Single(c => c.GetType() == statType);
        Assert.False(stat.Enabled);
        // The level is still recorded: the car keeps what the player bought.
        Assert.Equal(1, car.Customizer!.GetLoadout().engineLevel);
    }

    [Fact]
    public void AManagerWithoutItsStatsMakesThemUnderItself()
    {
        var template = CarTemplates.Hatchback();
        var manager = template.Customizer!.UpgradeManager!;
        // ToArray takes a copy first, because destroying a child changes the collection being
        // walked. The references are cleared as well, leaving the manager neither children nor
        // fields to find its stats by.
        foreach (var child in manager.Transform.Children.ToArray()) EngineObject.DestroyImmediate(child.GameObject);
        manager.engine = null;
        manager.brake = null;
        manager.handling = null;
        manager.speed = null;
        Store("Hatchback", Levels(engine: 5));
        var car = Spawn(template);
        Frames(2);

        var upgrades = Upgrades(car);
        Assert.Equal(new[] { "Engine", "Brake", "Handling", "Speed" }, upgrades.Transform.Children.Select(c => c.GameObject.Name));
        // The manager's property must point at the component on the new child, and the stored
        // level 5 must reach it: 200 × 1.2 = 240.
        Assert.Same(upgrades.Engine, upgrades.Transform.Find("Engine")!.GameObject.GetComponent<Velk_VehicleUpgrade_Engine>());
        Assert.Equal(240f, car.Engine!.maximumTorqueAsNM, 0.01f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void AManagerOutsideACustomizerSaysSoAndSavesNothing()
    {
        var template = CarTemplates.Hatchback();
        var manager = template.Customizer!.UpgradeManager!;
        // Moved to the car's root before the customizer's object is destroyed, so that the manager
        // survives it.
        manager.Transform.SetParent(template.Transform);
        EngineObject.DestroyImmediate(template.Customizer.GameObject);
        var car = Spawn(template);
        Frames(2);
        // The Upgrades helper goes through car.Customizer, which this car no longer has, so the
        // manager is looked up directly.
        var upgrades = car.GetComponentInChildren<Velk_VehicleUpgrade_UpgradeManager>(true)!;

        Assert.Null(upgrades.Loadout);
        upgrades.UpgradeEngine();

        // The level still rises on the manager; only the saving is lost.
        Assert.Equal(1, upgrades.EngineLevel);
        Assert.True(Logged.Contains("Customizer component couldn't found on the Hatchback!", LogLevel.Error));
        Assert.False(Prefs.HasKey("Hatchback"));
    }

    [Fact]
    public void TheUpgradeButtonRaisesThePlayerCarsLevelAndShowsIt()
    {
        // Registering the car as the player's matters: the button below is never handed a car.
        var car = Velk.SpawnVelq(CarTemplates.Hatchback(), new System.Numerics.Vector3(0f, 1f, 0f), System.Numerics.Quaternion.Identity,
            registerAsPlayerVehicle: true, isControllable: true, isEngineRunning: true)!;
        Frames(2);
        var button = new GameObject("UpgradeBrake");
        // Kept inactive while the parts are added, so upgradeClass and levelText are set before
        // the button first becomes active.
        button.SetActive(false);
        var text = button.AddComponent<Text>();
        var upgrade = button.AddComponent<Velk_UI_Upgrade>();
        upgrade.upgradeClass = Velk_UI_Upgrade.UpgradeClass.Brake;
        upgrade.levelText = text;
        button.SetActive(true);
        // No frame has run since activation, so the level has to be shown at once.
        Assert.Equal("0", text.Value);

        upgrade.OnClick();
        upgrade.OnClick();

        Assert.Equal("2", text.Value);
        // Each click raises the level by one and saves, so the shown text and the stored brake
        // level agree at 2.
        Assert.Equal(2, Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!.brakeLevel);
        Assert.Equal(0, Upgrades(car).EngineLevel);
        Assert.Empty(Problems);
    }
}
