/*
 * Checks the scene registry, which keeps the list of cars, the player's car, the camera and the
 * canvas, and the static calls that go through it. Further classes cover spawning from a template,
 * storing key rebinds and recording terrains. The registry wakes when its Instance is first read,
 * and that moment matters: settings, stored rebinds and terrains are set up before it, while cars,
 * cameras and canvases are picked up as they announce themselves after it. Several results come
 * only after some frames, so tests run the host before they look.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class SceneManagerTests : VehicleTest
{
    /// <summary>
    /// The AI part is added to the template before it is copied, so the car already carries it when
    /// it is enabled and announces itself. Added later, it would come too late to keep the car from
    /// being taken as the player's.
    /// </summary>
    private static Velk_CarController SpawnAICar(string name)
    {
        var template = VehicleTemplates.MinimalCar(name);
        AddPart<Velk_AI>(template.OtherAddonsManager!.Transform, "AI");
        return EngineObject.Instantiate(template);
    }

    /// <summary>
    /// The AI car is spawned between the two others, so the list shows the order of arrival, while
    /// the player's car is the last one without AI. Switching a car's object off takes it out of
    /// the list.
    /// </summary>
    [Fact]
    public void LastNonAICarEnabledIsThePlayerAndEveryCarIsListedOnce()
    {
        var registry = Velk_SceneManager.Instance;
        var a = SpawnMinimalCar("A");
        var ai = SpawnAICar("AI");
        var b = SpawnMinimalCar("B");
        Velk_Events.Event_OnVelkSpawned(b); // a second announcement of the same car

        Assert.Same(b, registry.activePlayerVehicle);
        Assert.Equal(new[] { a, ai, b }, registry.allVehicles);
        Assert.True(ai.externalControl);

        b.GameObject.SetActive(false);
        ai.GameObject.SetActive(false);
        Assert.Equal(new[] { a }, registry.allVehicles);
    }

    [Fact]
    public void AICarIsListedButNeverBecomesThePlayer()
    {
        var registry = Velk_SceneManager.Instance;
        var ai = SpawnAICar("AI");
        Assert.Null(registry.activePlayerVehicle);
        Assert.Contains(ai, registry.allVehicles);
    }

    /// <summary>
    /// With the setting off, spawning only lists the car; the player's car has to be registered by
    /// an explicit call.
    /// </summary>
    [Fact]
    public void WithoutRegisterLastVehicleAsPlayerSpawnedCarsAreOnlyListed()
    {
        var registry = Velk_SceneManager.Instance;
        registry.registerLastVehicleAsPlayer = false;
        var car = SpawnMinimalCar();
        Assert.Null(registry.activePlayerVehicle);
        Assert.Contains(car, registry.allVehicles);
    }

    [Fact]
    public void ChangeEventsFireOncePerFrameForTheCarRegisteredLast()
    {
        var registry = Velk_SceneManager.Instance;
        // Automatic registration is off so that the spawns cause no change events of their own and
        // only the calls below count.
        registry.registerLastVehicleAsPlayer = false;
        var a = SpawnMinimalCar("A");
        var b = SpawnMinimalCar("B");
        var heard = new List<string>();
        Velk_Events.OnVehicleChanged += () => heard.Add("changed");
        Velk_Events.OnVehicleChangedToVehicle += c => heard.Add("to " + c.Name);

        // Both cars are registered before a frame runs. The change is announced once, for b, and a
        // is never mentioned.
        registry.RegisterPlayer(a);
        registry.RegisterPlayer(b);
        Host.RunFrames(3);
        Assert.Equal(new[] { "changed", "to B" }, heard);

        heard.Clear();
        // Taking the player's car away is not announced as a change. It does end the car's
        // control, and b is remembered as the last one.
        registry.DeRegisterPlayer();
        Host.RunFrames(3);
        Assert.Empty(heard);
        Assert.False(b.canControl);
        Assert.Null(registry.activePlayerVehicle);
        Assert.Same(b, registry.lastActivePlayerVehicle);

        // The comparison is with the last car and not with the current one, which is null here. So
        // b coming back raises no event.
        registry.RegisterPlayer(b);
        Host.RunFrames(1);
        Assert.Empty(heard); // the same car again is no change
    }

    [Fact]
    public void TheRegistryTakesTheNewestCameraAndACanvasOnceItAnnouncesItselfAgain()
    {
        new GameObject("Camera").AddComponent<Velk_Camera>();
        var canvas = new GameObject("Canvas").AddComponent<Velk_UIManager>();
        var registry = Velk_SceneManager.Instance;
        var camera2 = new GameObject("Camera 2").AddComponent<Velk_Camera>();

        Assert.Same(camera2, registry.activePlayerCamera);
        Assert.Null(registry.activePlayerCanvas); // announced before the registry listened
        // Switching the component off and on makes it announce itself again, this time with the
        // registry listening.
        canvas.Enabled = false;
        canvas.Enabled = true;
        Assert.Same(canvas, registry.activePlayerCanvas);
    }

    /// <summary>
    /// The two flags are control and a running engine, both refused here. The car is still the
    /// player's, so the camera the registry holds must follow it, while the older camera stays
    /// without a target.
    /// </summary>
    [Fact]
    public void RegisteringWithoutControlStopsTheEngineAndPointsTheNewestCameraAtTheCar()
    {
        var (car, camera, camera2) = CarBetweenTwoCameras();
        Velk.RegisterPlayerVehicle(car, false, false);
        Assert.False(car.canControl);
        Assert.False(car.Engine!.engineRunning);
        Assert.Same(car, camera2.cameraTarget.playerVehicle);
        Assert.Null(camera.cameraTarget.playerVehicle);
    }

    [Fact]
    public void DeRegisteringTakesBackTheControlAndTheCameraThatRegisteringGave()
    {
        var (car, _, camera2) = CarBetweenTwoCameras();
        Velk.RegisterPlayerVehicle(car, true);
        Assert.True(car.canControl);
        Velk.DeRegisterPlayerVehicle();
        Assert.Null(camera2.cameraTarget.playerVehicle);
        Assert.False(car.canControl);
    }

    /// <summary>
    /// Taking a car from the player ends its control, but SetControl must still be able to give
    /// that control back without a new registration.
    /// </summary>
    [Fact]
    public void SetControlGivesADeRegisteredCarBackToThePlayer()
    {
        var (car, _, _) = CarBetweenTwoCameras();
        Velk.RegisterPlayerVehicle(car, true);
        Velk.DeRegisterPlayerVehicle();
        Velk.SetControl(car, true);
        Assert.True(car.IsControllableByPlayer());
    }

    /// <summary>A camera, the registry, a minimal car and then a second camera, the one the registry takes.</summary>
    private static (Velk_CarController Car, Velk_Camera First, Velk_Camera Second) CarBetweenTwoCameras()
    {
        var camera = new GameObject("Camera").AddComponent<Velk_Camera>();
        // The registry is woken after the first camera and before the second, so it hears only the
        // second one announce itself.
        _ = Velk_SceneManager.Instance;
        var car = SpawnMinimalCar();
        var camera2 = new GameObject("Camera 2").AddComponent<Velk_Camera>();
        return (car, camera, camera2);
    }

    [Fact]
    public void SettingsOverridesApplyWhenTheRegistryWakes()
    {
        // The values must be in place before the registry is first read, as it applies them when
        // it wakes.
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        settings.fixedTimeStep = 0.01f;
        settings.maxFPS = 90;
        _ = Velk_SceneManager.Instance;
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        Assert.Equal(90, Time.TargetFrameRate);
    }

    /// <summary>
    /// The 0.01 set here must be ignored. The time step stays at 0.02 and the frame rate at -1, the
    /// values in force when nothing overrides them.
    /// </summary>
    [Fact]
    public void SettingsOverridesCanBeSwitchedOff()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        settings.overrideFixedTimeStep = false;
        settings.overrideFPS = false;
        settings.fixedTimeStep = 0.01f;
        _ = Velk_SceneManager.Instance;
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(-1, Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a scene that starts paused still finishes its probe: it counts real time
    public void WorkerTaskProbeReportsUsableAfterOneSecond(float timeScale)
    {
        Time.TimeScale = timeScale;
        var registry = Velk_SceneManager.Instance;
        // After half a second the worker has been started and has answered, but the flag still
        // waits for the full second. The next 0.6 s brings the total to 1.1 s and past that mark.
        Host.RunSeconds(0.5f);
        Assert.True(registry.asyncAttempted);
        Assert.True(registry.asyncReceived);
        Assert.False(Velk_SceneManager.mutlithreadingSupported);

        Host.RunSeconds(0.6f);
        Assert.True(Velk_SceneManager.mutlithreadingSupported);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// With the setting off no worker is started at all. The two further seconds cover the time in
    /// which a probe would have reported, and the log must stay empty.
    /// </summary>
    [Fact]
    public void WorkerTaskProbeWithMultithreadingOffReportsFalseAtOnceAndSilently()
    {
        Velk_RuntimeSettings.VelkSettingsInstance!.multithreading = false;
        var registry = Velk_SceneManager.Instance;
        Host.Step(1f / 60f);
        Assert.False(registry.asyncAttempted);
        Assert.False(Velk_SceneManager.mutlithreadingSupported);
        Host.RunSeconds(2f);
        Assert.Empty(Logged.Lines);
    }

    [Fact]
    public void ChangingTheBehaviorReappliesThePresetOnTheNextFixedStep()
    {
        var registry = Velk_SceneManager.Instance;
        var car = SpawnMinimalCar();
        Host.RunFrames(2);
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        // FindIndex gives -1 if no preset drifts. The check for more than 0 also rules out the
        // first preset, so selecting it is a real change.
        int drift = Array.FindIndex(settings.behaviorTypes, b => b.driftMode);
        Assert.True(drift > 0);
        var axle = car.AxleManager!.Axles[0];
        axle.antirollForce = 10f;

        // The call stores the choice at once but leaves the cars alone; the preset reaches them on
        // a fixed step. That is why the differential is checked both before and after the frames.
        Velk.SetBehavior(drift);
        Assert.True(settings.overrideBehavior);
        Assert.Equal(drift, settings.behaviorSelectedIndex);
        Assert.NotEqual(Velk_Differential.DifferentialType.FullLocked, car.Differential!.differentialType);

        Host.RunFrames(2);
        Assert.Equal(settings.behaviorTypes[drift].differentialType, car.Differential.differentialType);
        Assert.Equal(settings.behaviorTypes[drift].antiRollMinimum, axle.antirollForce);
        Assert.True(Logged.Contains("Behavior has been changed to " + drift));

        // A car marked this way is left out when a preset is applied. Direct is set by hand, and
        // it must survive the switch to preset 0.
        car.ineffectiveBehavior = true;
        car.Differential.differentialType = Velk_Differential.DifferentialType.Direct;
        registry.SetBehavior(0);
        Host.RunFrames(2);
        Assert.Equal(Velk_Differential.DifferentialType.Direct, car.Differential.differentialType);
    }
}

/// <summary>
/// Covers the call that copies a template into the scene and can make the copy the player's car.
/// Its three flags are, in order, registering as the player's car, control and a running engine.
/// </summary>
public sealed class VelkFacadeTests : VehicleTest
{
    [Fact]
    public void SpawnedCarStandsAtThePoseActiveListedAndRegisteredAsAsked()
    {
        var template = VehicleTemplates.MinimalCar();
        // The template is switched off to show that the copy is made active anyway.
        template.GameObject.SetActive(false);
        var rotation = Mathx.Euler(0f, 90f, 0f);

        var car = Velk.SpawnVelq(template, new Vector3(10f, 1f, -5f), rotation, true, false, false)!;

        Assert.NotSame(template, car);
        Assert.True(car.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(10f, 1f, -5f), car.Transform.Position);
        // Rotations are compared by the angle between them, so rounding in the quaternion doesn't
        // fail the test.
        Assert.True(Mathx.Angle(rotation, car.Transform.Rotation) < 0.01f);
        Assert.False(car.canControl);
        Assert.False(car.Engine!.engineRunning);
        var registry = Velk_SceneManager.Instance;
        Assert.Same(car, registry.activePlayerVehicle);
        Assert.Equal(new[] { car }, registry.allVehicles);

        // The opposite flags on a second copy: control and the engine now come without
        // registering. The car joins the list in either case.
        var second = Velk.SpawnVelq(template, Vector3.Zero, Quaternion.Identity, false, true, true)!;
        Assert.True(second.canControl);
        Assert.True(second.Engine!.engineRunning);
        Assert.Equal(2, registry.allVehicles.Count);
    }

    /// <summary>
    /// A null template must give null and a single error line, not an exception.
    /// </summary>
    [Fact]
    public void SpawningWithoutATemplateLogsAndGivesNull()
    {
        Assert.Null(Velk.SpawnVelq(null!, Vector3.Zero, Quaternion.Identity, true, true, true));
        Assert.Equal(1, Errors);
    }
}

/// <summary>
/// Stores and loads key rebinds with a small action asset of its own, holding one map with a single
/// throttle action. It is registered under the class name, the key under which the asset is looked
/// up.
/// </summary>
public sealed class RebindPersistenceTests : VehicleTest
{
    private readonly Velk_InputActions _actions = new();

    public RebindPersistenceTests()
    {
        _actions.inputActions.AddActionMap("Car").AddAction("Throttle", binding: "<Keyboard>/w");
        Resources.Register(nameof(Velk_InputActions), _actions);
    }

    public override void Dispose()
    {
        // Takes the test's asset out of the store, so that later tests don't get it in place of
        // the usual one.
        Resources.Register(nameof(Velk_InputActions), null);
        base.Dispose();
    }

    /// <summary>
    /// Looked up again at each use, so a check sees the overrides as they are at that moment.
    /// </summary>
    private Engine.InputSystem.InputBinding Throttle => _actions.inputActions.maps[0].actions[0].bindings[0];

    [Fact]
    public void RegistryLoadsStoredRebindsWhenItWakesAndStoresThemWhenDisabled()
    {
        _actions.inputActions.maps[0].actions[0].ApplyBindingOverride(0, "<Keyboard>/upArrow");
        Velk_RebindSaveLoad.Save();
        Assert.Contains("upArrow", Prefs.GetString("rebinds"));
        // The override is removed after saving, so the up arrow can only return by being loaded
        // when the registry wakes.
        _actions.inputActions.maps[0].actions[0].RemoveAllBindingOverrides();

        var registry = Velk_SceneManager.Instance;
        Assert.Equal("<Keyboard>/upArrow", Throttle.EffectivePath);

        _actions.inputActions.maps[0].actions[0].ApplyBindingOverride(0, "<Keyboard>/i");
        registry.Enabled = false;
        Assert.Contains("<Keyboard>/i", Prefs.GetString("rebinds"));
    }

    /// <summary>
    /// Loading with nothing stored must not clear an override that is already set.
    /// </summary>
    [Fact]
    public void NothingStoredLeavesTheBindingsAsTheyAre()
    {
        _actions.inputActions.maps[0].actions[0].ApplyBindingOverride(0, "<Keyboard>/upArrow");
        Velk_RebindSaveLoad.Load();
        Assert.Equal("<Keyboard>/upArrow", Throttle.EffectivePath);
    }

    [Fact]
    public void WithAutoSaveOffTheRegistryLeavesRebindsAlone()
    {
        Velk_RuntimeSettings.VelkSettingsInstance!.autoSaveLoadInputRebind = false;
        // A text that can't be read as rebinds serves as a marker. Loading it would leave a
        // problem in the log and saving would replace it, so finding it unchanged with no problems
        // shows that neither took place.
        Prefs.SetString("rebinds", "not json");
        var registry = Velk_SceneManager.Instance;
        registry.Enabled = false;
        Assert.Equal("not json", Prefs.GetString("rebinds"));
        Assert.Empty(Problems);
    }
}

/// <summary>
/// Covers the records the registry makes of the active terrains, from which the layer map's size,
/// the layer count and the physics material can be read.
/// </summary>
public sealed class TerrainRecordTests : VehicleTest
{
    [Fact]
    public void ActiveTerrainsGetRecordsOfTheirLayersAndOneWithoutDataIsReported()
    {
        var data = new TerrainData();
        // The array is ordered height, width, layers, so 4, 8, 3 must come back as width 8, height
        // 4 and 3 textures. Unequal sizes make a swap visible.
        data.SetAlphamaps(new float[4, 8, 3]);
        var grass = new PhysicsMaterial("Grass");
        var field = new GameObject("Field");
        field.AddComponent<Terrain>().TerrainData = data;
        var collider = field.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
        collider.SharedMaterial = grass;
        // A terrain without data counts in allTerrains, which makes two, but gets no record and is
        // reported by name.
        new GameObject("Broken").AddComponent<Terrain>();

        var registry = Velk_SceneManager.Instance;
        // Terrains are not recorded the moment the registry wakes, so a few frames pass before the
        // flag and the records are read.
        Host.RunFrames(6);

        Assert.True(registry.terrainsInitialized);
        Assert.Equal(2, registry.allTerrains.Length);
        var record = Assert.Single(registry.terrains);
        Assert.Equal((8, 4, 3f), (record.alphamapWidth, record.alphamapHeight, record.mNumTextures));
        // The field called terrainCollider holds the collider's physics material, not the
        // collider.
        Assert.Same(grass, record.terrainCollider);
        Assert.Same(data, record.mTerrainData);
        Assert.True(Logged.Contains("Terrain data of the Broken is missing! Check the terrain data...", LogLevel.Error));
    }
}
