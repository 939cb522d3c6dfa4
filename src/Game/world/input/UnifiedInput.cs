using System.Numerics;
using Engine.InputSystem;

namespace Game.World;

/// <summary>
/// The one input API of the game flow and the open world: classic axis, button and key-code queries
/// over the input system's keyboard, mouse and gamepad. Unknown names answer 0 or false. Values are
/// those of the current frame's input update.
/// </summary>
public static class UnifiedInput
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", Jump = "Jump", Fire1 = "Fire1",
        Action = "Action", Scoreboard = "Scoreboard", EndGame = "End Game";

    private const int FirstMouseCode = (int)KeyCode.Mouse0, LastMouseCode = (int)KeyCode.Mouse6;

    private static readonly Func<Vector2, float> StickX = v => v.X;
    private static readonly Func<Vector2, float> StickY = v => v.Y;

    // Key code -> keyboard key of the same name, Key.None where the names differ or the code has no name.
    private static readonly Key[] KeyByCode = BuildKeyTable();

    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case Horizontal: return ReadAxis(Key.A, Key.D, Key.LeftArrow, Key.RightArrow, StickX);
            case Vertical: return ReadAxis(Key.S, Key.W, Key.DownArrow, Key.UpArrow, StickY);
            case Jump:
            {
                var kb = Keyboard.Current;
                if (kb != null && kb[Key.Space].IsPressed) return 1f;
                var pad = Gamepad.Current;
                return pad != null && pad.ButtonSouth.IsPressed ? 1f : 0f;
            }
            case Fire1:
            {
                var mouse = Mouse.Current;
                if (mouse != null && mouse.LeftButton.IsPressed) return 1f;
                var pad = Gamepad.Current;
                return pad != null && pad.RightTrigger.IsPressed ? 1f : 0f;
            }
            default: return 0f;
        }
    }

    /// <summary>Pressed this frame. "Action" is F or the gamepad's east button and has only this form.</summary>
    public static bool GetButtonDown(string buttonName)
    {
        if (buttonName == Action)
        {
            var kb = Keyboard.Current;
            if (kb != null && kb[Key.F].WasPressedThisFrame) return true;
            var pad = Gamepad.Current;
            return pad != null && pad.ButtonEast.WasPressedThisFrame;
        }
        var b = Button(buttonName);
        return b != null && b.WasPressedThisFrame;
    }

    public static bool GetButton(string buttonName)
    {
        var b = Button(buttonName);
        return b != null && b.IsPressed;
    }

    public static bool GetButtonUp(string buttonName)
    {
        var b = Button(buttonName);
        return b != null && b.WasReleasedThisFrame;
    }

    public static bool GetKey(KeyCode key) => GetKey((int)key);
    public static bool GetKeyDown(KeyCode key) => GetKeyDown((int)key);
    public static bool GetKeyUp(KeyCode key) => GetKeyUp((int)key);

    /// <summary>Held, by classic key code (323 to 325 are the left, right and middle mouse buttons).</summary>
    public static bool GetKey(int keyCode) { var c = Control(keyCode); return c != null && c.IsPressed; }

    public static bool GetKeyDown(int keyCode) { var c = Control(keyCode); return c != null && c.WasPressedThisFrame; }

    public static bool GetKeyUp(int keyCode) { var c = Control(keyCode); return c != null && c.WasReleasedThisFrame; }

    /// <summary>Mouse button n (0 left, 1 right, 2 middle); the others are never pressed.</summary>
    public static bool GetMouseButton(int button) => IsMouseButtonIndex(button) && GetKey(FirstMouseCode + button);

    public static bool GetMouseButtonDown(int button) => IsMouseButtonIndex(button) && GetKeyDown(FirstMouseCode + button);

    public static bool GetMouseButtonUp(int button) => IsMouseButtonIndex(button) && GetKeyUp(FirstMouseCode + button);

    /// <summary>The keyboard key whose name equals the key code's name, exactly.</summary>
    public static bool TryGetKey(int keyCode, out Key key)
    {
        key = keyCode >= 0 && keyCode < KeyByCode.Length ? KeyByCode[keyCode] : Key.None;
        return key != Key.None;
    }

    /// <summary>Keys held on the keyboard, from -1 to 1 (both directions held give 0), plus the left stick's component, clamped.</summary>
    private static float ReadAxis(Key negative1, Key positive1, Key negative2, Key positive2, Func<Vector2, float> stickComponent)
    {
        float value = 0f;
        var kb = Keyboard.Current;
        if (kb != null)
        {
            if (kb[negative1].IsPressed || kb[negative2].IsPressed) value = -1f;
            if (kb[positive1].IsPressed || kb[positive2].IsPressed) value += 1f;
        }
        var pad = Gamepad.Current;
        if (pad != null) value += stickComponent(pad.LeftStick.ReadValue());
        return Math.Clamp(value, -1f, 1f);
    }

    private static ButtonControl? Button(string buttonName)
    {
        switch (buttonName)
        {
            case Scoreboard: { var kb = Keyboard.Current; return kb != null ? kb[Key.U] : null; }
            case EndGame: { var kb = Keyboard.Current; return kb != null ? kb[Key.Space] : null; }
            case Fire1: { var mouse = Mouse.Current; return mouse != null ? mouse.LeftButton : null; }
            default: return null;
        }
    }

    private static ButtonControl? Control(int keyCode)
    {
        if (keyCode >= FirstMouseCode && keyCode <= LastMouseCode)
        {
            int index = keyCode - FirstMouseCode;
            var mouse = Mouse.Current;
            return mouse != null && index <= 2 ? mouse.Button(index) : null;
        }
        if (!TryGetKey(keyCode, out var key)) return null;
        var kb = Keyboard.Current;
        return kb != null ? kb[key] : null;
    }

    private static bool IsMouseButtonIndex(int button) => button >= 0 && button <= LastMouseCode - FirstMouseCode;

    private static Key[] BuildKeyTable()
    {
        var table = new Key[LastMouseCode + 1];
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
        {
            if (code is KeyCode.None || (int)code >= FirstMouseCode) continue;
            if (Enum.TryParse(code.ToString(), ignoreCase: false, out Key key) && Enum.IsDefined(key)) table[(int)code] = key;
        }
        return table;
    }
}
