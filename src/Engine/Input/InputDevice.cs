namespace Engine.InputSystem;

public enum InputDeviceChange { Added, Removed, Enabled, Disabled }

/// <summary>
/// A device and its controls. The feed (the desktop backend, or a test) writes through the device's
/// own methods (<see cref="Keyboard.Press"/>, <see cref="Gamepad.SetLeftStick"/>...) at any time; what
/// it wrote becomes readable at the next input update, at the start of a frame's handlers.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> _controls = new();
    private readonly Dictionary<string, InputControl> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<InputControl> _stateControls = new();

    private protected InputDevice(string layout, string? displayName)
    {
        Layout = string.IsNullOrEmpty(layout) ? "Unknown" : layout;
        DisplayName = string.IsNullOrEmpty(displayName) ? Layout : displayName;
    }

    /// <summary>Layout name ("Keyboard", "Gamepad", "DualSenseGamepadHID"...): what binding paths match.</summary>
    public string Layout { get; }
    /// <summary>The product name as the platform reports it.</summary>
    public string DisplayName { get; }
    /// <summary>Unique while added; 0 before.</summary>
    public int DeviceId { get; internal set; }
    public bool Added { get; internal set; }
    /// <summary>A disabled device reads as at rest. Sensors start disabled.</summary>
    public bool Enabled { get; internal set; } = true;

    /// <summary>Every control, parents before their parts, in a fixed order.</summary>
    public IReadOnlyList<InputControl> AllControls => _controls;

    /// <summary>The control at a path inside the device ("leftStick/x"; any case), or null.</summary>
    public InputControl? TryGetControl(string path) =>
        path != null && _byPath.TryGetValue(path, out var c) ? c : null;

    internal void Register(InputControl control)
    {
        if (control.Name.Length == 0) return;
        _controls.Add(control);
        _byPath[control.Path] = control;
    }

    internal void RegisterState(InputControl control) => _stateControls.Add(control);

    internal virtual void Commit()
    {
        var list = _stateControls;
        for (int i = 0; i < list.Count; i++) list[i].Commit();
    }

    internal virtual void OnAdded() { }
    internal virtual void OnRemoved() { }

    public override string ToString() => DisplayName + " (" + Layout + ")";
}
