/*
 * Checks how the settings assets are loaded, copied for a run and reported when something is
 * wrong. The stored asset is only read: a run works on a clone, made on first use and kept until
 * it is cleared. Presets are picked by an index that may be switched off or out of range, and then
 * cars have to go on without one. The last class takes the resources away and checks that each
 * missing asset is reported once and that cars still run.
 */
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class SettingsTests : VehicleTest
{
    [Fact]
    public void ShippedAssetsLoadByClassNameWithAtLeastOnePresetAndGroundMaterial()
    {
        var settings = Velk_Settings.Instance;
        Assert.NotNull(settings);
        Assert.Equal(0.02f, settings.fixedTimeStep);
        Assert.Equal(120, settings.maxFPS);
        Assert.Equal("Velk_WheelCollider", settings.VelkWheelColliderLayer);
        Assert.NotEmpty(settings.behaviorTypes);
        Assert.InRange(settings.behaviorSelectedIndex, 0, settings.behaviorTypes.Length - 1);
        // The shipped curve allows 40 at standstill and 5 at 200, so steering narrows with speed.
        Assert.Equal(40f, settings.behaviorTypes[0].steeringCurve.Evaluate(0f));
        Assert.Equal(5f, settings.behaviorTypes[0].steeringCurve.Evaluate(200f));

        var ground = Velk_GroundMaterials.Instance!.frictions[0].groundMaterial;
        Assert.Equal("Asphalt", ground!.Name);
        // The run's copy shares the material itself: colliders and wheels match by that instance.
        Assert.Same(ground, Velk_RuntimeSettings.VelkGroundMaterialsInstance!.frictions[0].groundMaterial);
        Assert.NotNull(Velk_ChangableWheels.Instance);
        Assert.NotNull(Velk_CustomizationSetups.Instance);
        Assert.Equal("Velk_InputActions", Velk_InputActions.Instance!.inputActions.name);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The clone is made once and handed out again after that. It is a deep copy: the presets
    /// inside are new objects too, so renaming one leaves the asset's own name alone.
    /// </summary>
    [Fact]
    public void RunTimeChangesGoToTheCloneNotTheStoredAsset()
    {
        var clone = Velk_RuntimeSettings.VelkSettingsInstance!;
        Assert.NotSame(Velk_Settings.Instance, clone);
        Assert.Same(clone, Velk_RuntimeSettings.VelkSettingsInstance);
        Assert.NotSame(Velk_Settings.Instance!.behaviorTypes[0], clone.behaviorTypes[0]);

        clone.maxFPS = 30;
        clone.behaviorTypes[0].behaviorName = "Changed";
        Assert.Equal(120, Velk_Settings.Instance.maxFPS);
        Assert.NotEqual("Changed", Velk_Settings.Instance.behaviorTypes[0].behaviorName);

        // Clear drops the changed clone, and the next read makes a new one from the asset. So the
        // limit is 120 again and not 30.
        Velk_RuntimeSettings.Clear();
        Assert.Equal(120, Velk_RuntimeSettings.VelkSettingsInstance!.maxFPS);
    }

    [Fact]
    public void DesktopCloneKeepsTheAssetsInputSourceSoKeyboardAndGamepadCanDrive()
    {
        Assert.False(Velk_RuntimeSettings.IsMobilePlatform);
        var asset = Velk_Settings.Instance!;
        var clone = Velk_RuntimeSettings.VelkSettingsInstance!;
        Assert.Equal(asset.inputSource, clone.inputSource);
        Assert.Equal(Velk_Settings.InputSourceType.Auto, clone.inputSource);
        Assert.False(clone.mobileControllerEnabled);
    }

    [Fact]
    public void WithPresetsOffNoPresetIsSelected()
    {
        // One preset is there and could be selected, so the null comes only from the switch being
        // off.
        var settings = new Velk_Settings { overrideBehavior = false, behaviorTypes = new[] { new Velk_Settings.BehaviorType() } };
        Assert.Null(settings.SelectedBehaviorType);
        settings.overrideBehavior = true;
        Assert.Same(settings.behaviorTypes[0], settings.SelectedBehaviorType);
    }

    [Fact]
    public void WithPresetsOffCarsKeepTheirOwnSettings()
    {
        Velk_RuntimeSettings.VelkSettingsInstance!.overrideBehavior = false;
        var car = SpawnMinimalCar();
        car.AxleManager!.Axles[0].antirollForce = 10f;
        // Asks for the preset explicitly and then runs frames, so both ways of applying one get
        // their chance. The differential and the anti-roll force of 10 must stay the car's own.
        car.CheckBehavior();
        Host.RunFrames(3);
        Assert.Equal(Velk_Differential.DifferentialType.Limited, car.Differential!.differentialType);
        Assert.Equal(10f, car.AxleManager.Axles[0].antirollForce);
    }

    /// <summary>
    /// Valid indices run from 0 to one less than the number of presets. The cases lie above the
    /// list, below it and, with no presets at all, at 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(-1, 2)]
    [InlineData(0, 0)]
    public void PresetIndexOutsideTheListGivesNoPresetAndOneErrorLine(int index, int presets)
    {
        var settings = new Velk_Settings { behaviorSelectedIndex = index, behaviorTypes = new Velk_Settings.BehaviorType[presets] };
        for (int i = 0; i < presets; i++) settings.behaviorTypes[i] = new Velk_Settings.BehaviorType();

        // The preset can be asked for on every step, so fifty reads stand for a second of driving.
        // They must leave a single error line and not fifty.
        for (int step = 0; step < 50; step++) Assert.Null(settings.SelectedBehaviorType);

        Assert.Equal(1, Errors);
        Assert.True(Logged.Contains("Behavior index " + index + " is outside", LogLevel.Error));
    }

    /// <summary>
    /// 99 is bad from the start and 42 is set while the car is running. Each is reported once,
    /// since a different bad index counts as news.
    /// </summary>
    [Fact]
    public void CarWithABadPresetIndexRunsOnWithoutExceptions()
    {
        var clone = Velk_RuntimeSettings.VelkSettingsInstance!;
        clone.behaviorSelectedIndex = 99;
        var car = SpawnMinimalCar();
        Host.RunFrames(30);
        Velk_SceneManager.Instance.SetBehavior(42);
        Host.RunFrames(30);

        Assert.True(car.IsActiveAndEnabled);
        Assert.DoesNotContain(Problems, p => p.Contains("Exception"));
        Assert.Equal(2, Errors); // one line per bad index, not one per step
    }
}

public sealed class MissingAssetTests : VehicleTest
{
    /// <summary>
    /// Derived field initialisers run before the base constructor, so the resources are already
    /// gone when the base class sets up the test.
    /// </summary>
    private readonly NoResources _noResources = new();

    public override void Dispose()
    {
        // The resources are given back before the base class cleans up.
        _noResources.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A part that asks for the settings as it wakes. It counts its updates, so a count of 0 shows
    /// that it was switched off before its first one.
    /// </summary>
    private sealed class NeedsSettings : Velk_Component
    {
        public int frames;
        public override void Awake()
        {
            base.Awake();
            RequireSettings();
        }
        public override void Update() => frames++;
    }

    /// <summary>
    /// Settings and ground materials are both missing, and each gives two lines, one from its own
    /// loader and one from the resource store, which makes 4 errors. The 70 frames and the call to
    /// SetBehavior must add none.
    /// </summary>
    [Fact]
    public void MissingSettingsAreReportedOnceAndPartsThatNeedThemSwitchOff()
    {
        var template = Content.Vehicles.VehicleTemplates.MinimalCar();
        AddPart<NeedsSettings>(template.Transform, "NeedsSettings");
        var car = EngineObject.Instantiate(template);
        var copy = car.GetComponentInChildren<NeedsSettings>()!;
        Host.RunFrames(60);
        Velk_SceneManager.Instance.SetBehavior(1);
        Host.RunFrames(10);

        Assert.False(copy.Enabled);
        Assert.Equal(0, copy.frames);
        Assert.True(car.IsActiveAndEnabled);
        Assert.False(Velk_SceneManager.mutlithreadingSupported);
        Assert.Equal(1, Logged.Lines.Count(l => l.Text.StartsWith("Velk_Settings couldn't be loaded", StringComparison.Ordinal)));
        // Besides that line, the resource store names the missing file once; the wheels' ground table,
        // missing too, is reported the same way; nothing else complains or throws.
        Assert.Equal(4, Errors);
        // Any problem that names neither of the two assets, such as an exception from another part
        // of the car, fails here with its text.
        Assert.All(Problems, p => Assert.True(p.Contains("Velk_Settings") || p.Contains("Velk_GroundMaterials"), p));
    }

    /// <summary>
    /// Both assets are asked for three times. Each read gives null, but only the first may write a
    /// line.
    /// </summary>
    [Fact]
    public void EachMissingAssetIsReportedOnceAtFirstUse()
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(Velk_RuntimeSettings.VelkGroundMaterialsInstance);
            Assert.Null(Velk_RuntimeSettings.VelkChangableWheelsInstance);
        }
        Assert.Equal(1, Logged.Lines.Count(l => l.Text.StartsWith("Velk_GroundMaterials couldn't be loaded", StringComparison.Ordinal)));
        Assert.Equal(1, Logged.Lines.Count(l => l.Text.StartsWith("Velk_ChangableWheels couldn't be loaded", StringComparison.Ordinal)));
    }
}
