/*
 * Checks the simulated devices themselves: keyboard, mouse, gamepad, touchscreen and
 * accelerometer. Input calls collect changes, and the next Frame publishes them as the state that
 * controls report. Values such as positions and held buttons last until changed, while presses,
 * releases, deltas and typed text last for one frame. The tests therefore often step one frame
 * more than needed to see the change, to prove that it also goes away. The last tests cover which
 * devices exist at the start and what a new host resets.
 */
using System.Numerics;
using Engine.InputSystem;
using Xunit;

namespace Engine.Tests;

public class InputDeviceTests : InputTestBase
{
    [Fact]
    public void KeyStateChangesShowInTheNextFrameAndTransitionsLastOneFrame()
    {
        var w = Keys[Key.W];
        Keys.Press(Key.W);
        Assert.False(w.IsPressed); // nothing is visible before the frame's input update

        Frame();
        Assert.True(w.IsPressed);
        Assert.True(w.WasPressedThisFrame);

        Frame();
        Assert.True(w.IsPressed);
        Assert.False(w.WasPressedThisFrame);

        Keys.Release(Key.W);
        Frame();
        Assert.False(w.IsPressed);
        Assert.True(w.WasReleasedThisFrame);

        Frame();
        Assert.False(w.WasReleasedThisFrame);
    }

    [Fact]
    public void ATapInsideOneFrameIsStillPressedAndReleasedThisFrame()
    {
        // Both changes fall before one update. The key ends up released, but the press and the
        // release are each kept as events of that frame.
        Keys.Press(Key.Space);
        Keys.Release(Key.Space);
        Frame();

        var space = Keys[Key.Space];
        Assert.False(space.IsPressed);
        Assert.True(space.WasPressedThisFrame);
        Assert.True(space.WasReleasedThisFrame);
    }

    [Fact]
    public void TypedCharactersArriveInOrderForOneFrame()
    {
        var heard = new List<char>();
        Keys.TextInput += heard.Add;
        Keys.Type('h');
        Keys.TypeCodepoint('i');
        Keys.TypeCodepoint(0x1F697); // a car, outside 16 bits: a surrogate pair

        Frame();
        // The car needs two chars, so four arrive in all, in typing order, both in the list and
        // through the event.
        Assert.Equal("hi\U0001F697", new string(Keys.TypedCharacters.ToArray()));
        Assert.Equal("hi\U0001F697", new string(heard.ToArray()));

        Frame();
        Assert.Empty(Keys.TypedCharacters);
    }

    [Fact]
    public void MouseDeltaAndScrollAddUpWithinAFrameAndStartAgainAfterIt()
    {
        Pointer.MoveTo(new Vector2(100, 50)); // the first position is no movement
        Frame();
        Assert.Equal(new Vector2(100, 50), Pointer.Position.ReadValue());
        Assert.Equal(Vector2.Zero, Pointer.Delta.ReadValue());

        // The two moves add up to (3, 0) + (2, -2) = (5, -2), and the two scroll steps to 2. After
        // one idle frame both are zero, while the position stays.
        Pointer.MoveTo(new Vector2(103, 50));
        Pointer.MoveTo(new Vector2(105, 48));
        Pointer.AddScroll(new Vector2(0, 1));
        Pointer.AddScroll(new Vector2(0, 1));
        Frame();
        Assert.Equal(new Vector2(5, -2), Pointer.Delta.ReadValue());
        Assert.Equal(new Vector2(0, 2), Pointer.Scroll.ReadValue());

        Frame();
        Assert.Equal(Vector2.Zero, Pointer.Delta.ReadValue());
        Assert.Equal(Vector2.Zero, Pointer.Scroll.ReadValue());
        Assert.Equal(new Vector2(105, 48), Pointer.Position.ReadValue());
    }

    [Theory]
    [InlineData(0, "leftButton")]
    [InlineData(1, "rightButton")]
    [InlineData(2, "middleButton")]
    [InlineData(3, "backButton")]
    [InlineData(4, "forwardButton")]
    [InlineData(6, "button7")]
    public void MouseButtonsZeroToSixAreSeparateControls(int index, string controlName)
    {
        Pointer.Press(index);
        Frame();
        // Checking all the buttons shows that pressing one does not leak into another. Names count
        // from one where there is no special name, so index 6 is "button7". An index past the last
        // button gives an unpressed control and does not throw.
        for (int i = 0; i < Mouse.ButtonCount; i++) Assert.Equal(i == index, Pointer.Button(i).IsPressed);
        Assert.Same(Pointer.Button(index), Pointer.TryGetControl(controlName));
        Assert.False(Pointer.Button(7).IsPressed);
    }

    [Theory]
    [InlineData(0.10f, 0f)]
    [InlineData(0.125f, 0f)]
    [InlineData(0.5f, 0.46875f)] // (0.5 - 0.125) / (0.925 - 0.125)
    [InlineData(-0.5f, -0.46875f)]
    [InlineData(0.925f, 1f)]
    [InlineData(1f, 1f)]
    public void SticksHaveARadialDeadZoneAndRescaleTheRest(float raw, float expected)
    {
        // The same raw value goes to X on one stick and Y on the other, so both axes are covered.
        // Values up to 0.125 read 0, values from 0.925 on read 1, and the sign is kept.
        var pad = PlugGamepad();
        pad.SetLeftStick(new Vector2(raw, 0f));
        pad.SetRightStick(new Vector2(0f, raw));
        Frame();

        Assert.Equal(expected, pad.LeftStick.ReadValue().X, 4);
        Assert.Equal(expected, pad.LeftStick.X.ReadValue(), 4);
        Assert.Equal(expected, pad.RightStick.ReadValue().Y, 4);
        // Right is one half of the axis, so a tilt to the left reads 0 here and not a negative
        // number.
        Assert.Equal(MathF.Max(expected, 0f), pad.LeftStick.Right.ReadValue(), 4);
    }

    [Fact]
    public void TheDeadZoneKeepsTheStickDirectionAndAppliesToTriggers()
    {
        var pad = PlugGamepad();
        // The dead zone works on the length: 0.5 becomes 0.46875, and Y keeps its share of 0.4 /
        // 0.5 = 0.8. Treating each axis alone would give (0.21875, 0.34375) and bend the
        // direction.
        pad.SetLeftStick(new Vector2(0.3f, 0.4f)); // length 0.5
        pad.SetLeftTrigger(0.1f);
        pad.SetRightTrigger(0.6f);
        Frame();

        var v = pad.LeftStick.ReadValue();
        Assert.Equal(0.46875f, v.Length(), 4);
        Assert.Equal(0.8f, v.Y / v.Length(), 4);
        // A trigger at 0.1 lies inside the dead zone and reads exactly 0. At 0.6 it reads (0.6 -
        // 0.125) / 0.8 = 0.59375, enough to count as pressed.
        Assert.Equal(0f, pad.LeftTrigger.ReadValue());
        Assert.False(pad.LeftTrigger.IsPressed);
        Assert.Equal(0.59375f, pad.RightTrigger.ReadValue(), 4);
        Assert.True(pad.RightTrigger.IsPressed);
    }

    [Fact]
    public void DpadButtonsReadAsAVector()
    {
        var pad = PlugGamepad();
        pad.Press(GamepadButton.DpadUp);
        pad.Press(GamepadButton.DpadLeft);
        Frame();

        // Two directions give the plain (-1, 1), not scaled to length one as the keyboard's Move
        // composite is. The parts are also reachable by a path with a slash.
        Assert.Equal(new Vector2(-1, 1), pad.Dpad.ReadValue());
        Assert.True(pad.Dpad.Up.WasPressedThisFrame);
        Assert.Same(pad.Dpad.Left, pad.TryGetControl("dpad/left"));
    }

    [Fact]
    public void AGamepadPluggedInMidGameDrivesTheActionsAndUnpluggingCancelsThem()
    {
        // The action is enabled while no gamepad exists, so its binding finds nothing yet.
        // Plugging one in must connect it without enabling it again.
        var fire = Watch(new InputAction("Fire", InputActionType.Button, "<Gamepad>/rightTrigger"), "fire");
        fire.Enable();
        Frame();
        Assert.Null(Gamepad.Current);

        var pad = PlugGamepad("XInputController");
        Assert.Same(pad, Gamepad.Current);
        pad.SetRightTrigger(1f);
        Frame();
        Assert.Equal(1f, fire.ReadValue<float>());
        Assert.Same(pad.RightTrigger, fire.ActiveControl);

        // The trigger is still fully pulled when the gamepad goes. The next frame must cancel the
        // action, or it would stay at 1 with no device to release it.
        InputHub.RemoveDevice(pad);
        Frame();
        Assert.Equal(0f, fire.ReadValue<float>());
        Assert.Null(Gamepad.Current);
        Assert.Empty(Gamepad.All);
        Assert.Equal(new[] { "fire:Started", "fire:Performed", "fire:Canceled" }, TakeJournal());
    }

    [Fact]
    public void TheGamepadUsedLastBecomesCurrent()
    {
        var first = PlugGamepad();
        var second = PlugGamepad();
        // Plugging in makes a gamepad current, and after that input decides: the button on the
        // first one takes the place back at the next frame. Both stay in the list.
        Assert.Same(second, Gamepad.Current);

        first.Press(GamepadButton.South);
        Frame();
        Assert.Same(first, Gamepad.Current);
        Assert.Equal(2, Gamepad.All.Count);
    }

    [Fact]
    public void TouchesGoThroughTheirPhasesAndEndedShowsForOneFrame()
    {
        var screen = InputHub.AddDevice(new Touchscreen());
        // The first number is the touch id chosen by the caller, which later moves and lifts must
        // repeat. Without a new event, Began turns into Stationary in the next frame.
        screen.BeginTouch(7, new Vector2(10, 10));
        Frame();
        Assert.Equal(TouchPhase.Began, screen.Touches.Single().Phase);
        Assert.True(screen.Touches[0].WasPressedThisFrame);

        Frame();
        Assert.Equal(TouchPhase.Stationary, screen.Touches.Single().Phase);

        screen.MoveTouch(7, new Vector2(20, 10));
        screen.BeginTouch(8, new Vector2(50, 50));
        Frame();
        Assert.Equal(new[] { (7, TouchPhase.Moved), (8, TouchPhase.Began) }, screen.Touches.Select(t => (t.TouchId, t.Phase)));
        // The start position stays at (10, 10) although the finger has moved to (20, 10).
        Assert.Equal(new Vector2(10, 10), screen.Touches[0].StartPosition);

        // The lifted touch stays in the list for one frame, so that its end can be seen, and is
        // then removed. Touch 8 moves up to index 0, so an index does not identify a finger over
        // time.
        screen.EndTouch(7);
        Frame();
        Assert.Equal(new[] { (7, TouchPhase.Ended), (8, TouchPhase.Stationary) }, screen.Touches.Select(t => (t.TouchId, t.Phase)));
        Assert.True(screen.Touches[0].WasReleasedThisFrame);

        Frame();
        Assert.Equal(8, screen.Touches.Single().TouchId);
    }

    [Fact]
    public void ATouchThatStartsAndLiftsInOneFrameShowsBeganThenEnded()
    {
        var screen = InputHub.AddDevice(new Touchscreen());
        // Both events come before one update, but a touch shows one phase at a time. The end is
        // held back a frame so that Began is not lost, and the touch disappears in the third
        // frame.
        screen.BeginTouch(1, Vector2.Zero);
        screen.EndTouch(1);
        Frame();
        Assert.Equal(TouchPhase.Began, screen.Touches.Single().Phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, screen.Touches.Single().Phase);
        Frame();
        Assert.Empty(screen.Touches);
    }

    [Fact]
    public void TheDesktopStartsWithOnlyAKeyboardAndAMouse()
    {
        Assert.NotNull(Keyboard.Current);
        Assert.NotNull(Mouse.Current);
        // The other devices are null until they are added, so code that reads them has to allow
        // for that.
        Assert.Null(Gamepad.Current);
        Assert.Null(Touchscreen.Current);
        Assert.Null(Accelerometer.Current);
    }

    [Fact]
    public void AnAddedSensorReadsNothingUntilItIsEnabled()
    {
        var accel = InputHub.AddDevice(new Accelerometer());
        // A disabled sensor reads zero but keeps the value it was given. Enabling it shows that
        // value at once, without another frame.
        accel.SetAcceleration(new Vector3(0.5f, 0f, -1f));
        Frame();
        Assert.False(accel.Enabled);
        Assert.Equal(Vector3.Zero, accel.Acceleration.ReadValue());

        InputHub.EnableDevice(accel);
        Assert.Equal(new Vector3(0.5f, 0f, -1f), accel.Acceleration.ReadValue());
    }

    [Fact]
    public void ANewHostStartsFromCleanDevicesAndDisabledActions()
    {
        var pad = PlugGamepad();
        Keys.Press(Key.W);
        var jump = new InputAction("Jump", InputActionType.Button, "<Keyboard>/space");
        jump.Enable();
        Frame();

        // The device and action state is shared by the whole process, so a new host has to reset
        // it: the gamepad is removed, the action is disabled, and W, still held before, reads as
        // released after the first step. The dead zone setting is back at its default.
        using var next = new GameHost();
        Assert.Null(Gamepad.Current);
        Assert.False(pad.Added);
        Assert.False(jump.Enabled);
        Assert.NotSame(Keys, pad);
        next.Step(1f / 60f);
        Assert.False(Keyboard.Current![Key.W].IsPressed);
        Assert.Equal(0.125f, InputHub.Settings.DefaultDeadzoneMin);
    }
}
