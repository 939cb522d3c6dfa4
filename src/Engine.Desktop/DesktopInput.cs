/*
 * Carries the state of Raylib's input devices into the engine's own device objects once per frame.
 * DesktopModules holds the one live DesktopInput; its constructor subscribes Feed to the host's
 * FrameStarting event, and Detach undoes that and removes the devices it added. Keyboard and mouse
 * are borrowed from the engine's current ones, while gamepads and the touchscreen are created here
 * when they first appear. Keys go through two static tables built from ToRaylib, and touches are
 * compared with the previous frame's to tell beginnings from moves and ends.
 */
using System.Numerics;
using Engine.InputSystem;
using Raylib_cs;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Desktop;

public static partial class DesktopModules
{
    /// <summary>
    /// The feeder now subscribed to a host, or null when input is detached.
    /// </summary>
    private static DesktopInput? _input;

    static partial void AttachInput(GameHost host)
    {
        // An earlier feeder must let go first, or both would feed the same keyboard and mouse each
        // frame.
        _input?.Detach();
        _input = new DesktopInput(host);
    }

    static partial void DetachInput(GameHost host)
    {
        // The feeder remembers its own host, so the argument isn't needed; a second call finds
        // null and does nothing.
        _input?.Detach();
        _input = null;
    }
}

/// <summary>
/// Feeds Raylib's keyboard, mouse, gamepads and touches into the engine's devices at the start of
/// every frame. Raylib's gamepads go through GLFW's built-in SDL controller mappings, so every known
/// pad reports the common layout; pads are polled each frame, so one plugged in mid-game just appears.
/// </summary>
internal sealed class DesktopInput
{
    // Raylib (GLFW) keeps four gamepad slots and at most eight touch points.
    private const int GamepadSlots = 4;
    /// <summary>
    /// Length of both touch id arrays; FeedTouches clamps its count to it, so the indexes stay in
    /// range.
    /// </summary>
    private const int MaxTouches = 10;

    /// <summary>
    /// Indexed by the engine's Key, with Null where Raylib has no match. It must stay above
    /// KeysByRaylibCode: static initialisers run in written order, and BuildReverseMap reads this
    /// array.
    /// </summary>
    private static readonly KeyboardKey[] RaylibKeys = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeysByRaylibCode = BuildReverseMap();

    /// <summary>
    /// The analogue triggers are missing here because FeedGamepads reads them as axes.
    /// </summary>
    private static readonly (RlGamepadButton From, Engine.InputSystem.GamepadButton To)[] PadButtons =
    {
        (RlGamepadButton.RightFaceDown, Engine.InputSystem.GamepadButton.South),
        (RlGamepadButton.RightFaceRight, Engine.InputSystem.GamepadButton.East),
        (RlGamepadButton.RightFaceLeft, Engine.InputSystem.GamepadButton.West),
        (RlGamepadButton.RightFaceUp, Engine.InputSystem.GamepadButton.North),
        (RlGamepadButton.LeftTrigger1, Engine.InputSystem.GamepadButton.LeftShoulder),
        (RlGamepadButton.RightTrigger1, Engine.InputSystem.GamepadButton.RightShoulder),
        (RlGamepadButton.LeftFaceUp, Engine.InputSystem.GamepadButton.DpadUp),
        (RlGamepadButton.LeftFaceDown, Engine.InputSystem.GamepadButton.DpadDown),
        (RlGamepadButton.LeftFaceLeft, Engine.InputSystem.GamepadButton.DpadLeft),
        (RlGamepadButton.LeftFaceRight, Engine.InputSystem.GamepadButton.DpadRight),
        (RlGamepadButton.MiddleRight, Engine.InputSystem.GamepadButton.Start),
        (RlGamepadButton.MiddleLeft, Engine.InputSystem.GamepadButton.Select),
        (RlGamepadButton.LeftThumb, Engine.InputSystem.GamepadButton.LeftStick),
        (RlGamepadButton.RightThumb, Engine.InputSystem.GamepadButton.RightStick),
    };

    private readonly GameHost _host;
    /// <summary>
    /// One entry per Raylib slot; null means no pad has been added for it.
    /// </summary>
    private readonly Gamepad?[] _pads = new Gamepad?[GamepadSlots];
    private Touchscreen? _touchscreen;
    /// <summary>
    /// Ids of the touches down at the end of the last feed. Only the first _touchCount entries
    /// count; those after are left over.
    /// </summary>
    private readonly int[] _touchIds = new int[MaxTouches];
    private int _touchCount;
    /// <summary>
    /// This frame's ids, filled afresh by each FeedTouches and kept as a field so that no array is
    /// allocated per frame.
    /// </summary>
    private readonly int[] _seenIds = new int[MaxTouches];

    public DesktopInput(GameHost host)
    {
        _host = host;
        // Escape belongs to the game (menus, cancelling a rebind); it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // From here on the host's event keeps this object alive and working, until Detach
        // unsubscribes.
        host.FrameStarting += Feed;
    }

    /// <summary>
    /// Unsubscribes and removes the pads and touchscreen this object added. The keyboard and mouse
    /// aren't its own, so they stay.
    /// </summary>
    public void Detach()
    {
        _host.FrameStarting -= Feed;
        for (int i = 0; i < _pads.Length; i++)
        {
            if (_pads[i] != null) InputHub.RemoveDevice(_pads[i]!);
            _pads[i] = null;
        }
        if (_touchscreen != null) InputHub.RemoveDevice(_touchscreen);
        _touchscreen = null;
    }

    private void Feed()
    {
        FeedKeyboard();
        FeedMouse();
        FeedGamepads();
        FeedTouches();
    }

    private static void FeedKeyboard()
    {
        var keyboard = Keyboard.Current;
        if (keyboard == null) return;
        // The queue also holds keys pressed and let go within the frame, which IsKeyDown misses.
        int code;
        // Zero marks the end of the queue. Keys without an engine match are taken off and dropped.
        // This runs before the held states are set, so a quick tap arrives as a press followed by
        // a release.
        while ((code = Raylib.GetKeyPressed()) != 0)
            if (KeysByRaylibCode.TryGetValue(code, out var pressed)) keyboard.Press(pressed);
        // Starts at 1 because entry 0 of the map is never filled. Keys Raylib lacks are skipped,
        // so their state is left alone.
        for (int i = 1; i < RaylibKeys.Length; i++)
            if (RaylibKeys[i] != KeyboardKey.Null) keyboard.SetKey((Key)i, Raylib.IsKeyDown(RaylibKeys[i]));
        // Typed text has its own queue of Unicode code points, already shaped by keyboard layout
        // and Shift, so it can't be worked out from the keys above.
        int c;
        while ((c = Raylib.GetCharPressed()) != 0) keyboard.TypeCodepoint(c);
    }

    private static void FeedMouse()
    {
        var mouse = Mouse.Current;
        if (mouse == null) return;
        for (int i = 0; i < Mouse.ButtonCount; i++)
        {
            // The index is cast straight to Raylib's button, so the engine's numbering has to
            // follow Raylib's: 0 left, 1 right, 2 middle.
            var b = (RlMouseButton)i;
            if (Raylib.IsMouseButtonPressed(b)) mouse.Press(i);
            mouse.SetButton(i, Raylib.IsMouseButtonDown(b));
        }
        mouse.MoveTo(Raylib.GetMousePosition());
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) mouse.AddScroll(wheel);
    }

    private void FeedGamepads()
    {
        for (int slot = 0; slot < GamepadSlots; slot++)
        {
            bool available = Raylib.IsGamepadAvailable(slot);
            var pad = _pads[slot];
            // An unplugged pad is removed once and its slot cleared, so a pad plugged in later
            // gets a new device.
            if (!available)
            {
                if (pad != null)
                {
                    InputHub.RemoveDevice(pad);
                    _pads[slot] = null;
                }
                continue;
            }
            // Also true when something else has taken the pad out of the hub; a new device then
            // replaces it.
            if (pad == null || !pad.Added)
            {
                var name = Raylib.GetGamepadName_(slot) ?? "";
                // The layout is matched on the name as reported, even if empty; only the display
                // name falls back to "Gamepad".
                pad = new Gamepad(InputLayouts.MatchGamepadLayout(name), name.Length > 0 ? name : "Gamepad");
                _pads[slot] = InputHub.AddDevice(pad);
            }
            // GLFW's axes: +y is down, triggers run from -1 (released) to 1.
            pad.SetLeftStick(new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY)));
            // Y is negated so that up is positive: a raw -1, fully up, becomes 1.
            pad.SetRightStick(new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightY)));
            pad.SetLeftTrigger(Trigger(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftTrigger)));
            pad.SetRightTrigger(Trigger(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightTrigger)));
            foreach (var (from, to) in PadButtons)
                pad.SetButton(to, Raylib.IsGamepadButtonDown(slot, from));
        }
    }

    /// <summary>
    /// Maps -1..1 to 0..1: released -1 gives 0, halfway 0 gives 0.5, fully pressed 1 gives 1. The
    /// clamp holds readings slightly out of range.
    /// </summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Compares this frame's touch ids with the last frame's. With 3 and 5 before and 5 and 7 now,
    /// 5 moves, 7 begins and 3 ends, and then 5 and 7 are stored for next time.
    /// </summary>
    private void FeedTouches()
    {
        // On the desktop Raylib reports no touch points (the mouse is not a touch), so no touchscreen appears.
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        // Once a touchscreen exists, a count of zero must still go on, or the last fingers lifted
        // would never be ended.
        if (count == 0 && _touchscreen == null) return;
        if (_touchscreen == null || !_touchscreen.Added) _touchscreen = InputHub.AddDevice(new Touchscreen());
        var screen = _touchscreen;

        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            _seenIds[i] = id;
            if (IndexOf(_touchIds, _touchCount, id) >= 0) screen.MoveTouch(id, pos);
            else screen.BeginTouch(id, pos);
        }
        // Must come before the copy below, which overwrites the old ids this loop looks through.
        for (int i = 0; i < _touchCount; i++)
            if (IndexOf(_seenIds, count, _touchIds[i]) < 0) screen.EndTouch(_touchIds[i]);
        Array.Copy(_seenIds, _touchIds, count);
        _touchCount = count;
    }

    /// <summary>
    /// Searches only the first count entries, since stale ids may lie beyond them; gives -1 when
    /// the id isn't there.
    /// </summary>
    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return i;
        return -1;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[KeyNames.Count];
        // Entry 0 keeps the array's default value, 0, which is KeyboardKey.Null.
        for (int i = 1; i < map.Length; i++) map[i] = ToRaylib((Key)i);
        return map;
    }

    private static Dictionary<int, Key> BuildReverseMap()
    {
        var d = new Dictionary<int, Key>();
        // Null is left out because many engine keys may share it. If two keys had the same Raylib
        // code, the later one would win.
        for (int i = 1; i < RaylibKeys.Length; i++)
            if (RaylibKeys[i] != KeyboardKey.Null) d[(int)RaylibKeys[i]] = (Key)i;
        return d;
    }

    /// <summary>
    /// The range arms add an offset, so they need both enums to list those keys in the same
    /// unbroken order: Key.C is Key.A + 2 and gives KeyboardKey.A + 2. Digit0 has its own arm
    /// because Raylib puts Zero before One, outside the run from 1 to 9. A key not listed becomes
    /// Null, which keeps it out of both polling and the reverse map, so a new Key needs an arm here
    /// to work.
    /// </summary>
    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit1 and <= Key.Digit9 => KeyboardKey.One + (key - Key.Digit1),
        Key.Digit0 => KeyboardKey.Zero,
        >= Key.Numpad0 and <= Key.Numpad9 => KeyboardKey.Kp0 + (key - Key.Numpad0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.Backquote => KeyboardKey.Grave,
        Key.Quote => KeyboardKey.Apostrophe,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Backslash => KeyboardKey.Backslash,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.LeftCtrl => KeyboardKey.LeftControl,
        Key.RightCtrl => KeyboardKey.RightControl,
        Key.LeftMeta => KeyboardKey.LeftSuper,
        Key.RightMeta => KeyboardKey.RightSuper,
        Key.ContextMenu => KeyboardKey.KeyboardMenu,
        Key.Escape => KeyboardKey.Escape,
        Key.LeftArrow => KeyboardKey.Left,
        Key.RightArrow => KeyboardKey.Right,
        Key.UpArrow => KeyboardKey.Up,
        Key.DownArrow => KeyboardKey.Down,
        Key.Backspace => KeyboardKey.Backspace,
        Key.PageDown => KeyboardKey.PageDown,
        Key.PageUp => KeyboardKey.PageUp,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.Insert => KeyboardKey.Insert,
        Key.Delete => KeyboardKey.Delete,
        Key.CapsLock => KeyboardKey.CapsLock,
        Key.NumLock => KeyboardKey.NumLock,
        Key.PrintScreen => KeyboardKey.PrintScreen,
        Key.ScrollLock => KeyboardKey.ScrollLock,
        Key.Pause => KeyboardKey.Pause,
        Key.NumpadEnter => KeyboardKey.KpEnter,
        Key.NumpadDivide => KeyboardKey.KpDivide,
        Key.NumpadMultiply => KeyboardKey.KpMultiply,
        Key.NumpadPlus => KeyboardKey.KpAdd,
        Key.NumpadMinus => KeyboardKey.KpSubtract,
        Key.NumpadPeriod => KeyboardKey.KpDecimal,
        Key.NumpadEquals => KeyboardKey.KpEqual,
        _ => KeyboardKey.Null,
    };
}
