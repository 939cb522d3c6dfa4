/*
 * Drives interactive rebinding from start to finish: Start disables the action and listens, a
 * later frame picks an actuated control or cancels, and the action is enabled again before the
 * callbacks run. What may be picked depends on the expected control type, the excluded paths and
 * the actuation threshold. Tests feed input to the simulated devices, run a frame and read the
 * callbacks' entries from the Journal. TakeJournal empties it, so a later check sees new entries
 * alone.
 */
using System.Numerics;
using Engine.InputSystem;
using Xunit;

namespace Engine.Tests;

public class InputRebindTests : InputTestBase
{
    private readonly InputActionAsset _asset = DrivingAsset();

    private InputAction Action(string name) => _asset.FindAction(name)!;

    /// <summary>
    /// Returns the operation configured but not started, so a test can look at it first and must
    /// call Start itself. Each callback leaves one journal entry, which lets a test prove that
    /// exactly one of them ran.
    /// </summary>
    private RebindingOperation Rebind(InputAction action, int bindingIndex) =>
        action.PerformInteractiveRebinding(bindingIndex)
            .WithCancelingThrough("<Keyboard>/escape")
            .OnComplete(op => Journal.Add("complete:" + op.SelectedControl!.BindingPath))
            .OnCancel(_ => Journal.Add("cancel"));

    [Fact]
    public void ARebindTakesTheNextKeyAndReEnablesTheAction()
    {
        var jump = Action("Jump");
        jump.Enable();
        var op = Rebind(jump, 0).Start();
        // The action is off while the rebind listens, so the key being chosen can't trigger it.
        Assert.False(jump.Enabled);
        Assert.True(op.Started);

        Frame(2);
        Assert.Empty(Journal);

        Keys.Press(Key.F);
        Frame();
        Assert.Equal(new[] { "complete:<Keyboard>/f" }, TakeJournal());
        Assert.True(op.Completed);
        Assert.True(jump.Enabled);
        Assert.Equal("<Keyboard>/f", jump.bindings[0].OverridePath);
        Assert.Equal("<Keyboard>/space", jump.bindings[0].path);
        Assert.False(jump.IsPressed()); // the press that picked F doesn't jump

        // F has to be let go and pressed again before it counts as a press of Jump.
        Keys.Release(Key.F);
        Frame();
        Keys.Press(Key.F);
        Frame();
        Assert.True(jump.WasPressedThisFrame());

        // The override replaces the default instead of adding to it, so Space no longer works.
        Keys.Release(Key.F);
        Keys.Press(Key.Space);
        Frame();
        Assert.False(jump.IsPressed());
        op.Dispose();
    }

    [Fact]
    public void EscapeCancelsAndLeavesTheBindingAsItWas()
    {
        var jump = Action("Jump");
        jump.Enable();
        var op = Rebind(jump, 0).Start();

        // Escape is a key like any other, so the cancel path has to be checked before the key is
        // taken as a candidate, or Jump would end up bound to it.
        Keys.Press(Key.Escape);
        Frame();

        Assert.Equal(new[] { "cancel" }, TakeJournal());
        Assert.True(op.Canceled);
        Assert.False(op.Started);
        Assert.True(jump.Enabled);
        Assert.False(jump.bindings[0].HasOverrides);

        Keys.Press(Key.F); // no longer listening
        Frame();
        Assert.Empty(Journal);
    }

    [Fact]
    public void DisposingMidRebindStopsItQuietlyAndReEnablesTheAction()
    {
        var jump = Action("Jump");
        // Nothing in this test enables Jump, yet it is enabled once the operation is disposed.
        // Ending a rebind this way runs neither callback, so the Journal stays empty.
        var op = Rebind(jump, 0).Start();
        Frame();
        op.Dispose();

        Assert.True(jump.Enabled);
        Keys.Press(Key.F);
        Frame();
        Assert.Empty(Journal);
        Assert.False(jump.bindings[0].HasOverrides);
    }

    [Fact]
    public void TheActionIsEnabledBeforeTheCallbacksRun()
    {
        var jump = Action("Jump");
        bool enabledInCallback = false;
        // Disposing the operation inside its own callback is allowed, and Completed still reads
        // true afterwards.
        var op = jump.PerformInteractiveRebinding(0).OnComplete(o =>
        {
            enabledInCallback = jump.Enabled;
            o.Dispose();
        }).Start();
        Keys.Press(Key.G);
        Frame();
        Assert.True(enabledInCallback);
        Assert.True(op.Completed);
    }

    [Fact]
    public void AnAxisWaitsForAnAxisAndPrefersTheAxisOverAStickDirection()
    {
        var steer = Action("Steer");
        // Index 3 is the stick binding that follows the composite and its two parts. The expected
        // type comes from the action, which wants an Axis.
        var op = Rebind(steer, 3); // <Gamepad>/leftStick/x
        Assert.Equal("Axis", op.ExpectedControlType);
        op.Start();
        // The pad is plugged in after Start, so the operation has to notice devices that arrive
        // while it listens.
        var pad = PlugGamepad();
        pad.SetLeftStick(new Vector2(0.2f, 0f)); // below the actuation threshold
        Frame();
        Assert.Empty(Journal);

        // Actuation goes by magnitude, so -0.9 counts where 0.2 did not. The push also actuates
        // the stick's left direction, but that is a button, so the whole X axis is chosen.
        pad.SetLeftStick(new Vector2(-0.9f, 0f));
        Frame();
        Assert.Equal(new[] { "complete:<Gamepad>/leftStick/x" }, TakeJournal());
    }

    [Fact]
    public void AVectorWaitsForAStickAndIgnoresKeysAndPointerMovement()
    {
        var look = new InputAction("Look", InputActionType.Value, "<Mouse>/delta", expectedControlType: "Vector2");
        var op = Rebind(look, 0).Start();
        var pad = PlugGamepad();
        Keys.Press(Key.Space);
        // The first move sets a known position, so the second one produces a real mouse delta.
        // That delta is a Vector2 like the one asked for, yet pointer movement must not win the
        // rebind.
        Pointer.MoveTo(Vector2.Zero);
        Frame();
        Pointer.MoveTo(new Vector2(300, 200));
        Frame();
        Assert.Empty(Journal);

        pad.SetRightStick(new Vector2(0f, 1f));
        Frame();
        Assert.Equal(new[] { "complete:<Gamepad>/rightStick" }, TakeJournal());
        op.Dispose();
    }

    [Fact]
    public void APartOfATwoDimensionalCompositeTakesAButtonEvenAStickDirection()
    {
        var move = Action("Move");
        // Move as a whole expects a Vector2, but a single part of its composite is a button. The
        // part's type decides, so a stick direction such as leftStick/up is accepted.
        var op = Rebind(move, 1); // up
        Assert.Equal("Button", op.ExpectedControlType);
        op.Start();
        var pad = PlugGamepad();
        pad.SetLeftStick(new Vector2(0f, 1f));
        Frame();
        Assert.Equal(new[] { "complete:<Gamepad>/leftStick/up" }, TakeJournal());
        Assert.Equal("W", move.GetBindingDisplayString(1, DisplayStringOptions.IgnoreBindingOverrides));
        Assert.Equal("Left Stick Up", move.GetBindingDisplayString(1));
    }

    [Fact]
    public void AGamepadRebindNamesTheDevicesLayoutAndStillMatchesIt()
    {
        var jump = Action("Jump");
        var pad = PlugGamepad("DualSenseGamepadHID");
        // The new path names the device's own layout instead of the general Gamepad, which is how
        // the text can say "Circle". It also means that the binding is now tied to that layout and
        // those based on it.
        Rebind(jump, 1).Start();
        pad.Press(GamepadButton.East);
        Frame();
        Assert.Equal(new[] { "complete:<DualSenseGamepadHID>/buttonEast" }, TakeJournal());
        Assert.Equal("Circle", jump.GetBindingDisplayString(1, out var layout, out var path));
        Assert.Equal("DualSenseGamepadHID", layout);
        Assert.Equal("buttonEast", path);
        Assert.True(InputLayouts.IsBasedOn(layout, "Gamepad"));

        pad.Release(GamepadButton.East);
        Frame();
        pad.Press(GamepadButton.East);
        Frame();
        Assert.True(jump.IsPressed());
    }

    [Fact]
    public void ExcludedControlsAreNeverPicked()
    {
        var jump = Action("Jump");
        // Exclusions add up. "<Mouse>" without a control rules out the whole device, while the
        // other path rules out one key.
        var op = jump.PerformInteractiveRebinding(0).WithControlsExcluding("<Mouse>").WithControlsExcluding("<Keyboard>/space")
            .OnComplete(o => Journal.Add(o.SelectedControl!.BindingPath)).Start();
        Pointer.Press(0);
        Keys.Press(Key.Space);
        Frame();
        Assert.Empty(Journal);
        // Space and the mouse button are still held here, and neither blocks the pick of E.
        Keys.Press(Key.E);
        Frame();
        Assert.Equal(new[] { "<Keyboard>/e" }, TakeJournal());
        op.Dispose();
    }

    [Fact]
    public void RebindingACompositeItselfIsRefusedWithAnErrorAndACancel()
    {
        using var log = new QuietLog();
        var throttle = Action("Throttle");
        throttle.Enable();
        // Index 0 is the composite itself, which has no path of its own to replace. Start reports
        // this and runs the cancel callback straight away, with no frame in between, and leaves
        // Throttle enabled.
        var op = Rebind(throttle, 0).Start();
        Assert.Equal(new[] { "cancel" }, TakeJournal());
        Assert.Equal(1, log.Errors);
        Assert.True(throttle.Enabled);
        Assert.False(op.Started);

        // Throttle has bindings 0 to 2, so 7 is out of range and is refused in the same way.
        Rebind(throttle, 7).Start();
        Assert.Equal(new[] { "cancel" }, TakeJournal());
        Assert.Equal(2, log.Errors);
    }

    [Fact]
    public void ARebindLeftRunningEndsWithTheHost()
    {
        var jump = Action("Jump");
        var op = Rebind(jump, 0).Start();
        // A new host ends the rebind left over from the previous one without calling back.
        // Keyboard.Current is read afterwards, so the press reaches the new host's keyboard.
        using var next = new GameHost();
        Assert.False(op.Started);
        Keyboard.Current!.Press(Key.F);
        next.Step(1f / 60f);
        Assert.Empty(Journal);
    }

    [Fact]
    public void WaitingForARebindAllocatesNothingPerFrame()
    {
        var op = Rebind(Action("Steer"), 3).Start();
        var pad = PlugGamepad();
        // These frames run before the first reading, so one-time allocations made when listening
        // begins aren't counted.
        Frame(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The stick cycles from 0.00 to 0.09, so each frame has input to examine but nothing
            // to pick, and the operation is still waiting after 50 frames.
            pad.SetLeftStick(new Vector2(0.01f * (i % 10), 0f)); // moving, but not enough to pick
            Pointer.MoveTo(new Vector2(i, i));
            Host.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(op.Started);
        op.Dispose();
    }
}
