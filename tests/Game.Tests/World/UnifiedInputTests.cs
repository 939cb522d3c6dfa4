/*
 * Checks the input layer that merges keyboard, mouse, gamepad and on-screen buttons. The first
 * class sets device states, steps one frame and reads UnifiedInput, whose answers change with the
 * frame, so a step must lie between a device change and its check. The second class builds a
 * canvas with one virtual button and drives it by touch and mouse, reading the result through the
 * controls manager. Both cover the pressed, held and released answers and the cases that must stay
 * silent.
 */
using System.Numerics;
using Engine;
using Engine.InputSystem;
using Engine.UI;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class UnifiedInputTests : VehicleTest
{
    private const float Step = 0.02f;

    private void Frame() => Host.Step(Step);

    private static Keyboard Keys => Keyboard.Current!;

    /// <summary>
    /// The pad is added at rest, so a test that plugs one in also shows that an idle pad does not
    /// disturb the keyboard.
    /// </summary>
    private static Gamepad PlugGamepad() => InputHub.AddDevice(new Gamepad());

    /// <summary>
    /// Keys count as -1 or 1, the stick is added, and the sum is clamped to that range. D with the
    /// stick at 1 gives 2, clamped to 1; S with the stick at -1 gives -2, clamped to -1; A with the
    /// stick at 1 gives 0. Opposite keys cancel, whether letters or arrows.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", new[] { Key.A }, 0f, -1f)]
    [InlineData("Horizontal", new[] { Key.D }, 0f, 1f)]
    [InlineData("Horizontal", new[] { Key.LeftArrow }, 0f, -1f)]
    [InlineData("Horizontal", new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData("Horizontal", new[] { Key.A, Key.RightArrow }, 0f, 0f)]
    [InlineData("Horizontal", new[] { Key.D }, 1f, 1f)]        // key and stick together stay at full deflection
    [InlineData("Horizontal", new[] { Key.A }, 1f, 0f)]
    [InlineData("Horizontal", new Key[0], -1f, -1f)]
    [InlineData("Vertical", new[] { Key.W }, 0f, 1f)]
    [InlineData("Vertical", new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData("Vertical", new[] { Key.DownArrow }, 0f, -1f)]
    [InlineData("Vertical", new[] { Key.S }, -1f, -1f)]
    [InlineData("Vertical", new Key[0], 1f, 1f)]
    public void AxesAddKeysAndTheLeftStickAndClampTheSum(string axis, Key[] held, float stick, float expected)
    {
        var pad = PlugGamepad();
        foreach (var k in held) Keys.Press(k);
        // The stick moves along the tested axis and stays at 0 on the other, so a mix-up of x and
        // y would show as a wrong value.
        pad.SetLeftStick(axis == "Horizontal" ? new Vector2(stick, 0f) : new Vector2(0f, stick));
        Frame();
        Assert.Equal(expected, UnifiedInput.GetAxisRaw(axis), 4);
        // GetAxis must equal the raw value after a single frame, so it applies no smoothing over
        // time.
        Assert.Equal(expected, UnifiedInput.GetAxis(axis), 4);
    }

    [Fact]
    public void AxesReadZeroWithoutDevicesAndForUnknownNames()
    {
        // No pad is plugged in either, so a known axis, an unknown axis, a button and a key must
        // each give zero or false and not throw.
        InputHub.RemoveDevice(Keyboard.Current!);
        Frame();
        Assert.Equal(0f, UnifiedInput.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, UnifiedInput.GetAxisRaw("Mouse X"));
        Assert.False(UnifiedInput.GetButtonDown("Submit"));
        Assert.False(UnifiedInput.GetKey(KeyCode.W));
    }

    [Fact]
    public void JumpAndFireAxesFollowTheirKeyOrTheirPadControl()
    {
        var pad = PlugGamepad();
        Frame();
        Assert.Equal(0f, UnifiedInput.GetAxis("Jump"));
        pad.Press(GamepadButton.South);
        pad.SetRightTrigger(1f);
        Frame();
        Assert.Equal(1f, UnifiedInput.GetAxis("Jump"));
        Assert.Equal(1f, UnifiedInput.GetAxis("Fire1"));
        // The pad lets go in the same frame in which the key and the mouse button go down. The
        // second pair of checks therefore rests on those two alone.
        pad.Release(GamepadButton.South);
        pad.SetRightTrigger(0f);
        Keys.Press(Key.Space);
        Mouse.Current!.Press(0);
        Frame();
        Assert.Equal(1f, UnifiedInput.GetAxis("Jump"));
        Assert.Equal(1f, UnifiedInput.GetAxis("Fire1"));
    }

    /// <summary>
    /// "Action" is an edge and not a state: GetButtonDown is true for one frame, while GetButton
    /// stays false even with the key held and GetButtonUp stays false on release. Code that waits
    /// for a held or released "Action" would wait for ever.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ActionAnswersOnlyInTheFrameItWasPressed(bool onPad)
    {
        var pad = PlugGamepad();
        if (onPad) pad.Press(GamepadButton.East); else Keys.Press(Key.F);
        Frame();
        Assert.True(UnifiedInput.GetButtonDown("Action"));
        Assert.False(UnifiedInput.GetButton("Action"));
        Frame();
        Assert.False(UnifiedInput.GetButtonDown("Action"));
        Assert.False(UnifiedInput.GetButton("Action"));
        if (onPad) pad.Release(GamepadButton.East); else Keys.Release(Key.F);
        Frame();
        Assert.False(UnifiedInput.GetButtonUp("Action"));
    }

    /// <summary>
    /// Ordinary buttons, unlike "Action", answer all three questions. The tuples read (down, held,
    /// up) and go from (true, true, false) to (false, true, false) to (false, false, true).
    /// </summary>
    [Theory]
    [InlineData("Scoreboard")]
    [InlineData("End Game")]
    [InlineData("Fire1")]
    public void ButtonsAnswerPressedHeldAndReleased(string button)
    {
        // Sets the control behind the button: U for "Scoreboard", Space for "End Game" and the
        // left mouse button for "Fire1".
        void Set(bool down)
        {
            if (button == "Fire1") Mouse.Current!.SetButton(0, down);
            else Keys.SetKey(button == "Scoreboard" ? Key.U : Key.Space, down);
        }

        Set(true);
        Frame();
        Assert.Equal((true, true, false), (UnifiedInput.GetButtonDown(button), UnifiedInput.GetButton(button), UnifiedInput.GetButtonUp(button)));
        Frame();
        Assert.Equal((false, true, false), (UnifiedInput.GetButtonDown(button), UnifiedInput.GetButton(button), UnifiedInput.GetButtonUp(button)));
        Set(false);
        Frame();
        Assert.Equal((false, false, true), (UnifiedInput.GetButtonDown(button), UnifiedInput.GetButton(button), UnifiedInput.GetButtonUp(button)));
    }

    /// <summary>
    /// A numeric key code is turned into its name, and that name is looked up among the input
    /// system's keys. Code 97 is named A and finds Key.A, while 13 is named Return and finds
    /// nothing. The rows marked false press a real key and still expect silence.
    /// </summary>
    [Theory]
    [InlineData(97, Key.A, true)]
    [InlineData(32, Key.Space, true)]
    [InlineData(102, Key.F, true)]
    [InlineData(276, Key.LeftArrow, true)]
    [InlineData(282, Key.F1, true)]
    [InlineData(13, Key.Enter, false)]      // Return and Enter are named differently
    [InlineData(49, Key.Digit1, false)]     // Alpha1 and Digit1 too
    [InlineData(300, Key.NumLock, false)]   // Numlock and NumLock differ in case
    [InlineData(1000, Key.A, false)]
    public void KeysAreFoundByTheNameOfTheirCode(int code, Key key, bool reported)
    {
        Keys.Press(key);
        Frame();
        Assert.Equal(reported, UnifiedInput.GetKey(code));
        Assert.Equal(reported, UnifiedInput.GetKeyDown(code));
        // When the lookup fails, the && stops before found is compared, so the value left in found
        // does not matter.
        Assert.Equal(reported, UnifiedInput.TryGetKey(code, out var found) && found == key);
        Keys.Release(key);
        Frame();
        Assert.False(UnifiedInput.GetKey(code));
        // After the release no code reports a held key, but those that were found must report the
        // key going up in this frame.
        Assert.Equal(reported, UnifiedInput.GetKeyUp(code));
    }

    /// <summary>
    /// Buttons 0, 1 and 2 are also reachable as key codes 323, 324 and 325. Button 3 is really
    /// pressed, yet neither it nor code 326 is reported.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void MouseButtonsAreTheFirstThreeMouseKeyCodes(int button, bool reported)
    {
        var mouse = Mouse.Current!;
        // There is no button -1 to press, so that row just asks for it and for code 322, and
        // expects false.
        if (button >= 0) mouse.Press(button);
        Frame();
        Assert.Equal(reported, UnifiedInput.GetMouseButton(button));
        Assert.Equal(reported, UnifiedInput.GetMouseButtonDown(button));
        Assert.Equal(reported, UnifiedInput.GetKey(323 + button));
        if (button >= 0) mouse.Release(button);
        Frame();
        Assert.Equal(reported, UnifiedInput.GetMouseButtonUp(button));
    }

    /// <summary>
    /// The character kit reads input through this source, so it must show the same quirk: "Action"
    /// is down but not held in the frame of the press.
    /// </summary>
    [Fact]
    public void TheCharacterSourceForwardsToUnifiedInput()
    {
        Keys.Press(Key.D);
        Keys.Press(Key.F);
        Frame();
        var source = UnifiedInputSource.Instance;
        Assert.Equal(1f, source.GetAxisRaw("Horizontal"));
        Assert.True(source.GetButtonDown("Action"));
        Assert.False(source.GetButton("Action"));
    }

    [Fact]
    public void ThePatcherRunsOnceAfterTheFirstSceneLoad()
    {
        var index = 900;
        SceneRegistry.Register(index, "PatchScene", _ => new GameObject("EventSystem").AddComponent<EventSystem>());
        try
        {
            // Install alone changes nothing yet; the scene load that follows sets Patched. The
            // scene holds an EventSystem, so Current has something to return afterwards.
            EventSystemInputPatcher.Install();
            Assert.False(EventSystemInputPatcher.Patched);
            Host.LoadSceneNow(index);
            Assert.True(EventSystemInputPatcher.Patched);
            // The registry outlives the test, so the finally block below takes the index out again
            // even when an assertion fails.
            Assert.NotNull(EventSystem.Current);
        }
        finally { SceneRegistry.Unregister(index); }
    }
}

/// <summary>
/// Each test gets a fresh button from the constructor. A press belongs to the button when it begins
/// inside the rectangle, and the hold lasts until the last such touch has lifted.
/// </summary>
public class VirtualButtonTests : VehicleTest
{
    private const float Step = 0.02f;
    private readonly Touchscreen _screen;
    private readonly VirtualControlsManager _controls;
    private readonly VirtualButtonNonRaycast _button;

    // A 200 x 100 pixel button at the lower-left corner of a 1280 x 720 screen; device points are top-left based.
    private static readonly Vector2 InsidePoint = new(100f, 670f), OutsidePoint = new(600f, 300f);

    public VirtualButtonTests()
    {
        // The points depend on this size. InsidePoint has y 670 from the top, which is 720 - 670 =
        // 50 from the bottom and so the centre of the 100 pixel high button. OutsidePoint is 420
        // from the bottom, well clear of it.
        Screen.SetSize(1280, 720);
        _screen = InputHub.AddDevice(new Touchscreen());
        var canvas = new GameObject("Controls");
        canvas.AddComponent<Canvas>();
        _controls = canvas.AddComponent<VirtualControlsManager>();
        var go = new GameObject("ActionButton", canvas.Transform);
        // The object sleeps while the component is added, so that the button already has its name
        // when it wakes; a button that wakes without one logs an error and is not registered.
        go.SetActive(false);
        RectTransform.Of(go).Place(Vector2.Zero, new Vector2(0f, 0f), new Vector2(200f, 100f), Vector2.Zero);
        _button = go.AddComponent<VirtualButtonNonRaycast>();
        _button.m_ButtonName = "Action";
        go.SetActive(true);
        Host.Step(Step);
    }

    /// <summary>
    /// Asks the manager by name, as a reader of input would, so it also depends on the button being
    /// registered.
    /// </summary>
    private bool Held => _controls.GetButton("Action", ButtonAction.GetButton);

    [Fact]
    public void TwoFingersKeepItHeldUntilBothLift()
    {
        _screen.BeginTouch(1, InsidePoint);
        Host.Step(Step);
        Assert.True(_controls.GetButton("Action", ButtonAction.GetButtonDown));
        // The second finger lands at x 120, still inside the 200 pixel width. It joins a hold
        // already under way, so no second GetButtonDown may follow.
        _screen.BeginTouch(2, InsidePoint + new Vector2(20f, 0f));
        Host.Step(Step);
        Assert.False(_controls.GetButton("Action", ButtonAction.GetButtonDown));
        _screen.EndTouch(1);
        Host.Step(Step);
        Assert.True(Held);
        _screen.EndTouch(2);
        Host.Step(Step);
        Assert.False(Held);
        Assert.True(_controls.GetButton("Action", ButtonAction.GetButtonUp));
    }

    [Fact]
    public void ATouchThatSlidesInDoesNotPressIt()
    {
        _screen.BeginTouch(3, OutsidePoint);
        Host.Step(Step);
        // The finger ends inside the button, but its touch began outside, and the start decides.
        _screen.MoveTouch(3, InsidePoint);
        Host.Step(Step);
        Assert.False(Held);
    }

    [Fact]
    public void TheMouseWorksOnlyInsideAndDisablingReleases()
    {
        var mouse = Mouse.Current!;
        mouse.MoveTo(OutsidePoint);
        mouse.Press(0);
        Host.Step(Step);
        Assert.False(Held);
        // The release and the move get a frame of their own, so that the press that follows is a
        // new one that begins inside.
        mouse.Release(0);
        mouse.MoveTo(InsidePoint);
        Host.Step(Step);
        mouse.Press(0);
        Host.Step(Step);
        Assert.True(Held);
        _button.Enabled = false;
        // Read from the button itself with no step in between: disabling must drop the hold at
        // once, without waiting for another frame.
        Assert.False(_button.GetButton(ButtonAction.GetButton));
    }

    [Fact]
    public void AButtonWithoutANameLogsAndStaysUnregistered()
    {
        var go = new GameObject("Nameless", _controls.Transform);
        // Added to an active object, so the component wakes here with its name still empty.
        go.AddComponent<VirtualButtonNonRaycast>();
        Assert.Contains(Logged.Lines, l => l.Text == "Error: The virtual button Nameless cannot have an empty input name.");
        // The failed button must not disturb the controls already there: "Action" still leads to
        // the first one.
        Assert.True(_controls.TryGetControl("Action", out var c) && c == _button);
    }
}
