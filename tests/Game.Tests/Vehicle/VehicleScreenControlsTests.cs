/*
 * Drives the touch controls and the message line through a canvas and an event system that the
 * constructor builds. xUnit makes a new instance for each test, so none inherits another's
 * widgets. A test adds a control, feeds it through injected pointer events or by writing its
 * fields, steps the host so that the control updates, and reads the result back from its fields. A
 * first step comes before the wheel's centre or the joystick's position is read, since later
 * positions are offsets from them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The on-screen driving controls and the informer line, on a 1920×1080 overlay canvas.</summary>
public sealed class VehicleScreenControlsTests : VehicleTest
{
    private readonly Canvas _canvas;
    private readonly EventSystem _events;

    public VehicleScreenControlsTests()
    {
        Screen.SetSize(1920, 1080);
        var root = new GameObject("Canvas");
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Places a white square by its centre in canvas units. With the screen and the layout both
    /// 1920×1080, the same numbers serve as pointer coordinates, so a box centred on (300, 300) is
    /// pressed at (300, 300).
    /// </summary>
    private RectTransform Box(string name, Vector2 centre, Vector2 size)
    {
        var rt = RectTransform.Of(new GameObject(name, _canvas.Transform));
        rt.Place(Vector2.Zero, centre, size);
        rt.GameObject.AddComponent<Image>().Color = Color.White;
        return rt;
    }

    /// <summary>
    /// Every injected event costs one frame of 1/60 s, and a held control moves during that frame
    /// too. Timings that follow must allow for it.
    /// </summary>
    private void Pointer(UiPointer pointer)
    {
        _events.InjectPointer(pointer);
        Host.Step(1f / 60f);
    }

    [Fact]
    public void AHoldButtonRisesWhileHeldFallsWhenLetGoAndIsDeadWhenNotInteractable()
    {
        var rect = Box("Throttle", new Vector2(300f, 300f), new Vector2(200f, 200f));
        var hold = rect.GameObject.AddComponent<Velk_UIController>();
        hold.button = rect.GameObject.AddComponent<Button>();

        Pointer(UiPointer.MouseMove(new Vector2(300f, 300f)));
        Pointer(UiPointer.MouseDown(new Vector2(300f, 300f)));
        Assert.True(hold.isPressing);
        Host.RunSeconds(0.1f, 1f / 60f);
        // 0.1 s at 5 per second gives 0.5, and the frame that delivered the press may add 5/60,
        // about 0.08. The range accepts both.
        Assert.InRange(hold.input, 0.45f, 0.65f);   // 5 per second
        Host.RunSeconds(0.3f, 1f / 60f);
        // Another 0.3 s would add 1.5, so an exact 1 shows that the value is capped.
        Assert.Equal(1f, hold.input);

        Pointer(UiPointer.MouseUp(new Vector2(300f, 300f)));
        Host.RunSeconds(0.1f, 1f / 60f);
        // The fall runs at the same rate: 1 minus 0.5, less up to 0.08 for the release frame.
        Assert.InRange(hold.input, 0.35f, 0.55f);

        hold.button.Interactable = false;
        // The press is forced by hand while input is still about 0.4. Falling at 5 per second
        // would take off only 0.08 in one frame, so reading 0 proves a reset and not a decay.
        hold.isPressing = true;
        Host.Step(1f / 60f);
        Assert.Equal((0f, false), (hold.input, hold.isPressing));
    }

    [Fact]
    public void TheInformerShowsEachTextForThreeSeconds()
    {
        var line = Box("Informer", new Vector2(960f, 1000f), new Vector2(900f, 70f));
        // The informer sits on its own object, outside the line it shows and hides, so switching
        // the line off does not switch the informer off.
        var informer = new GameObject("Velk_UI_Informer").AddComponent<Velk_UI_Informer>();
        informer.cGroup = line.GameObject.AddComponent<CanvasGroup>();
        informer.informerText = new GameObject("Text", line.Transform).AddComponent<Text>();
        line.GameObject.SetActive(false);
        Host.Step(1f / 60f);

        Velk_Events.Event_OnVelkUIInformer("Shifted Up");
        // No step lies between raising the event and this check: the handler shows the line and
        // sets its text at once.
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal("Shifted Up", informer.informerText.Value);
        // 2.9 s and then 3.1 s in total bracket the three-second display time from both sides.
        Host.RunSeconds(2.9f, 1f / 60f);
        Assert.True(line.GameObject.ActiveSelf);
        Host.RunSeconds(0.2f, 1f / 60f);
        Assert.False(line.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheSteeringWheelIgnoresTheDeadZoneSnapsBackWhenCloseAndReadsInHundredths()
    {
        var image = Box("Wheel", new Vector2(400f, 400f), new Vector2(300f, 300f)).GameObject.GetComponent<Image>()!;
        var wheel = new GameObject("Steering").AddComponent<Velk_UI_SteeringWheelController>();
        wheel.steeringWheelTexture = image;
        Host.Step(1f / 60f);
        var centre = wheel.steeringWheelCenter;

        // A touch 3 px from the centre, 45 degrees round, turns nothing.
        wheel.steeringWheelPressed = true;
        wheel.steeringWheelTempAngle = 0f;
        // The offset (2, 2) is about 2.8 px long. Without the dead zone this touch would turn the
        // wheel by 45 degrees, since the remembered angle is 0.
        wheel.steeringWheelTouchPos = centre + new Vector2(2f, 2f);
        Host.Step(1f / 60f);
        Assert.Equal(0f, wheel.steeringWheelAngle);

        // Pressed again at the top and dragged round to the right: 90 degrees of a 270 degree lock.
        wheel.steeringWheelTempAngle = 0f;
        // This frame only sets the starting angle, practically 0 at the top. The wheel turns by
        // the change between frames, so the next position, a quarter turn on, adds 90 degrees.
        wheel.steeringWheelTouchPos = centre + new Vector2(0.001f, 100f);
        Host.Step(1f / 60f);
        wheel.steeringWheelTouchPos = centre + new Vector2(100f, 0f);
        Host.Step(1f / 60f);
        Assert.Equal(90f, wheel.steeringWheelAngle, 1);
        // 90 / 270 is 0.3333, and the exact comparison with 0.33 holds only because the input is
        // rounded to two decimals.
        Assert.Equal(0.33f, wheel.input);

        // Let go at 10 degrees: under the reset speed of 20, it snaps to the centre.
        wheel.steeringWheelPressed = false;
        wheel.steeringWheelAngle = 10f;
        Host.Step(1f / 60f);
        Assert.Equal(0f, wheel.steeringWheelAngle);
        Assert.Equal(0f, wheel.input);
    }

    [Fact]
    public void TheJoystickReadsAUnitVectorBeyondItsRadius()
    {
        var background = Box("Stick", new Vector2(400f, 400f), new Vector2(200f, 200f));
        var stick = background.GameObject.AddComponent<Velk_UI_Joystick>();
        stick.backgroundSprite = background;
        Host.Step(1f / 60f);

        // Screen pixels: the 1920×1080 layout shows at 1920×1080, so the radius is 100 px.
        var pivot = stick.joystickPosition;
        Pointer(UiPointer.MouseMove(pivot));
        Pointer(UiPointer.MouseDown(pivot));
        Pointer(UiPointer.MouseMove(pivot + new Vector2(50f, 0f)));
        Pointer(UiPointer.MouseMove(pivot + new Vector2(200f, 0f)));
        // The pointer ends 200 px out on a 100 px radius. Plain division would give 2, so the 1
        // shows that the vector is cut to unit length.
        Assert.Equal(1f, stick.inputHorizontal, 3);
        Assert.Equal(0f, stick.inputVertical, 3);
        Pointer(UiPointer.MouseUp(pivot + new Vector2(200f, 0f)));
        Assert.Equal(Vector2.Zero, stick.inputVector);
    }

    [Fact]
    public void TheLayoutSettingShowsOnlyItsControlsAndTheSwitchHidesThemAll()
    {
        // These settings are reached through a static instance, and the reader picks up changes
        // made to them while it is running, one step later.
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        settings.mobileControllerEnabled = true;
        settings.mobileController = Velk_Settings.MobileController.SteeringWheel;
        var set = new GameObject("Mobile Controls", _canvas.Transform);
        var reader = new GameObject("Velk_MobileInputs").AddComponent<Velk_MobileInputs>();
        reader.mobileCanvas = set;
        reader.left = new GameObject("Left", set.Transform).AddComponent<Velk_UIController>();
        reader.right = new GameObject("Right", set.Transform).AddComponent<Velk_UIController>();
        reader.steeringWheel = new GameObject("Wheel", set.Transform).AddComponent<Velk_UI_SteeringWheelController>();
        reader.joystick = new GameObject("Joystick", set.Transform).AddComponent<Velk_UI_Joystick>();
        Host.Step(1f / 60f);
        // The tuple order is left, right, steering wheel, joystick. Comparing all four at once
        // also catches a control that stays visible after a change of layout.
        Assert.Equal((false, false, true, false),
            (reader.left.GameObject.ActiveSelf, reader.right.GameObject.ActiveSelf, reader.steeringWheel.GameObject.ActiveSelf, reader.joystick.GameObject.ActiveSelf));

        settings.mobileController = Velk_Settings.MobileController.TouchScreen;
        Host.Step(1f / 60f);
        Assert.Equal((true, true, false, false),
            (reader.left.GameObject.ActiveSelf, reader.right.GameObject.ActiveSelf, reader.steeringWheel.GameObject.ActiveSelf, reader.joystick.GameObject.ActiveSelf));

        settings.mobileControllerEnabled = false;
        Host.Step(1f / 60f);
        // The main switch acts on the parent object, which hides whichever controls the layout had
        // left active.
        Assert.False(set.ActiveSelf);
    }
}
