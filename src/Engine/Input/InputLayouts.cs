using System.Text;

namespace Engine.InputSystem;

/// <summary>
/// Device layouts by name. A layout may derive from another ("DualSenseGamepadHID" from
/// "DualShockGamepad" from "Gamepad"): a binding to a layout matches devices of every layout derived
/// from it, and a derived layout names its controls in its own words ("Cross" for the south button)
/// where the base says "Button South".
/// </summary>
public static class InputLayouts
{
    private sealed class Layout(string name, string? baseLayout, string displayName, Dictionary<string, string> controls)
    {
        public readonly string Name = name;
        public readonly string? Base = baseLayout;
        public readonly string DisplayName = displayName;
        public readonly Dictionary<string, string> Controls = controls;
    }

    private static readonly Dictionary<string, Layout> Layouts = new(StringComparer.OrdinalIgnoreCase);

    static InputLayouts()
    {
        RegisterBuiltIns();
        StaticState.Register(() =>
        {
            Layouts.Clear();
            RegisterBuiltIns();
        });
    }

    private static void RegisterBuiltIns()
    {
        var keys = new Dictionary<string, string>();
        for (int i = 1; i < KeyNames.Count; i++) keys[KeyNames.ControlName((Key)i)] = KeyNames.DisplayName((Key)i);
        Add("Keyboard", null, "Keyboard", keys);
        Add("Mouse", null, "Mouse", new());
        Add("Gamepad", null, "Gamepad", new() { ["dpad"] = "D-Pad" });
        Add("XInputController", "Gamepad", "Xbox Controller", new()
        {
            ["buttonSouth"] = "A", ["buttonEast"] = "B", ["buttonWest"] = "X", ["buttonNorth"] = "Y",
            ["leftShoulder"] = "Left Bumper", ["rightShoulder"] = "Right Bumper",
            ["start"] = "Menu", ["select"] = "View",
        });
        Add("DualShockGamepad", "Gamepad", "PlayStation Controller", new()
        {
            ["buttonSouth"] = "Cross", ["buttonEast"] = "Circle", ["buttonWest"] = "Square", ["buttonNorth"] = "Triangle",
            ["leftShoulder"] = "L1", ["rightShoulder"] = "R1", ["leftTrigger"] = "L2", ["rightTrigger"] = "R2",
            ["leftStickPress"] = "L3", ["rightStickPress"] = "R3", ["start"] = "Options", ["select"] = "Share",
        });
        Add("DualShock4GamepadHID", "DualShockGamepad", "DualShock 4", new());
        Add("DualSenseGamepadHID", "DualShockGamepad", "DualSense", new() { ["select"] = "Create" });
        Add("Touchscreen", null, "Touchscreen", new());
        Add("Accelerometer", null, "Accelerometer", new());
    }

    private static void Add(string name, string? baseLayout, string displayName, Dictionary<string, string> controls)
    {
        var c = new Dictionary<string, string>(controls, StringComparer.OrdinalIgnoreCase);
        Layouts[name] = new Layout(name, baseLayout, displayName, c);
    }

    /// <summary>
    /// Adds or replaces a layout. Controls the layout doesn't name take their base's names. False (and
    /// an error line) for an unknown base or a base chain that would loop.
    /// </summary>
    public static bool Register(string name, string? baseLayout, string? displayName = null, IReadOnlyDictionary<string, string>? controlDisplayNames = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("[Input] Couldn't register a device layout without a name");
            return false;
        }
        if (!string.IsNullOrEmpty(baseLayout))
        {
            if (!Layouts.ContainsKey(baseLayout))
            {
                Log.Error("[Input] Couldn't register device layout '" + name + "': no base layout '" + baseLayout + "'");
                return false;
            }
            if (IsBasedOn(baseLayout, name))
            {
                Log.Error("[Input] Couldn't register device layout '" + name + "': its base '" + baseLayout + "' derives from it");
                return false;
            }
        }
        var controls = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (controlDisplayNames != null)
            foreach (var kv in controlDisplayNames) controls[kv.Key] = kv.Value;
        Layouts[name] = new Layout(name, string.IsNullOrEmpty(baseLayout) ? null : baseLayout, displayName ?? name, controls);
        return true;
    }

    public static bool Exists(string name) => name != null && Layouts.ContainsKey(name);

    /// <summary>
    /// False for a path no device could ever have: text that isn't a control path, an unknown layout,
    /// or a key the keyboard doesn't have. Controls of other layouts aren't listed, so they pass.
    /// </summary>
    public static bool CanExist(string? path)
    {
        if (!InputControlPath.TryParse(path, out var layout, out var control) || !Exists(layout)) return false;
        if (control.Length == 0 || !IsBasedOn(layout, "Keyboard")) return true;
        return Layouts["Keyboard"].Controls.ContainsKey(control) || string.Equals(control, "anyKey", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The layout this one derives from, or null.</summary>
    public static string? BaseOf(string name) => name != null && Layouts.TryGetValue(name, out var l) ? l.Base : null;

    /// <summary>True when <paramref name="layout"/> is <paramref name="baseLayout"/> or derives from it (any case).</summary>
    public static bool IsBasedOn(string layout, string baseLayout)
    {
        if (layout == null || baseLayout == null) return false;
        string? l = layout;
        for (int guard = 0; l != null && guard < 32; guard++)
        {
            if (string.Equals(l, baseLayout, StringComparison.OrdinalIgnoreCase)) return true;
            l = Layouts.TryGetValue(l, out var info) ? info.Base : null;
        }
        return false;
    }

    /// <summary>"Gamepad", "DualSense"; an unknown layout shows its name.</summary>
    public static string DisplayNameOf(string layout) =>
        layout != null && Layouts.TryGetValue(layout, out var l) ? l.DisplayName : layout ?? "";

    /// <summary>
    /// What a control is called on a layout: the nearest layout in the chain that names it, else its
    /// parent's name plus its own ("Left Stick" + "X"), else its name in words.
    /// </summary>
    public static string DisplayName(string layout, string controlPath)
    {
        if (string.IsNullOrEmpty(controlPath)) return "";
        string? l = layout;
        for (int guard = 0; l != null && guard < 32; guard++)
        {
            if (!Layouts.TryGetValue(l, out var info)) break;
            if (info.Controls.TryGetValue(controlPath, out var name)) return name;
            l = info.Base;
        }
        int slash = controlPath.LastIndexOf('/');
        if (slash < 0) return ControlWords.Split(controlPath);
        return DisplayName(layout, controlPath[..slash]) + " " + ControlWords.Split(controlPath[(slash + 1)..]);
    }

    /// <summary>The layout for a gamepad by the product name the platform reports ("Xbox Controller", "PS5 Controller"...).</summary>
    public static string MatchGamepadLayout(string? productName)
    {
        var n = productName ?? "";
        bool Has(string s) => n.Contains(s, StringComparison.OrdinalIgnoreCase);
        if (Has("DualSense") || Has("PS5")) return "DualSenseGamepadHID";
        if (Has("DualShock 4") || Has("PS4") || (Has("Sony") && Has("Wireless Controller"))) return "DualShock4GamepadHID";
        if (Has("DualShock") || Has("PS3") || Has("PlayStation") || Has("Sony")) return "DualShockGamepad";
        if (Has("Xbox") || Has("X-Box") || Has("XInput") || Has("Microsoft")) return "XInputController";
        return "Gamepad";
    }
}

/// <summary>Control names in words; kept apart from the layouts so key names can use it while the layouts are being set up.</summary>
internal static class ControlWords
{
    /// <summary>"leftStick" → "Left Stick", "F1" → "F1", "x" → "X".</summary>
    public static string Split(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i == 0) { sb.Append(char.ToUpperInvariant(c)); continue; }
            // A digit after a single letter stays with it: "F1", but "button6" → "Button 6".
            bool boundary = (char.IsUpper(c) && !char.IsUpper(name[i - 1]))
                            || (char.IsDigit(c) && char.IsLetter(name[i - 1]) && i > 1);
            if (boundary) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
