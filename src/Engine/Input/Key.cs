namespace Engine.InputSystem;

/// <summary>
/// Keyboard keys by physical position (US layout names). The control name of a key is its enum
/// name with a lower-case first letter: <c>Key.LeftArrow</c> is "&lt;Keyboard&gt;/leftArrow".
/// </summary>
public enum Key
{
    None = 0,
    Space, Enter, Tab, Backquote, Quote, Semicolon, Comma, Period, Slash, Backslash,
    LeftBracket, RightBracket, Minus, Equals,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Digit0,
    LeftShift, RightShift, LeftAlt, RightAlt, LeftCtrl, RightCtrl, LeftMeta, RightMeta, ContextMenu,
    Escape, LeftArrow, RightArrow, UpArrow, DownArrow,
    Backspace, PageDown, PageUp, Home, End, Insert, Delete,
    CapsLock, NumLock, PrintScreen, ScrollLock, Pause,
    NumpadEnter, NumpadDivide, NumpadMultiply, NumpadPlus, NumpadMinus, NumpadPeriod, NumpadEquals,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Control names and display names of the keys.</summary>
public static class KeyNames
{
    /// <summary>One past the highest key value.</summary>
    public const int Count = (int)Key.F12 + 1;

    private static readonly string[] Controls = new string[Count];
    private static readonly string[] Displays = new string[Count];

    static KeyNames()
    {
        for (int i = 1; i < Count; i++)
        {
            var name = ((Key)i).ToString();
            Controls[i] = char.ToLowerInvariant(name[0]) + name[1..];
            Displays[i] = Display((Key)i, name);
        }
        Controls[0] = "";
        Displays[0] = "";
    }

    /// <summary>"leftArrow" for <see cref="Key.LeftArrow"/>.</summary>
    public static string ControlName(Key key) => (int)key > 0 && (int)key < Count ? Controls[(int)key] : "";

    /// <summary>"Left Arrow" for <see cref="Key.LeftArrow"/>, "W" for <see cref="Key.W"/>.</summary>
    public static string DisplayName(Key key) => (int)key > 0 && (int)key < Count ? Displays[(int)key] : "";

    private static string Display(Key key, string name) => key switch
    {
        Key.Backquote => "`",
        Key.Quote => "'",
        Key.Semicolon => ";",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.NumpadDivide => "Numpad /",
        Key.NumpadMultiply => "Numpad *",
        Key.NumpadPlus => "Numpad +",
        Key.NumpadMinus => "Numpad -",
        Key.NumpadPeriod => "Numpad .",
        Key.NumpadEquals => "Numpad =",
        >= Key.Digit1 and <= Key.Digit0 => name[5..],
        >= Key.Numpad0 and <= Key.Numpad9 => "Numpad " + name[6..],
        _ => ControlWords.Split(name),
    };
}
