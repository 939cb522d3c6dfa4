using System.Numerics;

namespace Engine.InputSystem;

public enum GamepadButton
{
    DpadUp, DpadDown, DpadLeft, DpadRight,
    North, East, South, West,
    LeftStick, RightStick, LeftShoulder, RightShoulder,
    Start, Select, LeftTrigger, RightTrigger,
}

/// <summary>
/// A gamepad in the common layout: face buttons by compass point (south is the bottom one), shoulders,
/// analogue triggers, a d-pad, two sticks (+y up), start and select. Sticks and triggers have a dead
/// zone (<see cref="InputSettings.DefaultDeadzoneMin"/>, 0.125 by default).
/// </summary>
public sealed class Gamepad : InputDevice
{
    internal static Gamepad? current;
    internal static readonly List<Gamepad> Pads = new();

    private readonly ButtonControl[] _buttons = new ButtonControl[16];

    public Gamepad(string layout = "Gamepad", string? displayName = null) : base(layout, displayName ?? "Gamepad")
    {
        // Order matters to a rebind: the first control that fits wins.
        ButtonSouth = new ButtonControl(this, null, "buttonSouth");
        ButtonEast = new ButtonControl(this, null, "buttonEast");
        ButtonWest = new ButtonControl(this, null, "buttonWest");
        ButtonNorth = new ButtonControl(this, null, "buttonNorth");
        LeftShoulder = new ButtonControl(this, null, "leftShoulder");
        RightShoulder = new ButtonControl(this, null, "rightShoulder");
        LeftTrigger = new ButtonControl(this, null, "leftTrigger") { UseDeadzone = true };
        RightTrigger = new ButtonControl(this, null, "rightTrigger") { UseDeadzone = true };
        StartButton = new ButtonControl(this, null, "start");
        SelectButton = new ButtonControl(this, null, "select");
        LeftStickButton = new ButtonControl(this, null, "leftStickPress");
        RightStickButton = new ButtonControl(this, null, "rightStickPress");
        Dpad = new DpadControl(this, "dpad");
        LeftStick = new StickControl(this, "leftStick");
        RightStick = new StickControl(this, "rightStick");

        _buttons[(int)GamepadButton.DpadUp] = Dpad.Up;
        _buttons[(int)GamepadButton.DpadDown] = Dpad.Down;
        _buttons[(int)GamepadButton.DpadLeft] = Dpad.Left;
        _buttons[(int)GamepadButton.DpadRight] = Dpad.Right;
        _buttons[(int)GamepadButton.North] = ButtonNorth;
        _buttons[(int)GamepadButton.East] = ButtonEast;
        _buttons[(int)GamepadButton.South] = ButtonSouth;
        _buttons[(int)GamepadButton.West] = ButtonWest;
        _buttons[(int)GamepadButton.LeftStick] = LeftStickButton;
        _buttons[(int)GamepadButton.RightStick] = RightStickButton;
        _buttons[(int)GamepadButton.LeftShoulder] = LeftShoulder;
        _buttons[(int)GamepadButton.RightShoulder] = RightShoulder;
        _buttons[(int)GamepadButton.Start] = StartButton;
        _buttons[(int)GamepadButton.Select] = SelectButton;
        _buttons[(int)GamepadButton.LeftTrigger] = LeftTrigger;
        _buttons[(int)GamepadButton.RightTrigger] = RightTrigger;
    }

    /// <summary>The gamepad plugged in or used last, or null when none is plugged in.</summary>
    public static Gamepad? Current { get { InputHub.EnsureInitialized(); return current; } }

    /// <summary>Every plugged-in gamepad, in the order they came.</summary>
    public static IReadOnlyList<Gamepad> All { get { InputHub.EnsureInitialized(); return Pads; } }

    public ButtonControl ButtonSouth { get; }
    public ButtonControl ButtonEast { get; }
    public ButtonControl ButtonWest { get; }
    public ButtonControl ButtonNorth { get; }
    public ButtonControl LeftShoulder { get; }
    public ButtonControl RightShoulder { get; }
    public ButtonControl LeftTrigger { get; }
    public ButtonControl RightTrigger { get; }
    public ButtonControl StartButton { get; }
    public ButtonControl SelectButton { get; }
    public ButtonControl LeftStickButton { get; }
    public ButtonControl RightStickButton { get; }
    public DpadControl Dpad { get; }
    public StickControl LeftStick { get; }
    public StickControl RightStick { get; }

    /// <summary>The button's control; an unknown value gives a button that is never pressed.</summary>
    public ButtonControl this[GamepadButton button] =>
        (uint)button < (uint)_buttons.Length ? _buttons[(int)button] : _unpressed ??= new ButtonControl(this, null, "");

    private ButtonControl? _unpressed;

    // ---- feed ----

    public void SetButton(GamepadButton button, bool down)
    {
        if ((uint)button < (uint)_buttons.Length) _buttons[(int)button].Set(down ? 1f : 0f);
    }

    public void Press(GamepadButton button) => SetButton(button, true);
    public void Release(GamepadButton button) => SetButton(button, false);

    /// <summary>Raw stick position, each axis -1..1, +y up; the dead zone applies when read.</summary>
    public void SetLeftStick(Vector2 value) => LeftStick.Set(value);
    public void SetRightStick(Vector2 value) => RightStick.Set(value);

    /// <summary>Raw trigger value 0..1; the dead zone applies when read.</summary>
    public void SetLeftTrigger(float value) => LeftTrigger.Set(value);
    public void SetRightTrigger(float value) => RightTrigger.Set(value);

    internal override void Commit()
    {
        base.Commit();
        if (current == this) return;
        // The pad the player touched last becomes current.
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i].WasPressedThisFrame) { current = this; return; }
        if (LeftStick.EvaluateMagnitude() > 0f || RightStick.EvaluateMagnitude() > 0f) current = this;
    }

    internal override void OnAdded()
    {
        Pads.Add(this);
        current = this;
    }

    internal override void OnRemoved()
    {
        Pads.Remove(this);
        if (current == this) current = Pads.Count > 0 ? Pads[^1] : null;
    }
}
