using Engine;

namespace Kits.Character;

/// <summary>Which state of a button a query asks for.</summary>
public enum ButtonAction { GetButton = 0, GetButtonDown = 1, GetButtonUp = 2 }

/// <summary>
/// An on-screen control (button, stick) that the character's input reads by name. A control registers
/// itself with the <see cref="VirtualControlsManager"/> above it (or the scene's first one).
/// </summary>
public abstract class VirtualControl : Behaviour
{
    public virtual bool GetButton(ButtonAction action) => false;

    /// <summary>An axis of the control by name (a stick answers its two axes); 0 for other names.</summary>
    public virtual float GetAxis(string axisName) => 0f;

    /// <summary>The manager above this control, else the scene's first one; null with a warning when there is none.</summary>
    protected VirtualControlsManager? FindManager()
    {
        var manager = GetComponentInParent<VirtualControlsManager>(true);
        if (manager == null) manager = FindObjectOfType<VirtualControlsManager>(true);
        if (manager == null) Log.Warning("[Character] " + ToString() + " found no VirtualControlsManager to register with.");
        return manager;
    }
}

/// <summary>The scene's on-screen controls by name; the character's input asks it beside the devices.</summary>
public sealed class VirtualControlsManager : Behaviour
{
    [NonSerialized] private readonly Dictionary<string, VirtualControl> _controls = new(StringComparer.Ordinal);

    public void RegisterVirtualControl(string name, VirtualControl control)
    {
        if (string.IsNullOrEmpty(name) || control == null)
        {
            Log.Error("[Character] A virtual control needs a name and a control to register.");
            return;
        }
        if (_controls.TryGetValue(name, out var old) && old != null && old != control)
            Log.Warning("[Character] Virtual control \"" + name + "\" was registered twice; the later one answers.");
        _controls[name] = control;
    }

    /// <summary>Forgets the name when it is registered to that control (or to any, when none is given).</summary>
    public void UnregisterVirtualControl(string name, VirtualControl? control = null)
    {
        if (name == null || !_controls.TryGetValue(name, out var current)) return;
        if (control == null || ReferenceEquals(current, control)) _controls.Remove(name);
    }

    public bool TryGetControl(string name, out VirtualControl control)
    {
        if (name != null && _controls.TryGetValue(name, out var c) && c != null && c.IsActiveAndEnabled) { control = c; return true; }
        control = null!;
        return false;
    }

    public bool GetButton(string name, ButtonAction action) => TryGetControl(name, out var c) && c.GetButton(action);

    public float GetAxis(string name) => TryGetControl(name, out var c) ? c.GetAxis(name) : 0f;
}

/// <summary>
/// The character's camera shake. Cameras are the game's; this stand-in only counts the requests, so
/// a camera that wants shaking can watch <see cref="ShakeCount"/>.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Seconds and metres a camera would shake for.</summary>
    public float Duration = 0.5f;
    public float Amplitude = 0.2f;

    public int ShakeCount { get; private set; }

    public void StartEffect()
    {
        if (IsActiveAndEnabled) ShakeCount++;
    }
}
