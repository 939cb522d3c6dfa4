namespace Engine.InputSystem;

/// <summary>
/// Waits for the player to actuate a control of the expected type and makes it the binding's override
/// path. While it runs the action is disabled; whenever it ends (completed, cancelled, disposed) the
/// action is enabled again, and the press that picked the control doesn't also trigger it.
/// Pointer position, deltas and scroll never count.
/// <code>
/// var op = action.PerformInteractiveRebinding(0)
///     .WithCancelingThrough("&lt;Keyboard&gt;/escape")
///     .OnComplete(o => o.Dispose()).OnCancel(o => o.Dispose())
///     .Start();
/// </code>
/// </summary>
public sealed class RebindingOperation : IDisposable
{
    private readonly List<(string Layout, string Path)> _excluded = new();
    private (string Layout, string Path)? _cancel;
    private Action<RebindingOperation>? _onComplete, _onCancel;
    private bool _disposed;

    /// <summary>Actuation a non-button control must reach (from below) to be picked.</summary>
    private const float ActuationThreshold = 0.5f;

    internal RebindingOperation(InputAction action, int bindingIndex)
    {
        Action = action;
        BindingIndex = bindingIndex;
        ExpectedControlType = action.ExpectedControlTypeFor(bindingIndex);
    }

    public InputAction Action { get; }
    public int BindingIndex { get; }

    /// <summary>"Button", "Axis", "Vector2"...; null takes any control.</summary>
    public string? ExpectedControlType { get; private set; }

    /// <summary>The control the player picked, once completed.</summary>
    public InputControl? SelectedControl { get; private set; }

    /// <summary>Waiting for input.</summary>
    public bool Started { get; private set; }
    public bool Completed { get; private set; }
    public bool Canceled { get; private set; }

    public RebindingOperation WithExpectedControlType(string? controlType)
    {
        ExpectedControlType = string.IsNullOrEmpty(controlType) ? null : controlType;
        return this;
    }

    /// <summary>Pressing this control ("&lt;Keyboard&gt;/escape") cancels; it is never picked.</summary>
    public RebindingOperation WithCancelingThrough(string path)
    {
        if (InputControlPath.TryParse(path, out var layout, out var control)) _cancel = (layout, control);
        else Log.Error("[Input] Couldn't read the cancel path '" + path + "' of a rebind of " + Action + "; it has no cancel control");
        return this;
    }

    /// <summary>Controls never picked: "&lt;Mouse&gt;" for a whole device, "&lt;Keyboard&gt;/space" for one.</summary>
    public RebindingOperation WithControlsExcluding(string path)
    {
        if (InputControlPath.TryParse(path, out var layout, out var control)) _excluded.Add((layout, control));
        else Log.Error("[Input] Couldn't read the excluded path '" + path + "' of a rebind of " + Action);
        return this;
    }

    public RebindingOperation OnComplete(Action<RebindingOperation> callback)
    {
        _onComplete = callback;
        return this;
    }

    public RebindingOperation OnCancel(Action<RebindingOperation> callback)
    {
        _onCancel = callback;
        return this;
    }

    /// <summary>Starts waiting (from the next input update on). A bad binding cancels at once, with an error line.</summary>
    public RebindingOperation Start()
    {
        if (_disposed)
        {
            Log.Error("[Input] Couldn't start a rebind of " + Action + ": it was disposed");
            return this;
        }
        if (Started) return this;
        Completed = Canceled = false;
        SelectedControl = null;
        Action.DisableInternal();
        Started = true;
        InputHub.Rebinds.Add(this);

        var bindings = Action.bindings;
        if (BindingIndex < 0 || BindingIndex >= bindings.Count)
        {
            Log.Error("[Input] Couldn't rebind binding " + BindingIndex + " of " + Action + ": it has " + bindings.Count + " bindings");
            Cancel();
        }
        else if (bindings[BindingIndex].isComposite)
        {
            Log.Error("[Input] Couldn't rebind binding " + BindingIndex + " of " + Action + ": it is a composite; rebind its parts");
            Cancel();
        }
        return this;
    }

    /// <summary>Stops waiting, leaves the binding as it was and calls the cancel callback.</summary>
    public void Cancel()
    {
        if (!Started) return;
        Stop();
        Canceled = true;
        Action.Enable();
        Call(_onCancel, "cancel");
    }

    /// <summary>Stops waiting without callbacks (a screen closing mid-rebind); the action is enabled again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Started)
        {
            Stop();
            Action.Enable();
        }
        _onComplete = _onCancel = null;
    }

    /// <summary>A new game host: forget it without touching the action.</summary>
    internal void Abandon()
    {
        Started = false;
        _disposed = true;
        _onComplete = _onCancel = null;
    }

    private void Stop()
    {
        Started = false;
        InputHub.Rebinds.Remove(this);
    }

    private void Call(Action<RebindingOperation>? callback, string what)
    {
        if (callback == null) return;
        try { callback(this); }
        catch (Exception e) { Log.Error("[Input] The " + what + " callback of a rebind of " + Action + " failed: " + e); }
    }

    internal void Update()
    {
        if (!Started) return;
        var devices = InputHub.Devices;
        if (_cancel is { } cancel)
        {
            for (int k = 0; k < devices.Count; k++)
            {
                var d = devices[k];
                if (!d.Enabled || !InputLayouts.IsBasedOn(d.Layout, cancel.Layout)) continue;
                var all = d.AllControls;
                for (int i = 0; i < all.Count; i++)
                    if (all[i] is ButtonControl b && b.WasPressedThisFrame && InputControlPath.Matches(cancel.Layout, cancel.Path, b))
                    {
                        Cancel();
                        return;
                    }
            }
        }

        InputControl? synthetic = null;
        for (int k = 0; k < devices.Count; k++)
        {
            var d = devices[k];
            if (!d.Enabled) continue;
            var all = d.AllControls;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsNoisy || !Fits(c) || !WasActuatedThisFrame(c) || IsExcluded(c)) continue;
                if (c.IsSynthetic)
                {
                    synthetic ??= c;
                    continue;
                }
                Complete(c);
                return;
            }
        }
        if (synthetic != null) Complete(synthetic);
    }

    private void Complete(InputControl control)
    {
        Stop();
        SelectedControl = control;
        Action.ApplyBindingOverride(BindingIndex, control.BindingPath);
        Completed = true;
        Action.EnableIgnoringHeld();
        Call(_onComplete, "complete");
    }

    private bool IsExcluded(InputControl c)
    {
        if (_cancel is { } cancel && InputControlPath.Matches(cancel.Layout, cancel.Path, c)) return true;
        foreach (var (layout, path) in _excluded)
            if (InputControlPath.Matches(layout, path, c)) return true;
        return false;
    }

    private bool Fits(InputControl c)
    {
        var expected = ExpectedControlType;
        if (expected == null) return true;
        if (string.Equals(expected, c.ControlType, StringComparison.OrdinalIgnoreCase)) return true;
        // A key is a button, a button an axis, a stick and a d-pad are vectors.
        if (string.Equals(expected, "Button", StringComparison.OrdinalIgnoreCase)) return c is ButtonControl;
        if (string.Equals(expected, "Axis", StringComparison.OrdinalIgnoreCase)
            || string.Equals(expected, "Analog", StringComparison.OrdinalIgnoreCase)) return c is AxisControl;
        if (string.Equals(expected, "Vector2", StringComparison.OrdinalIgnoreCase)) return c is Vector2Control;
        return false;
    }

    private static bool WasActuatedThisFrame(InputControl c)
    {
        if (c is ButtonControl b) return b.WasPressedThisFrame;
        return c.Magnitude(false) >= ActuationThreshold && c.Magnitude(true) < ActuationThreshold;
    }

    public override string ToString() => "Rebind of binding " + BindingIndex + " of " + Action;
}
