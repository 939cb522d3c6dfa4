using System.Text.Json.Serialization;

namespace Engine.InputSystem;

/// <summary>
/// An input-action asset: action maps, each with actions and their bindings. It is data like any
/// other asset (a JSON file under Resources, read with <c>Resources.Load</c>, or built in code with
/// <see cref="AddActionMap"/>); maps and actions are found by name or by position.
/// </summary>
/// <remarks>
/// JSON form:
/// {"name": "Driving", "maps": [{"name": "Car", "actions": [{"name": "Steer", "type": "Value",
///  "expectedControlType": "Axis", "bindings": [
///    {"id": "…guid…", "path": "&lt;Gamepad&gt;/leftStick/x"},
///    {"name": "Keys", "path": "1DAxis", "isComposite": true},
///    {"name": "negative", "path": "&lt;Keyboard&gt;/a", "isPartOfComposite": true},
///    {"name": "positive", "path": "&lt;Keyboard&gt;/d", "isPartOfComposite": true}]}]}]}
/// Members left out take their defaults ("type" is "Button"); a binding without an id gets one made
/// from its place in the asset, the same every run.
/// </remarks>
public sealed class InputActionAsset : IJsonOnDeserialized
{
    public string name = "";
    public List<InputActionMap> maps = new();

    public InputActionAsset() { }

    public InputActionAsset(string name) { this.name = name ?? ""; }

    void IJsonOnDeserialized.OnDeserialized() => Relink();

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            EnsureLinked();
            foreach (var m in maps)
                if (m != null && m.Enabled) return true;
            return false;
        }
    }

    public void Enable()
    {
        EnsureLinked();
        foreach (var m in maps)
            foreach (var a in m.actions) a.EnableInternal();
        InputHub.RaiseActionChanged(this, InputActionChange.ActionMapEnabled);
    }

    public void Disable()
    {
        EnsureLinked();
        foreach (var m in maps.ToArray())
            foreach (var a in m.actions.ToArray()) a.DisableInternal();
        InputHub.RaiseActionChanged(this, InputActionChange.ActionMapDisabled);
    }

    public InputActionMap AddActionMap(string mapName)
    {
        var m = new InputActionMap(mapName);
        maps ??= new List<InputActionMap>();
        maps.Add(m);
        Relink();
        return m;
    }

    /// <summary>The map of that name (any case), or null.</summary>
    public InputActionMap? FindActionMap(string mapName)
    {
        if (mapName == null) return null;
        EnsureLinked();
        foreach (var m in maps)
            if (string.Equals(m.name, mapName, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>"Map/Action", or an action name looked up in every map in order; null when none.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0) return FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        EnsureLinked();
        foreach (var m in maps)
        {
            var a = m.FindAction(nameOrPath);
            if (a != null) return a;
        }
        return null;
    }

    /// <summary>The binding with this id and its action, or nulls.</summary>
    public InputBinding? FindBinding(Guid id, out InputAction? action)
    {
        EnsureLinked();
        foreach (var m in maps)
            foreach (var a in m.actions)
                foreach (var b in a.bindings)
                    if (b.Id == id)
                    {
                        action = a;
                        return b;
                    }
        action = null;
        return null;
    }

    private bool _linked;
    private int _signature;

    internal void MarkChanged() => _linked = false;

    /// <summary>Links again when the structure changed since the last time (a list edited directly included).</summary>
    internal void EnsureLinked()
    {
        if (_linked && maps != null && _signature == Signature()) return;
        Relink();
    }

    private int Signature()
    {
        int s = maps.Count;
        foreach (var m in maps)
        {
            s = s * 31 + (m?.actions?.Count ?? -1);
            if (m?.actions == null) continue;
            foreach (var a in m.actions) s = s * 31 + (a?.bindings?.Count ?? -1);
        }
        return s;
    }

    internal void Relink()
    {
        name ??= "";
        maps ??= new List<InputActionMap>();
        if (maps.RemoveAll(m => m == null) > 0) Log.Error("[Input] Input actions " + name + " had empty action maps; they were removed");
        var seen = new HashSet<Guid>();
        foreach (var m in maps) m.Link(this, seen, name);
        _linked = true;
        _signature = Signature();
    }

    // ---- overrides ----

    private sealed class OverrideFile
    {
        public List<OverrideRecord?>? bindings = new();
    }

    private sealed class OverrideRecord
    {
        public string? action = "";
        public string? id = "";
        public string? path = "";
        public string? interactions = "";
        public string? processors = "";
    }

    /// <summary>
    /// Every binding override as JSON: {"bindings":[{"action":"Map/Action","id":"…","path":"…",
    /// "interactions":"","processors":""}]}; an empty string where that part has no override.
    /// </summary>
    public string SaveBindingOverridesAsJson()
    {
        EnsureLinked();
        var file = new OverrideFile();
        foreach (var m in maps)
            foreach (var a in m.actions)
                foreach (var b in a.bindings)
                {
                    if (!b.HasOverrides) continue;
                    file.bindings!.Add(new OverrideRecord
                    {
                        action = a.ToString(),
                        id = b.Id.ToString(),
                        path = b.OverridePath ?? "",
                        interactions = b.OverrideInteractions ?? "",
                        processors = b.OverrideProcessors ?? "",
                    });
                }
        return Json.ToJson(file);
    }

    /// <summary>
    /// Applies overrides saved by <see cref="SaveBindingOverridesAsJson"/>, first removing the current
    /// ones (unless told not to). Text that can't be read changes nothing: false and an error line.
    /// An entry whose id no binding has is reported and skipped; the others still apply.
    /// </summary>
    public bool LoadBindingOverridesFromJson(string? json, bool removeExisting = true)
    {
        EnsureLinked();
        if (!Json.TryRead(json, typeof(OverrideFile), out var obj, out var error))
        {
            Log.Error("[Input] Couldn't load the binding overrides of " + Describe() + ": " + error + "; the bindings stay as they are");
            return false;
        }
        var file = (OverrideFile)obj;
        if (removeExisting) ClearAllOverrides();
        foreach (var r in file.bindings ?? new List<OverrideRecord?>())
        {
            if (r == null) continue;
            if (!Guid.TryParse(r.id, out var id) || FindBinding(id, out _) is not { } b)
            {
                Log.Error("[Input] Couldn't apply the binding override for '" + r.action + "': " + Describe() + " has no binding with id '" + r.id + "'");
                continue;
            }
            if (!string.IsNullOrEmpty(r.path) && !InputLayouts.CanExist(r.path))
            {
                Log.Error("[Input] Couldn't apply the binding override for '" + r.action + "': no device has the control '"
                          + Log.Quote(r.path) + "'; the binding keeps its path");
                continue;
            }
            b.OverridePath = string.IsNullOrEmpty(r.path) ? null : r.path;
            b.OverrideInteractions = string.IsNullOrEmpty(r.interactions) ? null : r.interactions;
            b.OverrideProcessors = string.IsNullOrEmpty(r.processors) ? null : r.processors;
        }
        InputHub.bindingsVersion++;
        InputHub.RaiseActionChanged(this, InputActionChange.BoundControlsChanged);
        return true;
    }

    public void RemoveAllBindingOverrides()
    {
        EnsureLinked();
        ClearAllOverrides();
        InputHub.bindingsVersion++;
        InputHub.RaiseActionChanged(this, InputActionChange.BoundControlsChanged);
    }

    private void ClearAllOverrides()
    {
        foreach (var m in maps)
            foreach (var a in m.actions)
                foreach (var b in a.bindings) b.ClearOverrides();
    }

    private string Describe() => name.Length > 0 ? "input actions '" + name + "'" : "the input actions";

    public override string ToString() => name;
}
