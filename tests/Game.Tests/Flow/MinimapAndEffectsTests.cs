/*
 * Checks what is drawn around the cars, from minimap icons and health bars to smoke, flares and
 * the mission arrow, and then the timing of the interface tweens. The first class loads a small
 * gameplay scene, where an optional callback adds the objects a test needs, changes a car or
 * setting and runs a few frames before reading the result. The tween class needs no such scene: it
 * wires components on an inactive object, activates it and steps the host's clock, in two cases
 * with the game's time scale at zero.
 */
using System.Numerics;
using Content;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

/// <summary>The minimap, the mission arrow, health bars and engine smoke over the small gameplay scene, with the shipped templates.</summary>
public sealed class MinimapAndEffectsTests : GameplayTest
{
    private Mesk_MinimapManager Minimap => Mesk_MinimapManager.Instance!;

    /// <summary>
    /// The manager is added in the callback so that it is part of the scene being loaded. The
    /// Velk_SceneManager instance is read only for the effect of the access; its value is dropped.
    /// </summary>
    private void LoadWithMinimap() => Load(() =>
    {
        new GameObject("Mesk_MinimapManager").AddComponent<Mesk_MinimapManager>();
        _ = Velk_SceneManager.Instance;
    });

    /// <summary>
    /// The icon is found as a child of the car, inactive ones included, and null means the car has
    /// none.
    /// </summary>
    private static Mesk_MinimapItem? IconOf(Component car) => car.GetComponentInChildren<Mesk_MinimapItem>(true);

    /// <summary>
    /// The role decides the icon's name. The second car is moved and turned by 70 degrees to show
    /// that the icon takes over the position but keeps its own rotation.
    /// </summary>
    [Fact]
    public void EachCarGetsTheIconOfItsRoleOnceAndItFollowsTheCarFromAbove()
    {
        LoadWithMinimap();
        var other = EngineObject.Instantiate(VehicleTemplates.MinimalCar("Other"), new Vector3(20f, 0.05f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);

        Assert.Equal("Minimap Player", IconOf(PlayerCar)!.Name);
        Assert.Equal("Minimap Car", IconOf(other)!.Name);
        Assert.Single(PlayerCar.GetComponentsInChildren<Mesk_MinimapItem>(true));
        Velk.Transport(other, new Vector3(40f, 0.05f, 10f), Mathx.Euler(0f, 70f, 0f));
        Host.RunFrames(2, Frame);
        var icon = IconOf(other)!;
        Assert.True(Vector3.Distance(other.Transform.Position + icon.offset, icon.Transform.Position) < 1e-3f);
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, icon.Transform.Rotation)) > 0.9999f);

        // A car the drive source took off the list is iconed again for its new role.
        Minimap.registeredVehicles.Remove(other);
        EngineObject.DestroyImmediate(icon.GameObject);
        Host.RunFrames(1, Frame);
        Assert.NotNull(IconOf(other));
    }

    /// <summary>
    /// The zone marker controller is handed the icon as its marker, so the size checked here is the
    /// one its scaling produces.
    /// </summary>
    [Fact]
    public void APoliceCarsIconIsSizedByItsZoneScaler()
    {
        LoadWithMinimap();
        var cop = EngineObject.Instantiate(Content.Police.PoliceCars.Car, new Vector3(-30f, 0.05f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);

        var icon = IconOf(cop)!;
        Assert.Equal("Minimap Police", icon.Name);
        Assert.Same(icon.Transform, cop.GetComponent<Ruko_ZoneMarkerController>()!.markerTransform);
        var look = icon.GetComponentInChildren<MeshRenderer>()!;
        Assert.InRange(look.Bounds.Size.X, 9f, 18f);                 // a few car lengths, turned to a diamond
    }

    [Fact]
    public void ACarInsideAGroupKeepsItsIconAboveItAndTheIconIsNoPartOfTheCarsSize()
    {
        LoadWithMinimap();
        var group = new GameObject("Pool");
        group.Transform.Position = new Vector3(-30f, 0f, 5f);
        var pooled = EngineObject.Instantiate(VehicleTemplates.MinimalCar("Pooled"), new Vector3(20f, 0.05f, 0f), Quaternion.Identity);
        // Keeps the world position while parenting, so the car stays at x = 20 under a group at x
        // = -30. An icon placed by local coordinates would be off by the group's position.
        pooled.Transform.SetParent(group.Transform, true);
        // Measured before the frames are run, to be compared with the size once the icon is there.
        float size = Velk_GetBounds.MaxBoundsExtent(pooled.Transform);
        Host.RunFrames(3, Frame);

        var icon = IconOf(pooled)!;
        Assert.True(Vector3.Distance(pooled.Transform.Position + icon.offset, icon.Transform.Position) < 1e-3f);
        // The icon floats 25 m up: counted, it would put the chase camera tens of metres back.
        Assert.Equal(size, Velk_GetBounds.MaxBoundsExtent(pooled.Transform), 3);
        Assert.True(Vector3.Distance(Velk_GetBounds.GetBoundsCenter(pooled.Transform), pooled.Transform.Position) < 3f);
    }

    /// <summary>
    /// A pitch of 90 degrees looks straight down, and the yaw follows the car's. Position is
    /// compared in x and height, the height being the car's own plus the manager's setting.
    /// </summary>
    [Fact]
    public void TheCameraFollowsThePlayerCarFromAboveTurningWithIt()
    {
        LoadWithMinimap();
        Velk.Transport(PlayerCar, new Vector3(10f, 0.05f, 30f), Mathx.Euler(0f, 90f, 0f));
        Host.RunFrames(2, Frame);

        var cam = Minimap.MinimapCamera!.Transform;
        Assert.Equal(PlayerCar.Transform.Position.X, cam.Position.X, 2);
        Assert.Equal(PlayerCar.Transform.Position.Y + Minimap.height, cam.Position.Y, 2);
        Assert.Equal(90f, cam.EulerAngles.X, 1);
        Assert.Equal(PlayerCar.Transform.EulerAngles.Y, cam.EulerAngles.Y, 1);
        Assert.Single(Markers.allMarkers, m => IconOf(m) != null);
    }

    [Fact]
    public void WithIconsSwitchedOffNoIconIsMadeAndTheCameraStays()
    {
        // A clone is changed, not the shared settings, and it is put in place before the scene
        // loads so that the minimap starts with icons switched off.
        var settings = Json.Clone(Mesk_Settings.Instance)!;
        settings.defaultMission = FreeRoam;
        settings.showMinimapIcons = false;
        UseAsset(nameof(Mesk_Settings), settings);
        LoadWithMinimap();
        Host.RunFrames(3, Frame);

        Assert.Null(IconOf(PlayerCar));
        // What is checked of the camera is that the manager has no Mesk_Minimap_Camera beneath it,
        // not even an inactive one.
        Assert.Null(Minimap.GetComponentInChildren<Mesk_Minimap_Camera>(true));
    }

    /// <summary>
    /// The bar shows (100 - damage) / 100. Damage of 130 would give -0.3, so the value is clamped
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(130f, 0f)]
    public void AHealthBarShowsWhatIsLeftOfTheCar(float damage, float value)
    {
        Load();
        var car = EngineObject.Instantiate(VehicleTemplates.MinimalCar("Opponent")).GameObject.AddComponent<Mesk_AI_Cop>();
        car.damage = damage;
        var bar = car.HealthBar!;
        Host.RunFrames(2, Frame);

        Assert.Equal(value, bar.DamageSlider!.Value, 3);
        Assert.True(Vector3.Distance(car.Transform.Position + bar.positionOffset, bar.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The least that can smoke: an object with a damage value. The smoke is instantiated as its
    /// child and takes the damage through the interface, so no real car is needed.
    /// </summary>
    private sealed class Damaged : Behaviour, IDamageable
    {
        public float Damage { get; set; }
    }

    /// <summary>
    /// The expected rates lie on 10 + 0.9 × damage: 6.5 gives 15.85, 50 gives 55 and 90 gives 91. A
    /// damage of 5 gives no smoke yet, and fire is still out at 50 but burns at 90.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0f, false)]
    [InlineData(6.5f, true, 15.85f, false)]
    [InlineData(50f, true, 55f, false)]
    [InlineData(90f, true, 91f, true)]
    public void SmokeStartsAboveItsLimitThickensWithDamageAndFireComesNearTheEnd(float damage, bool smoking, float rate, bool fire)
    {
        Load();
        var car = new GameObject("Car").AddComponent<Damaged>();
        var smoke = EngineObject.Instantiate(Mesk_Settings.Instance!.engineSmoke!, car.Transform);
        car.Damage = damage;
        Host.RunFrames(1, Frame);

        Assert.Equal(smoking, smoke.engineSmokeParticle!.Emission.Enabled);
        if (smoking) Assert.Equal(rate, smoke.EmissionRate, 2);
        Assert.Equal(fire, smoke._fireParticles[0]!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Smoke and fire must follow the damage downwards as well: 95 is above a value that burns in
    /// the cases above, and 0 is below both limits.
    /// </summary>
    [Fact]
    public void RepairingACarBelowTheFireThresholdPutsTheFireOut()
    {
        Load();
        var car = new GameObject("Car").AddComponent<Damaged>();
        var smoke = EngineObject.Instantiate(Mesk_Settings.Instance!.engineSmoke!, car.Transform);
        car.Damage = 95f;
        Host.RunFrames(1, Frame);
        car.Damage = 0f;
        Host.RunFrames(1, Frame);

        Assert.False(smoke._fireParticles[0]!.GameObject.ActiveSelf);
        Assert.False(smoke.engineSmokeParticle!.Emission.Enabled);
    }

    /// <summary>
    /// In the worked row, 135 is three times the 45 degrees and the 0.5 is 300 m out of the 600 at
    /// which the flare is gone. At 120 degrees the first factor would be (300 - 360) / 300, below
    /// zero, hence the clamp.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1.5f)]          // exactly along the axis: the whole factor
    [InlineData(0f, 0f, 1.5f)]           // at the lamp: no direction to measure
    [InlineData(45f, 300f, 0.1375f)]     // (300 - 135) / 300 × (1 - 0.5) × 1.5 / 3
    [InlineData(30f, 600f, 0f)]          // gone at 600 m
    [InlineData(30f, 900f, 0f)]
    [InlineData(120f, 10f, 0f)]          // behind the lamp: clamped, never negative
    public void AFlareFadesWithTheAngleOffTheLightsAxisAndWithDistance(float angle, float distance, float brightness)
    {
        // The viewer is placed at the given angle and distance from a lamp that is not at the
        // origin, so the result must depend on the difference of the two positions.
        var off = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, angle, 0f)) * distance;
        Assert.Equal(brightness, Mesk_LensFlare.Brightness(Vector3.One, Vector3.UnitZ, Vector3.One + off, 1.5f), 4);
    }

    [Fact]
    public void EachFlareKindSetsItsFlareFromTheViewAndTheLightsIntensity()
    {
        Load();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, 50f);
        (LensFlare Flare, T Rule) Lamp<T>(string name) where T : Component, new()
        {
            var go = new GameObject(name);
            go.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Mathx.Euler(0f, 45f, 0f));  // 45° off the camera
            go.AddComponent<Light>().Intensity = 2f;
            return (go.AddComponent<LensFlare>(), go.AddComponent<T>());
        }
        var lamp = Lamp<Mesk_URPLensFlare>("Lamp");
        var beacon = Lamp<Mesk_LensFlare>("Beacon");
        beacon.Rule.useCameraAngle = false;
        var headlamp = Lamp<Mesk_LensFlare>("Headlamp");
        Host.RunFrames(1, Frame);

        // Same geometry as the lamps, shifted down by 2 m: 50 m away and 45 degrees off. It comes
        // to 0.55 × (1 - 50 / 600) × 1.5 / 3, about 0.252, and the light's intensity of 2 doubles
        // it on the flare.
        float byView = Mesk_LensFlare.Brightness(Vector3.Zero, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, 45f, 0f)), new Vector3(0f, 0f, 50f), 1.5f);
        Assert.Equal(byView, lamp.Rule.finalFlareBrightness, 4);
        Assert.Equal(byView * 2f, lamp.Flare.Brightness, 4);
        Assert.Equal(byView * 2f, headlamp.Flare.Brightness, 4);
        Assert.False(lamp.Flare.Attenuation);                   // the rule already fades with distance
        Assert.Equal(1f, beacon.Rule.finalFlareBrightness);
        Assert.Equal(2f, beacon.Flare.Brightness);
        Assert.True(beacon.Flare.Attenuation);                  // a beacon's only fade is the flare's own
    }

    [Fact]
    public void TheArrowShowsOnlyOnAMissionWithATargetWhileTheCarCanBeDrivenAndTurnsToTheTarget()
    {
        Load(() =>
        {
            // The lens is created before Mesk_Camera is added, so the add-on finds a camera
            // beneath its rig from the start.
            var rig = new GameObject("Velk_Camera");
            new GameObject("Lens", rig.Transform).AddComponent<Camera>();
            rig.AddComponent<Mesk_Camera>();
        });
        var addOn = EngineObject.FindObjectOfType<Mesk_Camera>()!;
        Host.RunFrames(1, Frame);
        var arrow = addOn.ArrowIndicator!;
        Assert.False(arrow.GameObject.ActiveSelf);

        // Set before the marker is entered, so that the mission is already running when the target
        // is given.
        Mission.startMissionInstantly = true;
        Assert.True(EnterMarker());
        Mission.currentTarget = PlayerCar.Transform.Position + new Vector3(100f, 0f, 0f);
        Host.RunSeconds(2f, Frame);
        Assert.True(arrow.GameObject.ActiveSelf);
        var towards = Vector3.Normalize(Mission.currentTarget - arrow.Transform.Position);
        // Above 0.9 means within about 26 degrees of the target, which leaves room for an arrow
        // that turns gradually.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, towards) > 0.9f, "the arrow looks " + arrow.Transform.Forward);

        PlayerCar.canControl = false;   // busted, say
        Host.RunFrames(1, Frame);
        Assert.False(arrow.GameObject.ActiveSelf);
        // Hiding the arrow also resets its target, so no old direction is kept for the next time
        // it shows.
        Assert.Equal(Vector3.Zero, arrow.target);
    }
}

/// <summary>The interface tweens, with the game paused where it matters.</summary>
public sealed class TweenTests : GameFlowTest
{
    [Fact]
    public void TheHighlightBarEndsOnTimeEvenWhileTheGameIsPaused()
    {
        var button = new GameObject("Button");
        // The object is inactive while it is wired, so the highlighter has its slider by the time
        // it is activated.
        button.SetActive(false);
        var bar = new GameObject("Bar", button.Transform).AddComponent<Image>();
        var highlighter = button.AddComponent<Mesk_UI_SliderHighlighter>();
        highlighter.slider = bar;
        button.SetActive(true);
        // With the time scale at zero, scaled time stands still. The bar can only finish if the
        // tween counts unscaled time.
        Time.TimeScale = 0f;

        highlighter.OnPointerEnter(null!);
        Host.RunFrames(2, 0.02f);
        Assert.True(bar.GameObject.ActiveSelf);
        Host.RunSeconds(1.2f, 0.02f);

        Assert.False(bar.GameObject.ActiveSelf);
        Assert.False(highlighter.animating);
    }

    /// <summary>
    /// Activation alone must set alpha to 0, before any frame is run. The checks at 0.5 s and 1.1 s
    /// lie on either side of the one-second end.
    /// </summary>
    [Fact]
    public void ACanvasGroupFadesInOverASecondOfRealTime()
    {
        var go = new GameObject("Panel");
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        go.AddComponent<Mesk_UI_CanvasGroupFader>();
        Time.TimeScale = 0f;
        go.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        Host.RunSeconds(0.5f, 0.02f);
        Assert.InRange(group.Alpha, 0.5f, 0.99f);
        Host.RunSeconds(0.6f, 0.02f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void LayoutElementsPopOneAfterAnother()
    {
        var root = new GameObject("Layout");
        root.SetActive(false);
        for (int i = 0; i < 3; i++) new GameObject("Child " + i, root.Transform);
        var popper = root.AddComponent<Mesk_UI_LayoutGroupElementPopper>();
        root.SetActive(true);
        Host.Step(0.02f);
        // Three children give four elements, so the layout's own transform is counted with them.
        Assert.Equal(4, popper.elements.Length);
        Assert.True(popper.elements[0]!.LocalScale.X > 1.05f);
        Assert.Equal(1f, popper.elements[3]!.LocalScale.X);   // its turn comes 0.12 s in
        // Long enough for the last element to finish too; each must return to a scale of exactly
        // one.
        Host.RunSeconds(2f, 0.02f);
        Assert.All(popper.elements, e => Assert.Equal(Vector3.One, e!.LocalScale));
    }
}
