/*
 * Checks how a car's customization loadout is kept as JSON text in Prefs under the customizer's
 * save name. A spawned car normally reads its text into its own loadout record and then applies
 * the record to its parts; an upgrade changes the record and saves it. The tests store text first,
 * spawn a car, run a few frames, and look at the record, the stored text and the car's figures.
 * Engine torque is the usual witness: the hatchback has 200 Nm and gains 4 per cent of that per
 * engine level.
 */
using System.Text.Json;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class LoadoutStoreTests : LoadoutTest
{
    /// <summary>
    /// The field names of the stored JSON in their order. They are compared as a sequence, so
    /// renaming, adding or moving a field fails the test, as it changes the saved format.
    /// </summary>
    private static readonly string[] LoadoutKeys =
    {
        "paint", "spoiler", "siren", "wheel", "engineLevel", "handlingLevel", "brakeLevel", "speedLevel",
        "decalIndexFront", "decalIndexBack", "decalIndexLeft", "decalIndexRight", "neonIndex", "customizationData",
    };

    /// <summary>
    /// The same for the nested tuning object, whose names and order are also part of the saved
    /// format.
    /// </summary>
    private static readonly string[] TuningKeys =
    {
        "initialized", "suspensionDistanceFront", "suspensionDistanceRear", "suspensionSpringForceFront",
        "suspensionSpringForceRear", "suspensionDamperFront", "suspensionDamperRear", "suspensionTargetFront",
        "suspensionTargetRear", "cambersFront", "cambersRear", "gearShiftingThreshold", "clutchThreshold",
        "counterSteering", "steeringLimiter", "ABS", "ESP", "TCS", "SH", "NOS", "revLimiter",
        "automaticTransmission", "headlightColor", "wheelSmokeColor",
    };

    /// <summary>
    /// Builds a new record on each call, so a test compares with fresh values and not with the
    /// instance it handed to the car.
    /// </summary>
    private static Velk_CustomizationLoadout Everything() => new()
    {
        paint = new Color(0.1f, 0.2f, 0.3f, 1f),
        spoiler = 2, siren = 1, wheel = 4,
        engineLevel = 1, handlingLevel = 2, brakeLevel = 3, speedLevel = 4,
        decalIndexFront = 0, decalIndexBack = 1, decalIndexLeft = 2, decalIndexRight = 3, neonIndex = 5,
        customizationData = new Velk_CustomizationData(true, 0.15f, 0.18f, 40000f, 42000f, 3000f, 3100f, 0.4f, 0.6f,
            -2f, -1.5f, 0.7f, 0.2f, false, true, true, false, true, false, true, false, true,
            new Color(0.9f, 0.9f, 0.5f, 1f), new Color(0.2f, 0.2f, 0.2f, 1f)),
    };

    [Fact]
    public void LoadoutIsStoredUnderTheSaveNameAsCompactJsonInFieldOrderAndComesBackAfterARestart()
    {
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);
        // The record is put in place and saved without being applied, so this checks the storage
        // alone.
        car.Customizer!.loadout = Everything();
        car.Customizer.Save();

        string text = StoredText("Hatchback")!;
        Assert.DoesNotContain("\n", text);
        using (var doc = JsonDocument.Parse(text))
        {
            var root = doc.RootElement;
            // EnumerateObject yields the properties in the order of the text, which makes this a
            // check of order as well as names.
            Assert.Equal(LoadoutKeys, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(new[] { "r", "g", "b", "a" }, root.GetProperty("paint").EnumerateObject().Select(p => p.Name));
            Assert.Equal(TuningKeys, root.GetProperty("customizationData").EnumerateObject().Select(p => p.Name));
        }

        // A new process: the copy reads everything back when it wakes.
        using var restarted = new GameHost();
        var again = Spawn(CarTemplates.Hatchback());
        // The records are different objects, so they are compared through their JSON text.
        Assert.Equal(JsonOf(Everything()), JsonOf(again.Customizer!.GetLoadout()));
        Assert.Empty(Problems);
    }

    [Fact]
    public void ACarCopiedFromATemplateLoadsItsSavedLoadoutOnSpawnAndTheTemplateStaysAsBuilt()
    {
        var template = CarTemplates.Hatchback();
        var stored = Everything();
        // The text has to be stored before the cars are spawned, because they read it while
        // spawning.
        Store("Hatchback", stored);

        var car = Velk.SpawnVelq(template, new System.Numerics.Vector3(0f, 1f, 0f), System.Numerics.Quaternion.Identity,
            registerAsPlayerVehicle: true, isControllable: true, isEngineRunning: true)!;
        var other = Spawn(template);
        Frames(2);

        Assert.Equal(JsonOf(stored), JsonOf(car.Customizer!.GetLoadout()));
        // Engine level 1 gives 200 × 1.04 = 208 Nm, which shows that the record was applied and
        // not just read.
        Assert.Equal(200f * 1.04f, car.Engine!.maximumTorqueAsNM, 0.01f);
        Assert.Equal(1, Upgrades(car).EngineLevel);
        Assert.Equal(4, Upgrades(car).SpeedLevel);
        // Each copy owns its record; the template keeps a fresh one and its own torque.
        Assert.NotSame(car.Customizer.loadout, other.Customizer!.loadout);
        Assert.Equal(JsonWithoutTuning(new Velk_CustomizationLoadout()), JsonWithoutTuning(template.Customizer!.GetLoadout()));
        Assert.Equal(200f, template.Engine!.maximumTorqueAsNM);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ACarWithoutAStoredLoadoutKeepsTheDefaultsAndItsOwnValues()
    {
        var car = Spawn(CarTemplates.Suv());
        Frames(3);

        var record = car.Customizer!.GetLoadout();
        // The tuning part is left out of the comparison, since a car without stored tuning fills
        // it from its own set-up.
        Assert.Equal(JsonWithoutTuning(new Velk_CustomizationLoadout()), JsonWithoutTuning(record));
        Assert.Equal(Velk_CustomizationLoadout.Unpainted, record.paint);
        Assert.Equal(420f, car.Engine!.maximumTorqueAsNM);
        // Brake and speed have two values each; the second brake value is 0.6 of the first, 2340
        // beside 3900.
        Assert.Equal(new[] { 3900f, 3900f * 0.6f }, Values(car, Stat.Brake));
        Assert.Equal(new[] { 3.9f, 3.9f }, Values(car, Stat.Speed));
        // Spawning and running the car must not write a record of defaults.
        Assert.False(Prefs.HasKey("SUV"));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The cases fail in different ways: two are cut off, one isn't JSON, and the last three are
    /// valid JSON that gives no usable record, being a null, an array and a word where a number
    /// belongs. They all have to end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"paint\":{\"r\":0.5,\"g\"")]
    [InlineData("{\"engineLevel\":3,\"brakeLevel\":")]
    [InlineData("not a loadout")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"engineLevel\":\"five\"}")]
    public void AnUnreadableLoadoutGivesTheDefaultsAndIsKeptUntilTheNextSaveWhichPutsItAside(string bad)
    {
        Prefs.SetString("Hatchback", bad);
        var car = Spawn(CarTemplates.Hatchback());
        Frames(5);

        Assert.True(Logged.Contains("\"Hatchback\" couldn't be read", LogLevel.Error));
        Assert.Equal(JsonWithoutTuning(new Velk_CustomizationLoadout()), JsonWithoutTuning(car.Customizer!.GetLoadout()));
        Assert.Equal(200f, car.Engine!.maximumTorqueAsNM);
        // Loading, applying and running the car write nothing.
        car.Customizer.Load();
        car.Customizer.Initialize();
        Frames(2);
        // The bad text must still be there unchanged, so the player's data isn't lost merely by
        // starting the game.
        Assert.Equal(bad, StoredText("Hatchback"));

        // The player's next upgrade saves: the new record goes in, the old text goes aside.
        Upgrades(car).UpgradeEngine();
        // The bad text gave the defaults, so the upgrade goes from level 0 to 1, and the main key
        // now holds a readable record.
        Assert.Equal(1, Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!.engineLevel);
        Assert.Equal(bad, StoredText("Hatchback" + Velk_Customizer.UnreadableSuffix));
        Assert.True(Logged.Contains("kept under \"Hatchback_Corrupt\"", LogLevel.Warning));

        // A second unreadable text doesn't replace the first one put aside.
        Prefs.SetString("Hatchback", bad + " ");
        // The added space makes this text differ from the first, so the two copies can be told
        // apart. The name already taken is left alone and the new copy gets the next number.
        car.Customizer.Load();
        car.Customizer.Save();
        Assert.Equal(bad, StoredText("Hatchback_Corrupt"));
        Assert.Equal(bad + " ", StoredText("Hatchback_Corrupt1"));

        // Two cars of the model read the same bad text: it is put aside once.
        Prefs.SetString("Hatchback", "{{");
        var second = Spawn(CarTemplates.Hatchback());
        car.Customizer.Load();
        Frames(1);
        car.Customizer.Save();
        // Both cars read the bad text before either saved. The first save moved it aside and
        // stored a good record, so this one must not put anything aside again, or a _Corrupt3
        // would appear.
        second.Customizer!.Save();
        Assert.Equal("{{", StoredText("Hatchback_Corrupt2"));
        Assert.False(Prefs.HasKey("Hatchback_Corrupt3"));
    }

    /// <summary>
    /// The tuning part is absent, null, or absent again. The last case also spells out the
    /// unpainted colour, white with alpha 0, and carries a field the record doesn't know, which is
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"engineLevel\":3}")]
    [InlineData("{\"engineLevel\":3,\"customizationData\":null}")]
    [InlineData("{\"engineLevel\":3,\"paint\":{\"r\":1,\"g\":1,\"b\":1,\"a\":0},\"someLaterField\":[1]}")]
    public void APartialOrOlderRecordKeepsTheDefaultsOfWhatItLacks(string text)
    {
        Prefs.SetString("Hatchback", text);
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);

        var record = car.Customizer!.GetLoadout();
        Assert.Equal(3, record.engineLevel);
        // A missing wheel must come back as the record's default of -1 and not as 0, the plain
        // default of an int.
        Assert.Equal(-1, record.wheel);
        Assert.Equal(Velk_CustomizationLoadout.Unpainted, record.paint);
        Assert.NotNull(record.customizationData);
        // The tuning part the record lacked holds the car's own set-up.
        Assert.Equal(car.FrontAxle!.leftWheelCollider!.WheelCollider!.SuspensionSpring.Spring, record.customizationData!.suspensionSpringForceFront);
        Assert.Equal(200f * 1.12f, car.Engine!.maximumTorqueAsNM, 0.01f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void DeleteForgetsTheStoredRecordAndPutsTheCarBackToItsOwnValues()
    {
        // A reference car that keeps its own values, spawned from an unsaved template before the
        // record is stored; the car under test is compared with it after the deletion.
        var own = Spawn(Unsaved(CarTemplates.Suv()));
        Store("SUV", Levels(5, 5, 5, 5));
        var car = Spawn(CarTemplates.Suv());
        Frames(3);
        // Proves that the stored levels did change the engine; without that, the equality after
        // Delete would show nothing.
        Assert.NotEqual(Values(own, Stat.Engine), Values(car, Stat.Engine));

        car.Customizer!.Delete();

        Assert.False(Prefs.HasKey("SUV"));
        Assert.Equal(JsonWithoutTuning(new Velk_CustomizationLoadout()), JsonWithoutTuning(car.Customizer.GetLoadout()));
        foreach (var stat in Enum.GetValues<Stat>())
            Assert.Equal(Values(own, stat), Values(car, stat));
        var upgrades = Upgrades(car);
        // The upgrade part's own levels must go back to 0 too, not only the figures they produced.
        Assert.Equal(new[] { 0, 0, 0, 0 }, new[] { upgrades.EngineLevel, upgrades.BrakeLevel, upgrades.HandlingLevel, upgrades.SpeedLevel });

        // Without a stored record Delete still renews the record.
        car.Customizer.loadout!.spoiler = 3;
        // The key is already gone here, so only the record in memory can change: the spoiler goes
        // from 3 back to -1.
        car.Customizer.Delete();
        Assert.Equal(-1, car.Customizer.GetLoadout().spoiler);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ACustomizerWithoutASaveNameStoresNothing()
    {
        var template = CarTemplates.Hatchback();
        // Set on the template before spawning, so that the copy wakes without a save name.
        template.Customizer!.saveFileName = "";
        var car = Spawn(template);
        Frames(2);
        // Having no name is not a problem while the car only loads and runs; the error comes with
        // the first save.
        Assert.Empty(Problems);

        Upgrades(car).UpgradeEngine();

        // The upgrade still counts in memory although it couldn't be stored.
        Assert.Equal(1, car.Customizer!.GetLoadout().engineLevel);
        Assert.False(Prefs.HasKey(""));
        Assert.True(Logged.Contains("has no save name", LogLevel.Error));
    }

    /// <summary>
    /// The flag says whether the loadout is already applied when Spawn returns. Awake and OnEnable
    /// run during the spawn, the other two only once frames are stepped.
    /// </summary>
    [Theory]
    [InlineData(Velk_Customizer.InitializeMethod.Awake, true)]
    [InlineData(Velk_Customizer.InitializeMethod.OnEnable, true)]
    [InlineData(Velk_Customizer.InitializeMethod.Start, false)]
    [InlineData(Velk_Customizer.InitializeMethod.DelayedWithFixedUpdate, false)]
    public void EachInitializeMethodAppliesTheStoredLoadoutByItself(Velk_Customizer.InitializeMethod method, bool beforeTheFirstFrame)
    {
        Store("Hatchback", Levels(engine: 5));
        var template = CarTemplates.Hatchback();
        template.Customizer!.initializeMethod = method;
        var car = Spawn(template);

        // Engine level 5 is 20 per cent more, 240 Nm; 200 means the car still has its own torque
        // at this point.
        Assert.Equal(beforeTheFirstFrame ? 240f : 200f, car.Engine!.maximumTorqueAsNM, 0.01f);
        Frames(2);
        Assert.Equal(240f, car.Engine.maximumTorqueAsNM, 0.01f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void WithAutoLoadOffTheStoredRecordIsLeftForTheGameToLoad()
    {
        Store("Hatchback", Levels(engine: 2));
        var template = CarTemplates.Hatchback();
        template.Customizer!.autoLoadLoadout = false;
        var car = Spawn(template);
        Frames(2);
        // Two frames are enough for the other ways of applying the record, so 200 here means that
        // nothing was loaded.
        Assert.Equal(200f, car.Engine!.maximumTorqueAsNM);

        car.Customizer!.Load();
        // The order matters: Initialize applies the record that Load has just read. Level 2 gives
        // 200 × 1.08 = 216 Nm.
        car.Customizer.Initialize();
        Assert.Equal(200f * 1.08f, car.Engine.maximumTorqueAsNM, 0.01f);
    }
}
