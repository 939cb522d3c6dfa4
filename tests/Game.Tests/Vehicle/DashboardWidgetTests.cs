/*
 * Puts dashboard widgets on a canvas and works them by injected pointer events or direct slider
 * values, then checks the car, the settings or the sound state behind them. The constructor must
 * finish first: it fixes the screen size, builds the canvas and event system, then spawns the
 * hatchback and registers it as the player's car. Tests get a widget from Button or Dropdown, both
 * placed by Cell, and press it through Click or Choose. Nothing reaches a widget until Host runs a
 * frame, so input and checks are separated by steps.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Services;
using Game.Vehicle;
using Xunit;
using ButtonType = Game.Vehicle.Velk_UI_DashboardButton.ButtonType;

namespace Game.Tests;

/// <summary>The dashboard's buttons, gear selector and settings drop-downs on the player's hatchback, clicked through the event system.</summary>
public sealed class DashboardWidgetTests : DrivingTest
{
    /// <summary>
    /// Frame length for the interface tests. Where the car itself has to settle, the inherited Step
    /// is passed instead.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Canvas _canvas;
    private readonly EventSystem _events;
    private readonly Velk_CarController _car;
    /// <summary>
    /// Counts the cells handed out and never goes down, so two widgets in a test can't overlap and
    /// a click at one's centre can't land on its neighbour. Lefts are 220 apart and cells 200 wide,
    /// which leaves a gap of 20.
    /// </summary>
    private int _slots;

    public DashboardWidgetTests()
    {
        Screen.SetSize(1920, 1080);
        _ = Velk_InputManager.Instance;
        var root = new GameObject("Canvas");
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        _car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        // The widgets act on the registered player car, so without this a click would have no
        // hatchback to change.
        Velk_SceneManager.Instance.RegisterPlayer(_car);
        Host.RunFrames(3, Step);
    }

    // Each new widget gets its own 200×100 cell along the bottom of the screen.
    private RectTransform Cell(string name)
    {
        var rt = RectTransform.Of(new GameObject(name, _canvas.Transform));
        rt.Place(Vector2.Zero, new Vector2(150f + 220f * _slots++, 100f), new Vector2(200f, 100f));
        // The image gives the cell a graphic for the pointer to hit; a bare rect transform draws
        // nothing.
        rt.GameObject.AddComponent<Image>().Color = Color.White;
        return rt;
    }

    /// <summary>
    /// The component is added before its type and lamp are set, so CheckImage is called by hand to
    /// bring the lamp in line with the car. Callers may therefore compare imageOn with the car's
    /// state straight away.
    /// </summary>
    private Velk_UI_DashboardButton Button(ButtonType type)
    {
        var rt = Cell(type.ToString());
        var button = rt.GameObject.AddComponent<Velk_UI_DashboardButton>();
        button.buttonType = type;
        button.imageOn = new GameObject("On", rt.Transform);
        // Added after the button woke: the first refresh comes with the next enable or click.
        button.CheckImage();
        return button;
    }

    /// <summary>
    /// Aims at the middle of two opposite corners: (50, 50) and (250, 150) give (150, 100). Move,
    /// press and release each get a frame of their own, so the event system sees the hover before
    /// the press and the press before the release.
    /// </summary>
    private void Click(Component widget)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.Of(widget.GameObject).GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) * 0.5f;
        foreach (var p in new[] { UiPointer.MouseMove(at), UiPointer.MouseDown(at), UiPointer.MouseUp(at) })
        {
            _events.InjectPointer(p);
            Host.Step(Frame);
        }
    }

    /// <summary>
    /// Reads the car's own flag rather than the button's lamp, so that the two can be compared. The
    /// gear and trailer types have no on/off flag here and throw.
    /// </summary>
    private static bool Switch(Velk_CarController car, ButtonType type)
    {
        var aids = car.Stability!;
        return type switch
        {
            ButtonType.ABS => aids.ABS,
            ButtonType.ESP => aids.ESP,
            ButtonType.TCS => aids.TCS,
            ButtonType.Headlights => car.Lights!.lowBeamHeadlights,
            ButtonType.SteeringHelper => aids.steeringHelper,
            ButtonType.TractionHelper => aids.tractionHelper,
            ButtonType.AngularDragHelper => aids.angularDragHelper,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
    }

    [Theory]
    [InlineData(ButtonType.ABS)]
    [InlineData(ButtonType.ESP)]
    [InlineData(ButtonType.TCS)]
    [InlineData(ButtonType.Headlights)]
    [InlineData(ButtonType.SteeringHelper)]
    [InlineData(ButtonType.TractionHelper)]
    [InlineData(ButtonType.AngularDragHelper)]
    public void AClickFlipsTheButtonsSwitchOnThePlayerCarAndItsLampFollows(ButtonType type)
    {
        var button = Button(type);
        // Read from the car rather than assumed, so a row holds whether the template starts with
        // that switch on or off.
        bool before = Switch(_car, type);
        Assert.Equal(before, button.imageOn!.ActiveSelf);
        Click(button);
        Assert.Equal(!before, Switch(_car, type));
        Assert.Equal(!before, button.imageOn.ActiveSelf);
    }

    [Fact]
    public void TheTransmissionButtonsSetTheGearboxAndOnlyTheChosenOneLights()
    {
        var automatic = Button(ButtonType.GearToggleAutomatic);
        var dnrp = Button(ButtonType.GearToggleDNRP);
        var manual = Button(ButtonType.GearToggleManual);
        Click(manual);
        // Checked before the event below is raised, so the new gearbox type can come from the
        // click alone.
        Assert.Equal(Velk_Gearbox.TransmissionType.Manual, _car.Gearbox!.transmissionType);
        // The others refresh when the player's car changes or they are shown again.
        Velk_Events.Event_OnVehicleChanged();
        Assert.Equal((false, false, true), (automatic.imageOn!.ActiveSelf, dnrp.imageOn!.ActiveSelf, manual.imageOn!.ActiveSelf));
    }

    [Fact]
    public void TheTrailerButtonLetsTheTrailerGoOnlyWhenPressed()
    {
        // Set 8 across and 20 along from the hatchback, which already stands at the straight's
        // start.
        var truck = Spawn(CarTemplates.Truck(), DrivingTestGround.StraightStart + new Vector3(8f, 0f, 20f));
        var trailer = TrailerTemplates.BehindCar(TrailerTemplates.Trailer(), truck);
        Run(1.2f);   // the trailer's start-up cool-down
        Assert.True(trailer.AttachTrailer(truck));
        // Takes the hatchback's place as the player's car, so the trailer button works on the
        // truck.
        Velk_SceneManager.Instance.RegisterPlayer(truck);
        Host.RunFrames(2, Step);

        var button = Button(ButtonType.TrailAttachDetach);
        // Hiding, showing and a change of car all make the button refresh. None of them is a
        // press, so the trailer must still be coupled afterwards.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Velk_Events.Event_OnVehicleChanged();
        Assert.True(truck.ConnectedTrailer == trailer, "shown or a car change let the trailer go");

        Click(button);
        // Both ends of the coupling are checked, as the truck and the trailer each keep their own
        // record of it.
        Assert.False(truck.ConnectedTrailer);
        Assert.False(trailer.attached);
    }

    /// <summary>
    /// The stops count from 0 in the order D, N, R, P, so 2 is R and 0 is D. Setting 2 a second
    /// time, after frames have passed, must add no shift: the selector compares the slider with
    /// sliderValueOld, which ends on the last stop sent.
    /// </summary>
    [Fact]
    public void TheGearSelectorShiftsOncePerNewStop()
    {
        var rt = Cell("D-N-R-P");
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MaxValue = 3f;
        slider.WholeNumbers = true;
        var selector = rt.GameObject.AddComponent<Velk_UI_DashboardSlider>();
        var shifts = new List<Velk_Gearbox.SemiAutomaticDNRPGear>();
        Velk_InputManager.OnAutomaticGear += shifts.Add;

        slider.Value = 2f;
        Host.RunFrames(3, Frame);
        slider.Value = 2f;
        Host.RunFrames(3, Frame);
        slider.Value = 0f;
        Host.Step(Frame);

        Assert.Equal(new[] { Velk_Gearbox.SemiAutomaticDNRPGear.R, Velk_Gearbox.SemiAutomaticDNRPGear.D }, shifts);
        Assert.Equal(Velk_Gearbox.SemiAutomaticDNRPGear.D, _car.Gearbox!.automaticGearSelector);
        Assert.Equal(Velk_Gearbox.TransmissionType.Automatic_DNRP, _car.Gearbox.transmissionType);
        Assert.Equal(0, selector.sliderValueOld);
    }

    /// <summary>
    /// Built while inactive, so the widget first wakes and enables with its caption, options and
    /// dropdown reference already in place. Called without items it leaves the list empty and the
    /// widget fills it, as the quality and behaviour lists do.
    /// </summary>
    private T Dropdown<T>(params string[] items) where T : Velk_UI_SettingsDropdown, new()
    {
        var rt = Cell(typeof(T).Name);
        rt.GameObject.SetActive(false);
        var caption = new GameObject("Caption", rt.Transform).AddComponent<Text>();
        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(items);
        var widget = rt.GameObject.AddComponent<T>();
        widget.dropdown = dropdown;
        rt.GameObject.SetActive(true);
        return widget;
    }

    // Opens the list and clicks the item, as a player would.
    private void Choose(Dropdown dropdown, int index)
    {
        Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        Host.Step(Frame);   // the list's layout
        // Entries are looked up by position and text, so the second option of "On", "Off" is found
        // as "Item 1: Off".
        var item = GameObject.Find("Item " + index + ": " + dropdown.Options[index].Text)!;
        Click(item.GetComponent<Engine.UI.Button>()!);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void TheTransmissionDropdownShowsTheCarsGearboxAndSetsIt()
    {
        // Set before the widget exists, and not to the first option. The check below then proves
        // both that the caption follows the car and that showing the list doesn't write
        // "Automatic" back to it.
        _car.Gearbox!.transmissionType = Velk_Gearbox.TransmissionType.Automatic_DNRP;
        var gearbox = Dropdown<Velk_UI_SetGearbox>("Automatic", "D-N-R-P", "Manual");
        var dropdown = gearbox.dropdown!;
        Assert.Equal(("D-N-R-P", Velk_Gearbox.TransmissionType.Automatic_DNRP), (dropdown.CaptionText!.Value, _car.Gearbox.transmissionType));

        Choose(dropdown, 2);
        Assert.Equal(("Manual", Velk_Gearbox.TransmissionType.Manual), (dropdown.CaptionText.Value, _car.Gearbox.transmissionType));

        // A change of car shows that car's gearbox; showing it raises no choice.
        var chosen = 0;
        dropdown.OnValueChanged.AddListener(_ => chosen++);
        _car.Gearbox.transmissionType = Velk_Gearbox.TransmissionType.Automatic;
        Velk_Events.Event_OnVehicleChangedToVehicle(_car);
        Assert.Equal(("Automatic", 0), (dropdown.CaptionText.Value, chosen));
    }

    [Fact]
    public void SoundSwitchedOffStaysOffThroughAPauseAndAnAdvertisement()
    {
        var audio = Dropdown<Velk_UI_SetAudio>("On", "Off");
        Assert.Equal("On", audio.dropdown!.CaptionText!.Value);
        Choose(audio.dropdown, 1);
        Assert.True(AudioListener.Muted);

        Mesk.PauseGame();
        Mesk.ResumeGame();
        AdsService.Pause();
        AdsService.UnPause(null);
        Assert.True(AudioListener.Muted, "resuming switched the sound back on");
        // Showing the widget again makes it read the sound state afresh; a list that merely reset
        // itself would say "On".
        audio.GameObject.SetActive(false);
        audio.GameObject.SetActive(true);
        Assert.Equal("Off", audio.dropdown.CaptionText.Value);

        // Also leaves the static mute flag cleared when the test ends.
        Choose(audio.dropdown, 0);
        Assert.False(AudioListener.Muted);
    }

    [Fact]
    public void TheQualityBehaviourAndLayoutDropdownsShowTheirSettingAndChangeIt()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        // Starting values go in before the lists are built, since the captions are checked with no
        // frame or event in between.
        settings.mobileController = Velk_Settings.MobileController.SteeringWheel;
        QualitySettings.SetQualityLevel(1);
        var quality = Dropdown<Velk_UI_SetQuality>();
        var behaviour = Dropdown<Velk_UI_SetBehaviorType>();
        var layout = Dropdown<Velk_UI_SetMobileController>("Buttons", "Tilt", "Steering wheel", "Joystick");
        Assert.Equal(settings.behaviorTypes.Length, behaviour.dropdown!.Options.Count);
        Assert.Equal(("Medium", settings.behaviorTypes[0].behaviorName, "Steering wheel"),
            (quality.dropdown!.CaptionText!.Value, behaviour.dropdown.CaptionText!.Value, layout.dropdown!.CaptionText!.Value));

        // Every pick differs from the starting index (1 to 0, 0 to 1, 2 to 3), so a list that
        // changes nothing fails the last check.
        Choose(quality.dropdown, 0);
        Choose(behaviour.dropdown, 1);
        Choose(layout.dropdown, 3);
        Assert.Equal((0, 1, Velk_Settings.MobileController.Joystick), (QualitySettings.GetQualityLevel(), settings.behaviorSelectedIndex, settings.mobileController));
    }

    [Fact]
    public void TheRebindButtonIsGreyedWhileTheOnScreenControlsDrive()
    {
        var ui = new GameObject("Velk_Canvas").AddComponent<Velk_UIManager>();
        var rebind = Cell("Controls").GameObject.AddComponent<Engine.UI.Button>();
        ui.rebindInputsButton = rebind;
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        settings.mobileControllerEnabled = true;
        // The manager sets the button's state as frames run, so a change of the flag shows only
        // after a step.
        Host.Step(Frame);
        Assert.False(rebind.Interactable);
        settings.mobileControllerEnabled = false;
        Host.Step(Frame);
        Assert.True(rebind.Interactable);
    }

    [Fact]
    public void AHighlightedLabelFadesToItsColourWhileHoveredAndIsPlainAgainWhenHidden()
    {
        var rt = Cell("Labelled");
        var label = new GameObject("Label", rt.Transform).AddComponent<Text>();
        label.Color = Color.White;
        // Keeps the label from catching the pointer, which has to reach the cell that carries the
        // highlighter.
        label.RaycastTarget = false;
        var highlight = rt.GameObject.AddComponent<Velk_UI_ButtonTextHighlighter>();
        highlight.text = label;
        highlight.targetTextColor = new Color(1f, 0f, 0f, 1f);

        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        _events.InjectPointer(UiPointer.MouseMove((corners[0] + corners[2]) * 0.5f));
        Host.Step(Frame);
        Assert.True(highlight.hovering);
        // Green starts at 1 and the target has none, so a sixth of the way leaves about 0.83.
        Assert.InRange(label.Color.g, 0.5f, 0.95f);   // a sixth of the way in one frame at 10 per second
        Host.RunSeconds(1f, Frame);
        Assert.True(label.Color.g < 0.01f, "green left " + label.Color.g);

        // The pointer still rests on the cell, but no frame runs before the check, so the plain
        // colour must come from the hiding and showing alone.
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        Assert.Equal((false, Color.White), (highlight.hovering, label.Color));
    }

    [Fact]
    public void TheSliderReaderShowsTheValueWithOneDecimal()
    {
        var rt = Cell("Slider");
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10f;
        var text = new GameObject("Value", rt.Transform).AddComponent<Text>();
        text.GameObject.AddComponent<Velk_UISliderTextReader>();
        // Tells rounding from cutting off, which would give 2.4; the 7 below shows that the
        // decimal stays for whole values.
        slider.Value = 2.46f;
        Host.Step(Frame);
        Assert.Equal("2.5", text.Value);
        slider.Value = 7f;
        Host.Step(Frame);
        Assert.Equal("7.0", text.Value);
    }
}
