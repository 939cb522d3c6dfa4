using System.Numerics;

namespace Engine.InputSystem;

/// <summary>
/// One readable part of a device (a key, a stick, a stick's x axis). Controls with state of their own
/// take values from the device feed; they become readable when the input update commits them, so a
/// frame sees one consistent state. Derived controls (a stick's x, a d-pad's vector) read their parent.
/// </summary>
public abstract class InputControl
{
    private readonly List<InputControl> _children = new();

    private protected InputControl(InputDevice device, InputControl? parent, string name)
    {
        Device = device;
        Parent = parent;
        Name = name;
        Path = parent == null ? name : parent.Path + "/" + name;
        DisplayName = InputLayouts.DisplayName(device.Layout, Path);
        parent?._children.Add(this);
        device.Register(this);
    }

    public InputDevice Device { get; }
    public InputControl? Parent { get; }
    /// <summary>"x" for the left stick's x axis.</summary>
    public string Name { get; }
    /// <summary>Path inside the device: "leftStick/x".</summary>
    public string Path { get; }
    /// <summary>"Left Stick X".</summary>
    public string DisplayName { get; }
    public IReadOnlyList<InputControl> Children => _children;

    /// <summary>"Button", "Key", "Axis", "Vector2", "Stick", "Dpad" or "Vector3": what a binding or a rebind expects.</summary>
    public abstract string ControlType { get; }

    /// <summary>Binding path of this control on its device's layout: "&lt;Keyboard&gt;/w".</summary>
    public string BindingPath => "<" + Device.Layout + ">/" + Path;

    /// <summary>Changes all the time without the player meaning it (pointer position, deltas); a rebind ignores it and its parts.</summary>
    public bool IsNoisy { get => _noisy || (Parent != null && Parent.IsNoisy); internal init => _noisy = value; }
    private readonly bool _noisy;

    /// <summary>Made up from another control (a stick's up direction); a rebind takes it only when nothing else fits.</summary>
    public bool IsSynthetic { get; internal init; }

    internal abstract bool IsVector { get; }

    /// <summary>The committed value; scalars in X. <paramref name="previous"/> gives the frame before.</summary>
    internal abstract Vector2 Evaluate(bool previous);

    internal float Magnitude(bool previous)
    {
        var v = Evaluate(previous);
        return IsVector ? v.Length() : MathF.Abs(v.X);
    }

    /// <summary>How far the control is from rest, 0..1 for most controls.</summary>
    public float EvaluateMagnitude() => Magnitude(false);

    internal virtual void Commit() { }

    public override string ToString() => BindingPath;
}

/// <summary>A one-dimensional value: a trigger, a stick axis, a key (0 or 1).</summary>
public class AxisControl : InputControl
{
    private readonly Func<bool, float>? _derived;
    private protected float cur, prev, pending;

    internal AxisControl(InputDevice device, InputControl? parent, string name, Func<bool, float>? derived = null)
        : base(device, parent, name)
    {
        _derived = derived;
        if (derived == null) device.RegisterState(this);
    }

    /// <summary>Gamepad triggers: values inside the dead zone read 0, the rest is rescaled to 0..1.</summary>
    internal bool UseDeadzone { get; init; }

    public override string ControlType => "Axis";
    internal override bool IsVector => false;

    public float ReadValue() => Value(false);
    public float ReadPreviousValue() => Value(true);

    internal float Value(bool previous)
    {
        if (!Device.Enabled) return 0f;
        float v = _derived != null ? _derived(previous) : previous ? prev : cur;
        if (UseDeadzone) v = Deadzone.Axis(v, InputHub.Settings.DefaultDeadzoneMin, InputHub.Settings.DefaultDeadzoneMax);
        return v;
    }

    internal override Vector2 Evaluate(bool previous) => new(Value(previous), 0f);

    internal virtual void Set(float value) => pending = float.IsFinite(value) ? value : 0f;

    internal override void Commit()
    {
        prev = cur;
        cur = pending;
    }
}

/// <summary>A button, a key or a trigger: pressed when its value reaches the press point.</summary>
public class ButtonControl : AxisControl
{
    private bool _downPending, _upPending;
    private int _downUpdate = -1, _upUpdate = -1;
    private readonly bool _hasState;

    internal ButtonControl(InputDevice device, InputControl? parent, string name, Func<bool, float>? derived = null)
        : base(device, parent, name, derived)
    {
        _hasState = derived == null;
    }

    public override string ControlType => "Button";

    /// <summary>Value at which the button counts as pressed; 0 or less uses the settings' default.</summary>
    public float PressPoint { get; set; }

    internal float EffectivePressPoint => PressPoint > 0f ? PressPoint : InputHub.Settings.DefaultButtonPressPoint;

    public bool IsPressed => ReadValue() >= EffectivePressPoint;

    /// <summary>Went down during the frame before this update (also for a tap that went up again in it).</summary>
    public bool WasPressedThisFrame => _hasState
        ? _downUpdate == InputHub.UpdateCount && Device.Enabled
        : Value(false) >= EffectivePressPoint && Value(true) < EffectivePressPoint;

    public bool WasReleasedThisFrame => _hasState
        ? _upUpdate == InputHub.UpdateCount && Device.Enabled
        : Value(false) < EffectivePressPoint && Value(true) >= EffectivePressPoint;

    internal override void Set(float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        float pp = EffectivePressPoint;
        bool was = Processed(pending) >= pp, now = Processed(value) >= pp;
        if (!was && now) _downPending = true;
        if (was && !now) _upPending = true;
        pending = value;
    }

    private float Processed(float raw) =>
        UseDeadzone ? Deadzone.Axis(raw, InputHub.Settings.DefaultDeadzoneMin, InputHub.Settings.DefaultDeadzoneMax) : raw;

    internal override void Commit()
    {
        base.Commit();
        if (_downPending) _downUpdate = InputHub.UpdateCount;
        if (_upPending) _upUpdate = InputHub.UpdateCount;
        _downPending = _upPending = false;
    }
}

/// <summary>One key of a keyboard.</summary>
public sealed class KeyControl : ButtonControl
{
    internal KeyControl(InputDevice device, Key key) : base(device, null, KeyNames.ControlName(key)) { Key = key; }

    public Key Key { get; }
    public override string ControlType => "Key";
}

/// <summary>A two-dimensional value: pointer position, delta, scroll, a stick, a d-pad.</summary>
public class Vector2Control : InputControl
{
    private readonly Func<bool, Vector2>? _derived;
    private Vector2 _cur, _prev, _pending;

    internal Vector2Control(InputDevice device, InputControl? parent, string name, Func<bool, Vector2>? derived = null, bool addAxes = true)
        : base(device, parent, name)
    {
        _derived = derived;
        if (derived == null) device.RegisterState(this);
        if (addAxes)
        {
            X = new AxisControl(device, this, "x", p => Evaluate(p).X);
            Y = new AxisControl(device, this, "y", p => Evaluate(p).Y);
        }
        else X = Y = null!;
    }

    public AxisControl X { get; private protected set; }
    public AxisControl Y { get; private protected set; }

    /// <summary>Deltas and scroll: what the feed reports adds up until the next update, then starts again from zero.</summary>
    internal bool Accumulates { get; init; }

    public override string ControlType => "Vector2";
    internal override bool IsVector => true;

    public Vector2 ReadValue() => Evaluate(false);
    public Vector2 ReadPreviousValue() => Evaluate(true);

    internal override Vector2 Evaluate(bool previous)
    {
        if (!Device.Enabled) return Vector2.Zero;
        return Process(_derived != null ? _derived(previous) : previous ? _prev : _cur);
    }

    private protected virtual Vector2 Process(Vector2 raw) => raw;

    internal void Set(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        if (Accumulates) _pending += value;
        else _pending = value;
    }

    internal Vector2 Pending => _pending;

    internal override void Commit()
    {
        _prev = _cur;
        _cur = _pending;
        if (Accumulates) _pending = Vector2.Zero;
    }
}

/// <summary>A thumbstick: a radial dead zone, x/y axes and up/down/left/right directions.</summary>
public sealed class StickControl : Vector2Control
{
    internal StickControl(InputDevice device, string name) : base(device, null, name)
    {
        Up = new ButtonControl(device, this, "up", p => MathF.Max(Evaluate(p).Y, 0f)) { IsSynthetic = true };
        Down = new ButtonControl(device, this, "down", p => MathF.Max(-Evaluate(p).Y, 0f)) { IsSynthetic = true };
        Left = new ButtonControl(device, this, "left", p => MathF.Max(-Evaluate(p).X, 0f)) { IsSynthetic = true };
        Right = new ButtonControl(device, this, "right", p => MathF.Max(Evaluate(p).X, 0f)) { IsSynthetic = true };
    }

    public ButtonControl Up { get; }
    public ButtonControl Down { get; }
    public ButtonControl Left { get; }
    public ButtonControl Right { get; }

    public override string ControlType => "Stick";

    private protected override Vector2 Process(Vector2 raw) =>
        Deadzone.Radial(raw, InputHub.Settings.DefaultDeadzoneMin, InputHub.Settings.DefaultDeadzoneMax);
}

/// <summary>A d-pad: four buttons read together as a vector (right and up positive).</summary>
public sealed class DpadControl : Vector2Control
{
    internal DpadControl(InputDevice device, string name)
        : base(device, null, name, null, addAxes: false)
    {
        // The buttons exist before the axes so that a rebind meets them first.
        Up = new ButtonControl(device, this, "up");
        Down = new ButtonControl(device, this, "down");
        Left = new ButtonControl(device, this, "left");
        Right = new ButtonControl(device, this, "right");
        X = new AxisControl(device, this, "x", p => Evaluate(p).X) { IsSynthetic = true };
        Y = new AxisControl(device, this, "y", p => Evaluate(p).Y) { IsSynthetic = true };
    }

    public ButtonControl Up { get; }
    public ButtonControl Down { get; }
    public ButtonControl Left { get; }
    public ButtonControl Right { get; }

    public override string ControlType => "Dpad";

    internal override Vector2 Evaluate(bool previous)
    {
        if (!Device.Enabled) return Vector2.Zero;
        return new Vector2(Right.Value(previous) - Left.Value(previous), Up.Value(previous) - Down.Value(previous));
    }

    internal override void Commit() { }
}

/// <summary>A three-dimensional value (acceleration in g).</summary>
public sealed class Vector3Control : InputControl
{
    private Vector3 _cur, _prev, _pending;

    internal Vector3Control(InputDevice device, string name) : base(device, null, name) { device.RegisterState(this); }

    public override string ControlType => "Vector3";
    internal override bool IsVector => true;

    public Vector3 ReadValue() => Device.Enabled ? _cur : Vector3.Zero;

    internal override Vector2 Evaluate(bool previous)
    {
        var v = Device.Enabled ? previous ? _prev : _cur : Vector3.Zero;
        return new Vector2(v.X, v.Y);
    }

    internal void Set(Vector3 value) => _pending = float.IsFinite(value.X + value.Y + value.Z) ? value : Vector3.Zero;

    internal override void Commit()
    {
        _prev = _cur;
        _cur = _pending;
    }
}

internal static class Deadzone
{
    /// <summary>|v| below min reads 0, above max reads 1, rescaled in between; the sign stays.</summary>
    public static float Axis(float v, float min, float max)
    {
        float a = MathF.Abs(v);
        if (a < min) return 0f;
        if (a >= max || max <= min) return MathF.Sign(v);
        return MathF.Sign(v) * (a - min) / (max - min);
    }

    /// <summary>The same on the vector's length, so the direction is kept.</summary>
    public static Vector2 Radial(Vector2 v, float min, float max)
    {
        float len = v.Length();
        if (len < min || len == 0f) return Vector2.Zero;
        float scaled = len >= max || max <= min ? 1f : (len - min) / (max - min);
        return v * (scaled / len);
    }
}
