using System.Numerics;

namespace Engine.InputSystem;

/// <summary>
/// The mouse. Positions are window pixels from the top-left corner, +y down; delta is the movement
/// and scroll the wheel turn (in notches, +y away from the player) during the last frame.
/// </summary>
public sealed class Mouse : InputDevice
{
    public const int ButtonCount = 7;

    internal static Mouse? current;

    private static readonly string[] ButtonNames =
        { "leftButton", "rightButton", "middleButton", "backButton", "forwardButton", "button6", "button7" };

    private readonly ButtonControl[] _buttons = new ButtonControl[ButtonCount];
    private bool _positioned;

    public Mouse(string layout = "Mouse", string? displayName = null) : base(layout, displayName ?? "Mouse")
    {
        Position = new Vector2Control(this, null, "position") { IsNoisy = true };
        Delta = new Vector2Control(this, null, "delta") { IsNoisy = true, Accumulates = true };
        Scroll = new Vector2Control(this, null, "scroll") { IsNoisy = true, Accumulates = true };
        for (int i = 0; i < ButtonCount; i++) _buttons[i] = new ButtonControl(this, null, ButtonNames[i]);
    }

    /// <summary>The mouse added last, or null.</summary>
    public static Mouse? Current { get { InputHub.EnsureInitialized(); return current; } }

    public Vector2Control Position { get; }
    public Vector2Control Delta { get; }
    public Vector2Control Scroll { get; }
    public ButtonControl LeftButton => _buttons[0];
    public ButtonControl RightButton => _buttons[1];
    public ButtonControl MiddleButton => _buttons[2];
    public ButtonControl BackButton => _buttons[3];
    public ButtonControl ForwardButton => _buttons[4];

    /// <summary>Button 0 (left) to 6; any other index gives a button that is never pressed.</summary>
    public ButtonControl Button(int index) => index >= 0 && index < ButtonCount ? _buttons[index] : Unpressed;

    private ButtonControl Unpressed => _unpressed ??= new ButtonControl(this, null, "");
    private ButtonControl? _unpressed;

    // ---- feed ----

    public void SetButton(int index, bool down)
    {
        if (index >= 0 && index < ButtonCount) _buttons[index].Set(down ? 1f : 0f);
    }

    public void Press(int index) => SetButton(index, true);
    public void Release(int index) => SetButton(index, false);

    /// <summary>Moves the pointer; the step from the last position counts as this frame's delta.</summary>
    public void MoveTo(Vector2 position)
    {
        if (_positioned) Delta.Set(position - Position.Pending);
        _positioned = true;
        Position.Set(position);
    }

    /// <summary>Moves the pointer by a step (also when the cursor is locked and the position stays put).</summary>
    public void MoveBy(Vector2 delta)
    {
        Delta.Set(delta);
        Position.Set(Position.Pending + delta);
        _positioned = true;
    }

    public void AddScroll(Vector2 notches) => Scroll.Set(notches);

    internal override void OnAdded() => current = this;

    internal override void OnRemoved()
    {
        if (current == this) current = InputHub.FindLast<Mouse>();
    }
}
