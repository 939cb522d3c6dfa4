namespace Engine.InputSystem;

public enum InputActionChange { ActionEnabled, ActionDisabled, ActionMapEnabled, ActionMapDisabled, BoundControlsChanged }

/// <summary>Tuning of the input system; a new game host starts from these defaults.</summary>
public sealed class InputSettings
{
    /// <summary>Stick and trigger values below this read 0.</summary>
    public float DefaultDeadzoneMin { get; set; } = 0.125f;
    /// <summary>Stick and trigger values above this read 1.</summary>
    public float DefaultDeadzoneMax { get; set; } = 0.925f;
    /// <summary>Value at which a button or an analogue control counts as pressed.</summary>
    public float DefaultButtonPressPoint { get; set; } = 0.5f;
    /// <summary>A pressed action releases below press point × this, so a trigger held near the point doesn't flicker.</summary>
    public float ButtonReleaseThreshold { get; set; } = 0.75f;
    /// <summary>Seconds (real time) a hold interaction waits.</summary>
    public float DefaultHoldTime { get; set; } = 0.4f;
    /// <summary>Longest press (seconds, real time) a tap interaction accepts.</summary>
    public float DefaultTapTime { get; set; } = 0.2f;
}

/// <summary>
/// The input system: the devices, the per-frame update (at the start of each frame's handlers: device
/// state commits, rebinds look for their control, enabled actions update and call back) and the
/// notifications. A keyboard and a mouse are always there at start; gamepads, touchscreens and
/// sensors come and go with the platform (or a test).
/// </summary>
public static class InputHub
{
    private static readonly List<InputDevice> DeviceList = new();
    private static int _nextDeviceId;
    private static InputAction[] _actionSnapshot = Array.Empty<InputAction>();
    private static bool _actionsChanged;
    private static RebindingOperation[] _rebindSnapshot = Array.Empty<RebindingOperation>();
    private static readonly List<object> OwnerScratch = new();

    internal static readonly List<InputAction> EnabledActions = new();
    internal static readonly List<RebindingOperation> Rebinds = new();

    /// <summary>Bumped when devices or binding overrides change; actions find their controls again when they see it move.</summary>
    internal static int bindingsVersion;

    static InputHub()
    {
        StaticState.Register(Reset);
        AddDefaultDevices();
    }

    /// <summary>Runs the static set-up before a device's Current is read.</summary>
    internal static void EnsureInitialized() { }

    public static InputSettings Settings { get; private set; } = new();

    /// <summary>Counts input updates (one per frame); never goes back, also across game hosts.</summary>
    public static int UpdateCount { get; private set; }

    public static IReadOnlyList<InputDevice> Devices => DeviceList;

    public static event Action<InputDevice, InputDeviceChange>? DeviceChanged;

    /// <summary>
    /// Actions, maps and assets changing: enabled, disabled, or their bound controls changed (an
    /// override, a device plugged in or out). The first argument is the action, map or asset concerned.
    /// </summary>
    public static event Action<object, InputActionChange>? ActionChanged;

    // ---- devices ----

    public static T AddDevice<T>(T device) where T : InputDevice
    {
        if (device == null)
        {
            Log.Error("[Input] Couldn't add a device: it is null");
            return device!;
        }
        if (device.Added)
        {
            Log.Warning("[Input] Device " + device + " is already added");
            return device;
        }
        device.Added = true;
        device.DeviceId = ++_nextDeviceId;
        DeviceList.Add(device);
        device.OnAdded();
        DevicesChanged(device, InputDeviceChange.Added);
        return device;
    }

    public static void RemoveDevice(InputDevice device)
    {
        if (device == null || !device.Added) return;
        DeviceList.Remove(device);
        device.Added = false;
        device.OnRemoved();
        DevicesChanged(device, InputDeviceChange.Removed);
    }

    public static void EnableDevice(InputDevice device)
    {
        if (device == null || device.Enabled) return;
        device.Enabled = true;
        RaiseDeviceChanged(device, InputDeviceChange.Enabled);
    }

    public static void DisableDevice(InputDevice device)
    {
        if (device == null || !device.Enabled) return;
        device.Enabled = false;
        RaiseDeviceChanged(device, InputDeviceChange.Disabled);
    }

    internal static T? FindLast<T>() where T : InputDevice
    {
        for (int i = DeviceList.Count - 1; i >= 0; i--)
            if (DeviceList[i] is T t) return t;
        return null;
    }

    private static void DevicesChanged(InputDevice device, InputDeviceChange change)
    {
        bindingsVersion++;
        RaiseDeviceChanged(device, change);

        // Everything with enabled actions hears that its controls may have changed, once.
        OwnerScratch.Clear();
        foreach (var a in EnabledActions)
        {
            object owner = (object?)a.ActionMap?.Asset ?? (object?)a.ActionMap ?? a;
            if (!OwnerScratch.Contains(owner)) OwnerScratch.Add(owner);
        }
        var owners = OwnerScratch.ToArray();
        foreach (var o in owners) RaiseActionChanged(o, InputActionChange.BoundControlsChanged);
    }

    private static void RaiseDeviceChanged(InputDevice device, InputDeviceChange change)
    {
        try { DeviceChanged?.Invoke(device, change); }
        catch (Exception e) { Log.Error("[Input] A device change handler failed: " + e); }
    }

    internal static void RaiseActionChanged(object subject, InputActionChange change)
    {
        try { ActionChanged?.Invoke(subject, change); }
        catch (Exception e) { Log.Error("[Input] An action change handler failed: " + e); }
    }

    // ---- actions ----

    internal static void Register(InputAction action)
    {
        EnabledActions.Add(action);
        _actionsChanged = true;
    }

    internal static void Unregister(InputAction action)
    {
        EnabledActions.Remove(action);
        _actionsChanged = true;
    }

    // ---- the frame ----

    /// <summary>One input update; the game host runs it each frame.</summary>
    internal static void Update()
    {
        UpdateCount++;
        for (int i = 0; i < DeviceList.Count; i++) DeviceList[i].Commit();

        if (Rebinds.Count > 0)
        {
            if (_rebindSnapshot.Length != Rebinds.Count) _rebindSnapshot = new RebindingOperation[Rebinds.Count];
            Rebinds.CopyTo(_rebindSnapshot);
            foreach (var op in _rebindSnapshot) op.Update();
        }

        if (_actionsChanged)
        {
            _actionsChanged = false;
            _actionSnapshot = EnabledActions.ToArray();
        }
        // Handlers may enable and disable actions; the snapshot keeps this walk stable.
        var actions = _actionSnapshot;
        for (int i = 0; i < actions.Length; i++)
            if (actions[i].Enabled) actions[i].Update();
    }

    private static void AddDefaultDevices()
    {
        AddDevice(new Keyboard());
        AddDevice(new Mouse());
    }

    private static void Reset()
    {
        foreach (var op in Rebinds.ToArray()) op.Abandon();
        Rebinds.Clear();
        foreach (var a in EnabledActions.ToArray()) a.ResetQuietly();
        EnabledActions.Clear();
        _actionSnapshot = Array.Empty<InputAction>();
        _actionsChanged = false;
        DeviceChanged = null;
        ActionChanged = null;
        foreach (var d in DeviceList) d.Added = false;
        DeviceList.Clear();
        Keyboard.current = null;
        Mouse.current = null;
        Gamepad.current = null;
        Gamepad.Pads.Clear();
        Touchscreen.current = null;
        Accelerometer.current = null;
        Settings = new InputSettings();
        bindingsVersion++;
        AddDefaultDevices();
    }
}
