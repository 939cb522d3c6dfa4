/*
 * Plays the test drive scene through its on-screen controls: pointers are injected into the event
 * system, the host is stepped, and the result is read from the mobile inputs, the car or the
 * settings panel. The constructor loads the scene and keeps the player's car and the current event
 * system for the tests. A control is found by its object name and touched at its centre, so it has
 * to be on the screen by then. That is why the tests step the host after choosing another mobile
 * controller.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The test drive's whole driving screen, worked with injected touches and clicks at 1920×1080.</summary>
public sealed class DrivingScreenTests : VehicleTest
{
    private const float Frame = 1f / 60f;
    private readonly Velk_CarController _car;
    private readonly EventSystem _events;

    public DrivingScreenTests()
    {
        Screen.SetSize(1920, 1080);
        ContentScenes.RegisterAll();
        Assert.True(Host.LoadSceneNow(ContentScenes.TestDrive));
        Host.RunSeconds(0.5f, Frame);
        _car = Velk_SceneManager.Instance.activePlayerVehicle!;
        Assert.True(_car, "no player vehicle");
        _events = EventSystem.Current!;
    }

    private static Vector2 Centre(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go, name + " is not on the screen");
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.Of(go!).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the rectangle
        // wherever its pivot sits.
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>
    /// Gives each pointer event a frame of its own, so a press and its release never fall into the
    /// same step.
    /// </summary>
    private void Inject(UiPointer pointer)
    {
        _events.InjectPointer(pointer);
        Host.Step(Frame);
    }

    private void Click(string name)
    {
        var at = Centre(name);
        Inject(UiPointer.MouseMove(at));
        Inject(UiPointer.MouseDown(at));
        Inject(UiPointer.MouseUp(at));
    }

    [Fact]
    public void HoldingTheGasPedalWithOneTouchWhileTheStickSteersWithAnotherDrivesAndTurnsTheCar()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        settings.mobileController = Velk_Settings.MobileController.Joystick;
        Host.Step(Frame);
        var startHeading = _car.Transform.Forward;

        var gas = Centre("Throttle");
        // Touch 1 stays down until its TouchUp near the end, so the throttle is held while touch 2
        // works the stick.
        Inject(UiPointer.TouchDown(1, gas));
        Host.RunSeconds(2f, Frame);
        Assert.True(_car.speed > 10f, "speed " + _car.speed);

        var stick = Centre("Joystick");
        Inject(UiPointer.TouchDown(2, stick));
        Inject(UiPointer.TouchMove(2, stick + new Vector2(60f, 0f)));
        Inject(UiPointer.TouchMove(2, stick + new Vector2(300f, 0f)));
        Host.RunSeconds(1.5f, Frame);
        Assert.Equal(1f, Velk_MobileInputs.Instance!.steerInput, 2);
        // The cross product's Y is positive for a right turn: from (0,0,1) to (1,0,0) it is 1. On
        // level ground 0.05 is a turn of about 3 degrees.
        Assert.True(Vector3.Cross(startHeading, _car.Transform.Forward).Y > 0.05f, "the car did not turn right");

        // Both fingers off: no throttle, no steering.
        Inject(UiPointer.TouchUp(1, gas));
        Inject(UiPointer.TouchUp(2, stick + new Vector2(300f, 0f)));
        Host.RunSeconds(0.5f, Frame);
        Assert.Equal((0f, 0f), (Velk_MobileInputs.Instance.throttleInput, Velk_MobileInputs.Instance.steerInput));
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheSteeringWheelTurnedByADragSteersAndSpringsBackWhenLetGo()
    {
        Velk_RuntimeSettings.VelkSettingsInstance!.mobileController = Velk_Settings.MobileController.SteeringWheel;
        Host.Step(Frame);
        var hub = Centre("Wheel");
        // The finger lands straight above the hub, which is angle 0 of the (sin, cos) circle
        // below; at 90 degrees it has reached (120, 0).
        Inject(UiPointer.TouchDown(3, hub + new Vector2(0f, 120f)));
        // A quarter turn clockwise, in small steps as a finger moves.
        for (int deg = 10; deg <= 90; deg += 10)
        {
            float r = deg * MathF.PI / 180f;
            Inject(UiPointer.TouchMove(3, hub + new Vector2(MathF.Sin(r), MathF.Cos(r)) * 120f));
        }
        // A 90 degree turn out of 270 gives 0.33. Both sides are rounded to one decimal, so
        // roughly 0.25 to 0.35 passes.
        Assert.Equal(90f / 270f, Velk_MobileInputs.Instance!.steerInput, 1);
        Inject(UiPointer.TouchUp(3, hub + new Vector2(120f, 0f)));
        Host.RunSeconds(0.5f, Frame);
        Assert.Equal(0f, Velk_MobileInputs.Instance.steerInput);
    }

    [Fact]
    public void TheOptionsButtonOpensThePanelAndItsCloseButtonShutsIt()
    {
        var panel = Velk_UIManager.Instance!.settings!;
        Assert.False(panel.ActiveSelf);
        // Click looks a button up when it is pressed, so the close button is sought only once the
        // panel is open.
        Click("OPTIONS Button");
        Assert.True(panel.ActiveSelf);
        Click("CLOSE Button");
        Assert.False(panel.ActiveSelf);
    }
}
