/*
 * Checks how input actions turn device state into values, phases and callbacks. Device calls such
 * as Keys.Press only queue a change; the next Frame or host step applies it and updates the
 * enabled actions, so a test enables, presses, steps and then asserts. Watch records an action's
 * callbacks in a journal, and TakeJournal returns the entries and empties it, so each check sees
 * just what happened since the last one. Most expected stick and trigger values include the
 * default dead zone, which maps 0.125 to 0 and 0.925 to 1.
 */
using System.Numerics;
using Engine.InputSystem;
using Xunit;

namespace Engine.Tests;

public class InputActionTests : InputTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so enabled states and
    /// overrides made on this asset do not reach the next case.
    /// </summary>
    private readonly InputActionAsset _asset = DrivingAsset();

    private InputAction Action(string name) => _asset.FindAction(name)!;

    private void Hold(string keys)
    {
        // Dropping empty entries lets "" mean that no key is held; otherwise Enum.Parse would
        // throw on the empty name. The presses show only after the next Frame.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) Keys.Press(Enum.Parse<Key>(k));
    }

    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("W", 1f, 0f)]
    [InlineData("S", -1f, 0f)]
    [InlineData("W,S", 0f, 0f)]
    [InlineData("A", 0f, -1f)]
    [InlineData("A,D", 0f, 0f)]
    [InlineData("D,S", -1f, 1f)]
    public void OneDimensionalCompositesSubtractTheNegativeFromThePositive(string held, float throttle, float steer)
    {
        // Each part counts as 1 when held, and the result is positive minus negative: W and S give
        // 1 - 1 = 0, while D and S give a steer of 1 and a throttle of -1.
        _asset.Enable();
        Hold(held);
        Frame();
        Assert.Equal(throttle, Action("Throttle").ReadValue<float>());
        Assert.Equal(steer, Action("Steer").ReadValue<float>());
    }

    [Theory]
    [InlineData("W", 0f, 1f)]
    [InlineData("W,D", 0.70710677f, 0.70710677f)]
    [InlineData("W,S,D", 1f, 0f)]
    [InlineData("A,S", -0.70710677f, -0.70710677f)]
    public void TwoDimensionalCompositesNeverExceedLengthOne(string held, float x, float y)
    {
        // W and D make (1, 1), which is scaled to length one, 0.7071 on each axis. With W, S and D
        // the vertical parts cancel first, leaving (1, 0), which needs no scaling.
        var move = Action("Move");
        move.Enable();
        Hold(held);
        Frame();
        var v = move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, -1f)]
    public void WhichSideWinsDecidesWhenBothPartsAreHeld(int side, float expected)
    {
        var axis = new InputAction("Axis", InputActionType.Value);
        // Q is the negative part and E the positive one. With both held, side 0 lets them cancel,
        // 1 picks the positive and 2 the negative.
        axis.AddCompositeBinding("1DAxis(whichSideWins=" + side + ")").With("negative", "<Keyboard>/q").With("positive", "<Keyboard>/e");
        axis.Enable();
        Keys.Press(Key.Q);
        Keys.Press(Key.E);
        Frame();
        Assert.Equal(expected, axis.ReadValue<float>());
    }

    [Fact]
    public void TheStrongestBindingDrivesTheAction()
    {
        var steer = Action("Steer");
        steer.Enable();
        var pad = PlugGamepad();
        pad.SetLeftStick(new Vector2(0.5f, 0f));
        Frame();
        // The stick at 0.5 reads (0.5 - 0.125) / 0.8 = 0.46875 after its dead zone. The A key then
        // wins although the stick is still tilted, because -1 is larger in size; the comparison
        // ignores the sign.
        Assert.Equal(0.46875f, steer.ReadValue<float>(), 4);
        Assert.Same(pad.LeftStick.X, steer.ActiveControl);

        Keys.Press(Key.A);
        Frame();
        Assert.Equal(-1f, steer.ReadValue<float>());
        Assert.Same(Keys[Key.A], steer.ActiveControl);
    }

    [Fact]
    public void AButtonStartsAndPerformsOnPressAndCancelsOnRelease()
    {
        var jump = Watch(Action("Jump"), "jump");
        jump.Enable();

        Keys.Press(Key.Space);
        Frame();
        // Both callbacks come in the same frame, Started first.
        Assert.Equal(new[] { "jump:Started", "jump:Performed" }, TakeJournal());
        Assert.True(jump.WasPressedThisFrame());
        Assert.True(jump.WasPerformedThisFrame());
        Assert.True(jump.IsPressed());
        Assert.Equal(InputActionPhase.Performed, jump.Phase);

        // Holding the key raises no more callbacks. The "this frame" flags drop after one frame,
        // while IsPressed stays true until the release.
        Frame(3);
        Assert.Empty(TakeJournal());
        Assert.False(jump.WasPressedThisFrame());
        Assert.True(jump.IsPressed());

        Keys.Release(Key.Space);
        Frame();
        Assert.Equal(new[] { "jump:Canceled" }, TakeJournal());
        Assert.True(jump.WasReleasedThisFrame());
        Assert.Equal(InputActionPhase.Waiting, jump.Phase);
    }

    [Fact]
    public void AValueActionPerformsOnEveryChangeAndCancelsAtRest()
    {
        var steer = Watch(Action("Steer"), "steer");
        steer.Enable();
        var pad = PlugGamepad();

        // Leaving rest gives Started and Performed together, and the move to 1 gives a second
        // Performed. Returning to zero gives only Canceled, not a Performed with value 0.
        pad.SetLeftStick(new Vector2(0.5f, 0f));
        Frame();
        pad.SetLeftStick(new Vector2(1f, 0f));
        Frame();
        Frame(); // no change, no call
        pad.SetLeftStick(Vector2.Zero);
        Frame();

        Assert.Equal(new[] { "steer:Started", "steer:Performed", "steer:Performed", "steer:Canceled" }, TakeJournal());
    }

    [Fact]
    public void CallbacksSeeTheValueAndTheControl()
    {
        var throttle = Action("Throttle");
        float seen = 0f;
        InputControl? control = null;
        // The value and control are copied out inside the callback and checked afterwards. S is
        // the negative part of a composite, so the value is -1, while the control is the key
        // itself and not the composite.
        throttle.Performed += c =>
        {
            seen = c.ReadValue<float>();
            control = c.Control;
        };
        throttle.Enable();
        Keys.Press(Key.S);
        Frame();
        Assert.Equal(-1f, seen);
        Assert.Same(Keys[Key.S], control);
    }

    [Fact]
    public void DisablingAnActionInProgressCancelsItAndReadsZero()
    {
        var throttle = Watch(Action("Throttle"), "throttle");
        throttle.Enable();
        Keys.Press(Key.W);
        Frame();
        // Disable raises Canceled at once, without waiting for a frame. W is still down, but the
        // disabled action ignores it in the next frame.
        throttle.Disable();

        Assert.Equal(new[] { "throttle:Started", "throttle:Performed", "throttle:Canceled" }, TakeJournal());
        Assert.Equal(0f, throttle.ReadValue<float>());
        Assert.Equal(InputActionPhase.Disabled, throttle.Phase);
        Frame();
        Assert.Empty(TakeJournal());
    }

    [Fact]
    public void EnablingWorksPerActionPerMapAndPerAsset()
    {
        // W is held from the start while nothing is enabled. An action enabled later still picks
        // up the held key in its next frame, without a new press.
        Keys.Press(Key.W);
        Frame();
        Assert.Equal(0f, Action("Throttle").ReadValue<float>());

        Action("Throttle").Enable();
        Frame();
        Assert.Equal(1f, Action("Throttle").ReadValue<float>());
        Assert.Equal(Vector2.Zero, Action("Move").ReadValue<Vector2>());

        // Enabling the map reaches Move, which enabling Throttle alone did not. Disabling the
        // asset switches its maps off and zeroes the values immediately.
        _asset.maps[0].Enable();
        Frame();
        Assert.Equal(new Vector2(0, 1), Action("Move").ReadValue<Vector2>());
        Assert.True(_asset.Enabled);

        _asset.Disable();
        Assert.False(_asset.maps[0].Enabled);
        Assert.Equal(0f, Action("Throttle").ReadValue<float>());
    }

    [Fact]
    public void MapsAndActionsAreFoundByNameAndByPosition()
    {
        // Lookup ignores case and accepts a bare action name or "Map/Action". An unknown map or
        // action gives null rather than an exception.
        Assert.Same(_asset.maps[0], _asset.FindActionMap("car"));
        Assert.Same(_asset.maps[0].actions[1], _asset.FindAction("Car/Steer"));
        Assert.Same(_asset.maps[0].actions[3], _asset.FindAction("jump"));
        Assert.Same(_asset.maps[0], _asset.maps[0].actions[2].ActionMap);
        Assert.Null(_asset.FindAction("Car/Nitro"));
        Assert.Null(_asset.FindAction("Boat/Steer"));
    }

    [Fact]
    public void HoldPerformsAfterItsDurationAndCancelsOnRelease()
    {
        var horn = Watch(new InputAction("Horn", InputActionType.Button, "<Keyboard>/h", interactions: "hold(duration=0.5)"), "horn");
        horn.Enable();

        Keys.Press(Key.H);
        Frame();
        Assert.Equal(new[] { "horn:Started" }, TakeJournal());
        // The hold has lasted one frame and 0.4 s here, still short of 0.5 s. The next 0.1 s takes
        // it past the limit, so Performed comes while the key is down and not on release.
        Host.RunSeconds(0.4f);
        Assert.Empty(TakeJournal());
        Host.RunSeconds(0.1f);
        Assert.Equal(new[] { "horn:Performed" }, TakeJournal());
        Keys.Release(Key.H);
        Frame();
        Assert.Equal(new[] { "horn:Canceled" }, TakeJournal());

        // Let go early: no performed.
        Keys.Press(Key.H);
        Host.RunSeconds(0.2f);
        Keys.Release(Key.H);
        Frame();
        Assert.Equal(new[] { "horn:Started", "horn:Canceled" }, TakeJournal());
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesPerformsItsButtonActionOnce()
    {
        var camera = Watch(new InputAction("Camera", InputActionType.Button, "<Keyboard>/c"), "camera");
        camera.Enable();
        Frame();
        // At the frame's update the key is already up again, so an action that looked only at the
        // final state would miss the tap. The second frame makes sure it is not reported twice.
        Keys.Press(Key.C);
        Keys.Release(Key.C);   // a 12 ms tap at 15 frames a second
        Frame();
        Assert.Equal(1, TakeJournal().Count(e => e == "camera:Performed"));
        Assert.True(camera.WasPerformedThisFrame() || camera.WasPressedThisFrame());
        Frame();
        Assert.DoesNotContain("camera:Performed", TakeJournal());
    }

    [Fact]
    public void TapPerformsOnAQuickReleaseAndCancelsWhenHeldTooLong()
    {
        var blink = Watch(new InputAction("Blink", InputActionType.Button, "<Keyboard>/b", interactions: "tap"), "blink");
        blink.Enable();

        // A tap performs on release, not on press. The short hold of three frames is within the
        // default tap time, and 0.5 s is beyond it, so that release no longer performs.
        Keys.Press(Key.B);
        Frame(3);
        Keys.Release(Key.B);
        Frame();
        Assert.Equal(new[] { "blink:Started", "blink:Performed" }, TakeJournal());

        Keys.Press(Key.B);
        Host.RunSeconds(0.5f);
        Keys.Release(Key.B);
        Frame();
        Assert.Equal(new[] { "blink:Started", "blink:Canceled" }, TakeJournal());
    }

    [Theory]
    [InlineData("", 0.6f, 0.59375f)]
    [InlineData("invert", 0.6f, -0.59375f)]
    [InlineData("scale(factor=2)", 0.6f, 1.1875f)]
    [InlineData("scale(factor=2);clamp(min=0,max=1)", 0.6f, 1f)]
    [InlineData("axisDeadzone(min=0.7)", 0.6f, 0f)]
    [InlineData("nonsense", 0.6f, 0.59375f)]
    public void ProcessorsShapeTheValueInOrder(string processors, float trigger, float expected)
    {
        // The trigger's dead zone comes first: (0.6 - 0.125) / 0.8 = 0.59375. Processors then run
        // from left to right: scaling gives 1.1875 and the clamp cuts it to 1, whereas clamping
        // first would leave 1.1875. The extra dead zone of 0.7 turns 0.59375 into 0. An unknown
        // processor is skipped with one error.
        using var log = new QuietLog();
        var brake = new InputAction("Brake", InputActionType.Value);
        brake.AddBinding("<Gamepad>/leftTrigger", processors: processors);
        brake.Enable();
        PlugGamepad().SetLeftTrigger(trigger);
        Frame();
        Assert.Equal(expected, brake.ReadValue<float>(), 4);
        Assert.Equal(processors == "nonsense" ? 1 : 0, log.Errors);
    }

    [Fact]
    public void AVectorActionReadAsFloatGivesItsLength()
    {
        var look = new InputAction("Look", InputActionType.Value, "<Gamepad>/rightStick");
        look.Enable();
        PlugGamepad().SetRightStick(new Vector2(0f, -1f));
        Frame();
        // As a float the vector gives its length, so a stick pulled fully down reads 1 and not -1,
        // and as a bool it counts as pressed.
        Assert.Equal(new Vector2(0f, -1f), look.ReadValue<Vector2>());
        Assert.Equal(1f, look.ReadValue<float>());
        Assert.True(look.ReadValue<bool>());
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        using var log = new QuietLog();
        var jump = Action("Jump");
        // The throwing handler is added before Watch, so the journal shows that the error stops
        // neither the later handlers nor the Performed step.
        jump.Started += _ => throw new InvalidOperationException("boom");
        Watch(jump, "jump");
        jump.Enable();
        Keys.Press(Key.Space);
        Frame();
        Assert.Equal(1, log.Errors);
        Assert.Contains("jump:Performed", TakeJournal());
    }

    [Fact]
    public void AHandlerMayDisableItsOwnAction()
    {
        // Watch is added first, so Started is noted before the second handler disables the action.
        // Disabling inside the callback raises Canceled and suppresses the Performed that would
        // have followed.
        var jump = Watch(Action("Jump"), "jump");
        jump.Started += _ => jump.Disable();
        jump.Enable();
        Keys.Press(Key.Space);
        Frame();
        Assert.Equal(new[] { "jump:Started", "jump:Canceled" }, TakeJournal());
        Assert.False(jump.Enabled);
    }

    [Fact]
    public void BoundControlsChangedNamesTheActionOrTheAsset()
    {
        var heard = new List<(object, InputActionChange)>();
        // The filter drops other kinds of change, such as those from enabling. Single then proves
        // exactly one notice per cause: an override names its action, and a new device names the
        // whole asset.
        InputHub.ActionChanged += (o, c) => { if (c == InputActionChange.BoundControlsChanged) heard.Add((o, c)); };
        _asset.Enable();

        Action("Jump").ApplyBindingOverride(0, "<Keyboard>/j");
        Assert.Same(Action("Jump"), heard.Single().Item1);

        heard.Clear();
        PlugGamepad();
        Assert.Same(_asset, heard.Single().Item1);
    }

    [Fact]
    public void ReadingAnActionAllocatesNothingPerFrame()
    {
        _asset.Enable();
        var pad = PlugGamepad();
        Keys.Press(Key.W);
        pad.SetLeftStick(new Vector2(0.5f, 0.2f));
        // The first frames may allocate for compilation and lazily built state, so they run before
        // the measurement. The actions are looked up beforehand for the same reason.
        Frame(5); // warm up

        var steer = Action("Steer");
        var move = Action("Move");
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 100; i++)
        {
            // The stick moves a little each frame, so the path for changed values is measured and
            // not just an idle one. Checking the sum afterwards shows that the reads returned real
            // input.
            pad.SetLeftStick(new Vector2(0.5f + i * 0.001f, 0.2f));
            Host.Step(1f / 60f);
            sum += steer.ReadValue<float>() + move.ReadValue<Vector2>().Y;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(0f, sum);
    }
}
