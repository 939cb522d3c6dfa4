namespace Engine.InputSystem;

[Flags]
public enum DisplayStringOptions
{
    None = 0,
    /// <summary>Adds the device: "Button South [Gamepad]".</summary>
    DontOmitDevice = 1,
    /// <summary>Shows the binding's own path even when an override replaces it.</summary>
    IgnoreBindingOverrides = 2,
}

/// <summary>
/// Binding paths: "&lt;Layout&gt;/control/part", e.g. "&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick/x".
/// A path matches a control when the control's device has that layout or one derived from it, and the
/// control sits at that path inside the device (names in any case). "&lt;Mouse&gt;" alone names a whole device.
/// </summary>
public static class InputControlPath
{
    public static bool TryParse(string? path, out string layout, out string controlPath)
    {
        layout = controlPath = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        var p = path.Trim();
        if (p[0] != '<') return false;
        int close = p.IndexOf('>');
        if (close <= 1) return false;
        layout = p[1..close];
        if (close == p.Length - 1) return true;
        if (p[close + 1] != '/' || close + 2 >= p.Length) return false;
        controlPath = p[(close + 2)..].TrimEnd('/');
        return controlPath.Length > 0;
    }

    /// <summary>The path with its layout: "&lt;Gamepad&gt;/leftStick/x".</summary>
    public static string Combine(string layout, string controlPath) =>
        string.IsNullOrEmpty(controlPath) ? "<" + layout + ">" : "<" + layout + ">/" + controlPath;

    /// <summary>True when the parsed path names this control (or, with no control part, its device).</summary>
    public static bool Matches(string layout, string controlPath, InputControl control)
    {
        if (!InputLayouts.IsBasedOn(control.Device.Layout, layout)) return false;
        if (controlPath.Length == 0) return true;
        return string.Equals(control.Path, controlPath, StringComparison.OrdinalIgnoreCase);
    }

    public static bool Matches(string? path, InputControl control) =>
        control != null && TryParse(path, out var layout, out var controlPath) && Matches(layout, controlPath, control);

    /// <summary>
    /// What the player reads for a path: "W", "Left Stick X", "Right Trigger". Also gives the layout
    /// ("Gamepad") and the control path ("leftStick/x"). A path that can't be read shows as it stands.
    /// </summary>
    public static string ToDisplayString(string? path, out string layout, out string controlPath, DisplayStringOptions options = DisplayStringOptions.None)
    {
        if (!TryParse(path, out layout, out controlPath))
        {
            layout = controlPath = "";
            return path ?? "";
        }
        var text = controlPath.Length == 0 ? InputLayouts.DisplayNameOf(layout) : InputLayouts.DisplayName(layout, controlPath);
        if ((options & DisplayStringOptions.DontOmitDevice) != 0 && controlPath.Length > 0)
            text += " [" + InputLayouts.DisplayNameOf(layout) + "]";
        return text;
    }

    public static string ToDisplayString(string? path, DisplayStringOptions options = DisplayStringOptions.None) =>
        ToDisplayString(path, out _, out _, options);
}
