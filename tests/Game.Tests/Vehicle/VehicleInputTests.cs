/*
 * Tests the way from a player's devices to the car: keyboard, gamepad, mouse and on-screen
 * controls feed Velk_InputManager, and the car's input part turns the manager's records into pedal
 * and steering values. Toggle keys act on the gearbox, lights or engine and report a text, which
 * the constructor's subscription gathers in _informed. A typical test spawns a car, presses
 * something, steps the host and reads Processed, a part's state or the texts. Input only takes
 * effect when frames run, so a press has to be followed by Frames or Tap before anything is
 * checked.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.InputSystem;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class VehicleInputTests : VehicleTest
{
    /// <summary>
    /// Texts in the order they were reported. xUnit makes a new instance of the class for each
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<string> _informed = new();

    public VehicleInputTests() => Velk_Events.OnVelkUIInformer += _informed.Add;

    private static Keyboard Keys => Keyboard.Current!;

    private void Frames(int count = 2) => Host.RunFrames(count, 1f / 60f);

    /// <summary>Holds the key for a frame and lets it go, as a player taps it.</summary>
    private void Tap(Key key)
    {
        // The key is down for exactly one frame, and the frame after the release lets a second Tap
        // of the same key count as a new press.
        Keys.Press(key);
        Frames(1);
        Keys.Release(key);
        Frames(1);
    }

    /// <summary>The minimal car with an input part, and optionally a gearbox, lights and driving aids.</summary>
    private static Velk_CarController SpawnCar(bool gearbox = false, bool lights = false, bool stability = false)
    {
        var template = VehicleTemplates.MinimalCar();
        // Keeps the car at a standstill whatever the pedals do, which the reverse gear tests
        // depend on.
        template.Rigid!.IsKinematic = true;
        // Parts are added to the template, so the instantiated car finds them when it wakes up.
        AddPart<Velk_Input>(template.Transform, "Input");
        if (gearbox) AddPart<Velk_Gearbox>(template.Transform, "Gearbox");
        if (lights) AddPart<Velk_Lights>(template.Transform, "Lights");
        if (stability) AddPart<Velk_Stability>(template.Transform, "Stability");
        // The scene's input manager is there before the first key goes down.
        _ = Velk_InputManager.Instance;
        return EngineObject.Instantiate(template);
    }

    /// <summary>
    /// Reads the car's own input part, that is, the values after control, overrides and the pedal
    /// swap in reverse have been applied.
    /// </summary>
    private static (float Throttle, float Brake, float Steer, float Handbrake) Processed(Velk_CarController car)
    {
        var input = car.Inputs!;
        return (input.throttleInput, input.brakeInput, input.steerInput, input.handbrakeInput);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f, 0f)]
    [InlineData(Key.UpArrow, 1f, 0f, 0f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f, 0f)]
    [InlineData(Key.A, 0f, 0f, -1f, 0f)]
    [InlineData(Key.RightArrow, 0f, 0f, 1f, 0f)]
    [InlineData(Key.Space, 0f, 0f, 0f, 1f)]
    public void KeysGiveTheDrivingValues(Key key, float throttle, float brake, float steer, float handbrake)
    {
        var car = SpawnCar();
        Keys.Press(key);
        Frames();

        Assert.Equal((throttle, brake, steer, handbrake), Processed(car));
        var record = Velk_InputManager.Instance.GetInputs()[0];
        // The manager's first record must agree with the car's values: in a forward gear nothing
        // is swapped on the way.
        Assert.Equal((throttle, brake, steer, handbrake), (record.throttleInput, record.brakeInput, record.steerInput, record.handbrakeInput));

        // Letting go must bring all four values back to zero, so nothing sticks from the last
        // press.
        Keys.Release(key);
        Frames();
        Assert.Equal((0f, 0f, 0f, 0f), Processed(car));
        Assert.Empty(Problems);
    }

    [Fact]
    public void AGamepadDrivesWithTriggersStickAndSouthButton()
    {
        var car = SpawnCar();
        var pad = InputHub.AddDevice(new Gamepad());
        pad.SetRightTrigger(1f);
        pad.SetLeftTrigger(0.5f);
        pad.SetLeftStick(new Vector2(-0.5f, 0f));
        pad.Press(GamepadButton.South);
        Frames();

        var (throttle, brake, steer, handbrake) = Processed(car);
        Assert.Equal(1f, throttle);
        Assert.InRange(brake, 0.4f, 0.5f);   // the trigger's dead zone takes a little
        // The stick is pushed to -0.5; the range leaves room for its dead zone but still demands a
        // partial, leftward value.
        Assert.True(steer is < -0.3f and > -0.6f, "steer " + steer);
        Assert.Equal(1f, handbrake);

        // The right stick turns the camera orbit at a rate: about 150°/s at full tilt, whatever the frame time.
        pad.SetRightStick(new Vector2(1f, 0f));
        // Exactly one frame, because the record holds the orbit for a single frame: 150 / 60 =
        // 2.5°.
        Frames(1);
        var orbit = Velk_InputManager.Instance.GetInputs()[0].mouseInput;
        Assert.Equal(Velk_InputManager.StickOrbitSpeed / 60f, orbit.X, 1);
    }

    [Fact]
    public void TheMouseOrbitsOnlyWhileTheRightButtonIsHeld()
    {
        SpawnCar();
        var mouse = InputHub.AddDevice(new Mouse());
        // Moves the mouse 40 to the right and returns the orbit of the frame that saw the
        // movement.
        Vector2 OrbitAfterMove()
        {
            mouse.MoveBy(new Vector2(40f, 0f));
            Frames(1);
            return Velk_InputManager.Instance.GetInputs()[0].mouseInput;
        }

        // The same movement is made three times, so only the state of the button can explain the
        // different results.
        Assert.Equal(Vector2.Zero, OrbitAfterMove());
        mouse.Press(1);
        Assert.True(OrbitAfterMove().X > 0f);
        mouse.Release(1);
        Assert.Equal(Vector2.Zero, OrbitAfterMove());
    }

    [Fact]
    public void TheLargerPedalOfKeyboardAndScreenWins()
    {
        var run = KeyboardThenScreenSteering();
        // After 6 frames, or 0.1 s, the on-screen throttle has reached about 0.5. The keyboard
        // gives none, so the larger of the two is the screen's.
        Assert.InRange(run.ThrottleWhileKeyboardSteers, 0.3f, 0.6f);   // the on-screen throttle rises at 5 per second while held
        // After 66 frames the rise would be 5.5, but the value is held at 1.
        Assert.Equal(1f, run.ThrottleWhileScreenSteers);
    }

    [Fact]
    public void TheFirstSteeringSourceThatSteersWins()
    {
        var run = KeyboardThenScreenSteering();
        // In the first phase only the keyboard steers, and in the second only the screen does; a
        // source at zero must not block the one that steers.
        Assert.Equal(1f, run.SteerWhileKeyboardSteers);
        Assert.Equal(-1f, run.SteerWhileScreenSteers);
        Assert.Equal(2, run.Sources);
    }

    /// <summary>
    /// The on-screen throttle held throughout; the keyboard steers right for 6 frames, then lets go
    /// while the screen's left button is held for 60 more.
    /// </summary>
    private (float ThrottleWhileKeyboardSteers, float SteerWhileKeyboardSteers, float ThrottleWhileScreenSteers, float SteerWhileScreenSteers, int Sources) KeyboardThenScreenSteering()
    {
        // The on-screen controls are enabled before the car and the input manager come into being.
        Velk_RuntimeSettings.VelkSettingsInstance!.mobileControllerEnabled = true;
        var car = SpawnCar();
        var screen = new GameObject("Mobile").AddComponent<Velk_MobileInputs>();
        screen.throttle = new GameObject("Throttle").AddComponent<Velk_UIController>();
        screen.left = new GameObject("Left").AddComponent<Velk_UIController>();
        screen.right = new GameObject("Right").AddComponent<Velk_UIController>();

        screen.throttle.isPressing = true;
        Keys.Press(Key.D);
        Host.RunFrames(6, 1f / 60f);
        var (throttle1, _, steer1, _) = Processed(car);

        Keys.Release(Key.D);
        screen.left.isPressing = true;
        // A full second is enough for the on-screen button to reach full lock and for the throttle
        // to reach its limit.
        Host.RunFrames(60, 1f / 60f);
        var (throttle2, _, steer2, _) = Processed(car);
        return (throttle1, steer1, throttle2, steer2, Velk_InputManager.Instance.GetInputs().Count);
    }

    [Fact]
    public void OverriddenInputsReplaceThePlayersDevices()
    {
        var car = SpawnCar();
        Frames();   // past the behaviour preset's first step, which starts the inputs afresh
        // W stays down to the end of the test, so a throttle of 1 after an override ends shows the
        // devices taking over again without a new press.
        Keys.Press(Key.W);
        // The first four arguments are throttle, brake, steering and handbrake. The override has
        // no throttle, so the held W must not show through.
        car.Inputs!.OverrideInputs(new Velk_Inputs(0f, 0.4f, 0.25f, 0f, 0f, 0f, 0f, 0f));
        Frames();
        Assert.Equal((0f, 0.4f, 0.25f, 0f), Processed(car));

        car.Inputs.DisableOverrideInputs();
        Frames();
        Assert.Equal(1f, Processed(car).Throttle);

        var manager = Velk_InputManager.Instance;
        // The same replacement one level up: the manager's override reaches the car through its
        // normal input path.
        manager.OverrideInputs(new Velk_Inputs(0.7f, 0f, 0f, 0f, 0f, 0f, 0f, 0f));
        Frames();
        Assert.Equal(0.7f, Processed(car).Throttle);
        manager.DisableOverrideInputs();
        Frames();
        Assert.Equal(1f, Processed(car).Throttle);
    }

    [Fact]
    public void HoldingTheBrakeAtAStandstillEngagesReverseAndSwapsThePedals()
    {
        var car = SpawnCar(gearbox: true);
        var gearbox = car.Gearbox!;
        Keys.Press(Key.S);
        Host.RunSeconds(0.5f, 1f / 60f);   // a shift takes 0.2 s
        Assert.True(gearbox.IsReversing);
        // Reversing: the brake pedal drives, the throttle brakes.
        Assert.Equal((1f, 0f), (Processed(car).Throttle, Processed(car).Brake));

        // With no pedal held, the box leaves reverse by itself and returns to gear 0, unlike
        // reverse picked with the R key, which stays in.
        Keys.Release(Key.S);
        Host.RunSeconds(0.5f, 1f / 60f);
        Assert.False(gearbox.IsReversing);
        Assert.Equal(0, gearbox.currentGear);
    }

    /// <summary>
    /// Pairs a key with the one text it must report. The keys for gear 3 and for R are checked by
    /// their text alone, as the switch in the test has no case for them.
    /// </summary>
    public static TheoryData<Key, string> Toggles => new()
    {
        { Key.L, "Switched Low Beam Lights To True" },
        { Key.K, "Switched High Beam Lights To True" },
        { Key.Q, "Switched Left Indicators To True" },
        { Key.E, "Switched Right Indicators To True" },
        { Key.Z, "Switched All Indicators To True" },
        { Key.I, "Killing Engine" },
        { Key.LeftShift, "Shifted Up" },
        { Key.N, "Shifted To N" },
        { Key.Digit3, "Shifted To: 3" },     // named as the dashboard shows the gear
        { Key.R, "Shifted To: R" },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void EachToggleKeyActsOnItsPartAndReportsItsText(Key key, string text)
    {
        var car = SpawnCar(gearbox: true, lights: true);
        var lights = car.Lights!;
        var gearbox = car.Gearbox!;
        var engine = car.Engine!;
        Assert.True(engine.engineRunning);

        Tap(key);
        // Compares the whole list, so a second report from the same tap would fail too.
        Assert.Equal(new[] { text }, _informed);
        switch (key)
        {
            case Key.L: Assert.True(lights.lowBeamHeadlights); break;
            case Key.K: Assert.True(lights.highBeamHeadlights); break;
            case Key.Q: Assert.True(lights.indicatorsLeft); break;
            case Key.E: Assert.True(lights.indicatorsRight); break;
            case Key.Z: Assert.True(lights.indicatorsAll); break;
            case Key.I: Assert.False(engine.engineRunning); break;
            // A tap lasts two frames, about 0.03 s, while a shift takes 0.2 s, so the gear may
            // still be on its way.
            case Key.LeftShift: Assert.True(gearbox.currentGear == 1 || gearbox.shiftingNow); break;
            case Key.N: Assert.Equal(Velk_Gearbox.CurrentGearState.GearState.Neutral, gearbox.currentGearState.gearState); break;
        }
    }

    [Fact]
    public void IndicatorsExcludeEachOther()
    {
        var car = SpawnCar(lights: true);
        var lights = car.Lights!;
        Tap(Key.Q);
        Tap(Key.E);
        // Switching the right side on clears the left without a text of its own: four taps give
        // four texts.
        Assert.False(lights.indicatorsLeft);
        Assert.True(lights.indicatorsRight);
        Tap(Key.Z);
        Assert.Equal((false, false, true), (lights.indicatorsLeft, lights.indicatorsRight, lights.indicatorsAll));
        Tap(Key.Z);
        Assert.False(lights.indicatorsAll);
        Assert.Equal(new[]
        {
            "Switched Left Indicators To True", "Switched Right Indicators To True", "Switched All Indicators To True",
            "Switched All Indicators To False",
        }, _informed);
    }

    [Fact]
    public void TheEngineKeyStartsWhatItStopped()
    {
        SpawnCar(lights: true);
        Tap(Key.I);
        Tap(Key.I);
        Assert.Equal(new[] { "Killing Engine", "Starting Engine" }, _informed);
    }

    [Fact]
    public void GamepadButtonsShiftAndSwitchLights()
    {
        var car = SpawnCar(gearbox: true, lights: true);
        var pad = InputHub.AddDevice(new Gamepad());
        pad.Press(GamepadButton.RightShoulder);
        Frames(1);
        // The shoulder's release and the next press fall into the same frame, and both buttons
        // must still be noticed.
        pad.Release(GamepadButton.RightShoulder);
        pad.Press(GamepadButton.DpadUp);
        Frames(1);
        pad.Release(GamepadButton.DpadUp);
        Frames(1);
        Assert.Equal(new[] { "Shifted Up", "Switched Low Beam Lights To True" }, _informed);
        Assert.True(car.Lights!.lowBeamHeadlights);
    }

    [Fact]
    public void ADashboardCallDrivesTheAidsThatNoKeyReaches()
    {
        var car = SpawnCar(stability: true);
        var aids = car.Stability!;
        var manager = Velk_InputManager.Instance;
        // The calls act at once, so no frame is run before the checks.
        manager.ABS();
        manager.TCS();
        manager.SteeringHelper();
        manager.AngularDragHelper();
        // ESP is the one aid not called, so it keeps its starting value of true; the other four
        // have flipped from theirs, angular drag from off to on.
        Assert.Equal((false, true, false, false, true), (aids.ABS, aids.ESP, aids.TCS, aids.steeringHelper, aids.angularDragHelper));
        Assert.Equal(new[]
        {
            "Switched ABS To False", "Switched TCS To False", "Switched Steering Helper To False", "Switched Angular Drag Helper To True",
        }, _informed);
    }

    [Fact]
    public void ReversePickedWithTheKeyStaysInUntilThePlayerAsksToGoForward()
    {
        var car = SpawnCar(gearbox: true);
        var gearbox = car.Gearbox!;
        Assert.Equal(Velk_Gearbox.TransmissionType.Automatic, gearbox.transmissionType);
        Tap(Key.R);
        // Forty frames are about 0.67 s, well past the 0.2 s shift, and no pedal is touched, so
        // the box has had time to drop reverse if it were going to.
        Frames(40);
        Assert.True(gearbox.IsReversing);
        Assert.Equal(-1, car.direction);

        Keys.Press(Key.W);
        // Long enough for the box to see the throttle and finish the shift out of reverse.
        Frames(40);
        Keys.Release(Key.W);
        Assert.False(gearbox.IsReversing);
    }

    [Fact]
    public void AShiftTheGearboxTurnsDownSaysNothing()
    {
        var car = SpawnCar(gearbox: true);
        var gearbox = car.Gearbox!;
        // The last index is the highest gear, so shifting up has nowhere to go.
        gearbox.currentGear = gearbox.gearRatios.Length - 1;   // already in top gear
        Tap(Key.LeftShift);
        gearbox.shiftingNow = true;                            // busy with another shift
        // Neither a step down nor a gear picked by number may interrupt the shift that is marked
        // as running.
        Tap(Key.LeftCtrl);
        Tap(Key.Digit2);
        Assert.Empty(_informed);
        Assert.Equal(gearbox.gearRatios.Length - 1, gearbox.currentGear);

        // The same key that was just refused now shifts and reports, so the silence above came
        // from the busy flag.
        gearbox.shiftingNow = false;
        Tap(Key.LeftCtrl);
        Assert.Equal(new[] { "Shifted Down" }, _informed);
    }

    [Fact]
    public void ACarThePlayerDoesNotControlIgnoresKeysAndToggles()
    {
        var car = SpawnCar(lights: true);
        // Control is taken from this car only; the manager goes on reading the keys.
        car.canControl = false;
        Keys.Press(Key.W);
        Tap(Key.L);
        Assert.Equal(0f, Processed(car).Throttle);
        Assert.False(car.Lights!.lowBeamHeadlights);
        Assert.Empty(_informed);

        // W has been down all along, so the throttle returns through the flag alone.
        car.canControl = true;
        Frames();
        Assert.Equal(1f, Processed(car).Throttle);
    }

    [Fact]
    public void WithoutTheInputDebuggerTogglesStillActButSayNothing()
    {
        // The setting governs the texts only: the lamp must still switch.
        Velk_RuntimeSettings.VelkSettingsInstance!.useInputDebugger = false;
        var car = SpawnCar(lights: true);
        Tap(Key.L);
        Assert.True(car.Lights!.lowBeamHeadlights);
        Assert.Empty(_informed);
    }

    [Fact]
    public void ASecondInputManagerRemovesItselfSoEventsFireOnce()
    {
        var car = SpawnCar(lights: true);
        var first = Velk_InputManager.Instance;
        // Added by hand beside the existing manager, which has to remain the one that Instance
        // returns.
        var second = new GameObject("Another").AddComponent<Velk_InputManager>();
        Frames();
        Assert.False(second);
        Assert.Same(first, Velk_InputManager.Instance);
        Tap(Key.L);
        // Two listening managers would report two texts and toggle the lamp twice, leaving it off.
        Assert.Single(_informed);
        Assert.True(car.Lights!.lowBeamHeadlights);
    }
}
