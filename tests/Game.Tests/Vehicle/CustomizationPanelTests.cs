/*
 * Drives the customisation panel by raising its widgets' events, then compares three places: the
 * live car, the text stored under the car's name, and in some tests a second car spawned
 * afterwards. The constructor builds the panel, and PlayerCar must register a car and activate the
 * panel before widgets can act on anything. Open switches pages, Widget finds a control and Stored
 * parses what was saved. Frames are run between an action and its checks where the panel or the
 * car needs an update to catch up.
 */
using Content;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The driving screen's customisation panel acting on the player's car through its buttons and sliders.</summary>
public sealed class CustomizationPanelTests : LoadoutTest
{
    private readonly GameObject _panel;

    public CustomizationPanelTests()
    {
        var canvas = new GameObject("Velk_Canvas");
        canvas.AddComponent<Canvas>();
        _panel = CustomizationPanel.Build(canvas);
    }

    /// <summary>
    /// The order counts: the car is registered as the player's and gets three frames to set itself
    /// up before the panel is activated.
    /// </summary>
    private Velk_CarController PlayerCar()
    {
        var car = Spawn(CarTemplates.Hatchback());
        Velk_SceneManager.Instance.RegisterPlayer(car);
        Frames(3);
        _panel.SetActive(true);
        return car;
    }

    /// <summary>
    /// Passing true includes inactive objects, so widgets on closed pages are found too. First
    /// throws when nothing matches, which fails the test at the lookup.
    /// </summary>
    private T Widget<T>(Func<T, bool> which) where T : Component =>
        _panel.GetComponentsInChildren<T>(true).First(which);

    /// <summary>
    /// Takes a selector because the pages are fields of the customizer, which is looked up here.
    /// The frame afterwards lets the opened page's widgets update before a test reads them.
    /// </summary>
    private void Open(Func<Velk_UI_Customizer, GameObject?> page)
    {
        var customizer = _panel.GetComponent<Velk_UI_Customizer>()!;
        customizer.OpenCustomizationPanel(page(customizer));
        Frames(1);
    }

    /// <summary>
    /// Raises the button's event directly, with no pointer input or layout involved.
    /// </summary>
    private static void Click(Component widget) => widget.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Parses the saved text afresh on each call, so a check against it covers the write to the
    /// store as well as the value.
    /// </summary>
    private static Velk_CustomizationLoadout Stored() => Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!;

    [Fact]
    public void ChoiceButtonsChangeTheCarAndTheChoicesComeBackOnTheNextCar()
    {
        var car = PlayerCar();
        Click(Widget<Velk_UI_Color>(c => c._pickedColor == Velk_UI_Color.PickedColor.Orange));
        Click(Widget<Velk_UI_Wheel>(w => w.wheelIndex == 1));
        Click(Widget<Velk_UI_Spoiler>(s => s.index == 1));
        Click(Widget<Velk_UI_Siren>(s => s.index == 0));
        Click(Widget<Velk_UI_Neon>(n => n.material == CarLooks.NeonMaterials[2]));
        // The location button is pressed before the decal button because it chooses the side that
        // the decal goes on: location 2 ends up in decalIndexLeft.
        Open(p => p.decals);
        Click(Widget<Velk_UI_DecalSetLocation>(l => l.location == 2));
        Click(Widget<Velk_UI_Decal>(d => d.material == CarLooks.DecalMaterials[3]));
        Frames(1);

        var stored = Stored();
        // The orange paint's alpha of 1.5 is painted as 1, so a load finds nothing out of range.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), stored.paint);
        Assert.Equal((1, 1, 0, 2, 3), (stored.wheel, stored.spoiler, stored.siren, stored.neonIndex, stored.decalIndexLeft));
        // The front decal was never picked, so it keeps -1, the index for nothing chosen.
        Assert.Equal(-1, stored.decalIndexFront);

        // Same template and so the same storage name: this car has had no button pressed for it,
        // and whatever it wears came from the store.
        var next = Spawn(CarTemplates.Hatchback());
        Frames(3);
        var customizer = next.Customizer!;
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), customizer.PaintManager!.color);
        Assert.Equal(1, customizer.WheelManager!.wheelIndex);
        Assert.True(customizer.SpoilerManager!.spoilers[1]!.GameObject.ActiveSelf);
        Assert.True(customizer.SirenManager!.sirens[0]!.GameObject.ActiveSelf);
        Assert.Equal(2, customizer.NeonManager!.index);
        Assert.True(customizer.DecalManager!.decalLeft!.GameObject.ActiveSelf);
        Assert.Empty(Problems);

        Velk_SceneManager.Instance.RegisterPlayer(car);   // a spawned car takes over as the player's
        Click(Widget<Velk_UI_DeleteCustomization>(_ => true));
        // Deleting clears the stored text and also strips the car being driven, so its spoiler
        // goes inactive without a respawn.
        Assert.Null(StoredText("Hatchback"));
        Assert.False(car.Customizer!.SpoilerManager!.spoilers[1]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheStockWheelButtonPutsTheStockWheelsBackAndKeepsThem()
    {
        var car = PlayerCar();
        // Another set goes on first, so that the stock button has something to undo.
        Click(Widget<Velk_UI_Wheel>(w => w.wheelIndex == 2));
        Frames(1);
        Click(Widget<Velk_UI_Wheel>(w => w.wheelIndex == -1));
        Frames(1);
        var model = car.AllWheelColliders[0].wheelModel!;
        // One active child means that the set's model is gone and the stock wheel shows again.
        Assert.Single(model.Children);
        Assert.True(model.Children[0].GameObject.ActiveSelf);
        Assert.Equal(-1, Stored().wheel);

        // Stored as a set number, the next car would wear that set instead of its own wheels.
        var next = Spawn(CarTemplates.Hatchback());
        Frames(3);
        Assert.Single(next.AllWheelColliders[0].wheelModel!.Children);
    }

    [Fact]
    public void PageButtonsWorkOnlyWhileThePlayersCarHasTheirManager()
    {
        var customizer = _panel.GetComponent<Velk_UI_Customizer>()!;
        // A local function rather than a fixed array, so the buttons are read from the customizer
        // again at each check.
        Button[] Tabs() => new[]
        {
            customizer.paintsButton!, customizer.wheelsButton!, customizer.customizationButton!, customizer.upgradesButton!,
            customizer.spoilersButton!, customizer.sirensButton!, customizer.decalsButton!, customizer.neonsButton!,
        };
        _panel.SetActive(true);
        Frames(1);
        // The panel is active but no car has been registered in this test yet, so all eight tabs
        // must be off.
        Assert.All(Tabs(), t => Assert.False(t.Interactable));

        var car = PlayerCar();
        Assert.All(Tabs(), t => Assert.True(t.Interactable));

        // Destroyed at once rather than at the end of the frame, so that the next panel update
        // already finds the manager missing. Only the neon tab may react; paint stays usable.
        EngineObject.DestroyImmediate(car.Customizer!.NeonManager!.GameObject);
        Frames(1);
        Assert.False(customizer.neonsButton!.Interactable);
        Assert.True(customizer.paintsButton!.Interactable);

        // Opening one page must close the others, so both sides of the switch are checked.
        Click(customizer.wheelsButton!);
        Assert.True(customizer.wheels!.ActiveSelf);
        Assert.False(customizer.paints!.ActiveSelf);
    }

    [Theory]
    [InlineData(CustomizationClass.Cambers_Front, -4f)]
    [InlineData(CustomizationClass.Cambers_Rear, 3f)]
    [InlineData(CustomizationClass.SuspensionSprings_Front, 61000f)]
    [InlineData(CustomizationClass.SuspensionSprings_Rear, 42000f)]
    [InlineData(CustomizationClass.SuspensionDistances_Front, 0.3f)]
    [InlineData(CustomizationClass.SuspensionDistances_Rear, 0.12f)]
    [InlineData(CustomizationClass.SuspensionDampers_Front, 4100f)]
    [InlineData(CustomizationClass.SuspensionDampers_Rear, 2200f)]
    [InlineData(CustomizationClass.SuspensionTargets_Front, 0.7f)]
    [InlineData(CustomizationClass.SuspensionTargets_Rear, 0.25f)]
    public void ATuningSliderShowsTheStoredFigureAndSetsItsOwnOnTheCar(CustomizationClass what, float value)
    {
        var car = PlayerCar();
        var data = car.Customizer!.CustomizationManager!.customizationData!;
        bool front = what.ToString().EndsWith("_Front", StringComparison.Ordinal);
        // Front and rear members sit next to each other in the enum, front first, so the other
        // axle's setting is one step away: Cambers_Front + 1 is Cambers_Rear, and Cambers_Rear - 1
        // is Cambers_Front. Reordering the enum breaks this.
        var pair = what + (front ? 1 : -1);
        float pairBefore = Velk_UI_CustomizationSlider.Read(data, pair);
        // Taken before the page opens, because filling a slider with the current figure could
        // itself raise a change and cause a save.
        string? before = StoredText("Hatchback");
        Open(p => p.customization);
        var widget = Widget<Velk_UI_CustomizationSlider>(s => s.customizationClass == what);
        Assert.Equal(Velk_UI_CustomizationSlider.Read(data, what), widget.slider!.Value, 3);
        Assert.Equal(before, StoredText("Hatchback"));   // opening the page changes nothing

        widget.slider.Value = value;
        Frames(1);
        Assert.Equal(value, Velk_UI_CustomizationSlider.Read(Stored().customizationData!, what), 3);
        // The label's format depends on the slider's range: narrower than 10 gives two decimals,
        // so 0.3 reads "0.30", and wider gives whole numbers, so 61000 reads "61000". The
        // invariant culture keeps the decimal point the same on any machine.
        Assert.Equal(value.ToString(MathF.Abs(widget.slider.MaxValue - widget.slider.MinValue) < 10f ? "F2" : "F0", System.Globalization.CultureInfo.InvariantCulture),
            widget.sliderValue!.Value);

        var axle = front ? car.FrontAxle! : car.RearAxle!;
        var wheel = axle.rightWheelCollider!;
        var physics = wheel.WheelCollider!;
        // Halving the enum value folds each front and rear pair into one case: 0 and 1 give 0 for
        // camber, 2 and 3 give 1 for the spring rate, and so on. The axle itself was chosen above.
        float onCar = ((int)what / 2) switch
        {
            0 => wheel.camber,
            1 => physics.SuspensionSpring.Spring,
            2 => physics.SuspensionDistance,
            3 => physics.SuspensionSpring.Damper,
            _ => physics.SuspensionSpring.TargetPosition,
        };
        Assert.Equal(value, onCar, 3);
        Assert.Equal(pairBefore, Velk_UI_CustomizationSlider.Read(data, pair));   // the other axle keeps its figure
    }

    [Theory]
    [InlineData(Velk_ColorPickerBySliders.ColorType.WheelSmoke)]
    [InlineData(Velk_ColorPickerBySliders.ColorType.Headlights)]
    public void AColourPickerSetsItsColourFromTheThreeSliders(Velk_ColorPickerBySliders.ColorType type)
    {
        var car = PlayerCar();
        // Saved text from before the page opens, so that a picker which writes back the colour it
        // is merely showing would be caught.
        string? before = StoredText("Hatchback");
        Open(p => p.customization);
        Frames(2);
        Assert.Equal(before, StoredText("Hatchback"));   // showing the colour is no change

        var picker = Widget<Velk_ColorPickerBySliders>(p => p.colorType == type);
        // The three sliders change one after another, so each change must keep the other two
        // channels. Three different values also expose swapped channels.
        picker.redSlider!.Value = 0.2f;
        picker.greenSlider!.Value = 0.9f;
        picker.blueSlider!.Value = 0.4f;
        Frames(1);

        var data = Stored().customizationData!;
        var picked = type == Velk_ColorPickerBySliders.ColorType.WheelSmoke ? data.wheelSmokeColor : data.headlightColor;
        Assert.Equal((0.2f, 0.9f, 0.4f), (picked.r, picked.g, picked.b));
        // The colour is read where it takes effect, on the particle system or the light, and not
        // from the settings record again.
        Color shown = type == Velk_ColorPickerBySliders.ColorType.WheelSmoke
            ? car.Particles!.wheelParticles![0]!.allWheelParticles[0]!.WheelParticles!.Main.StartColor
            : car.Lights!.Headlights[0].GetLightColor();
        Assert.Equal((0.2f, 0.9f, 0.4f), (shown.r, shown.g, shown.b));
    }
}
