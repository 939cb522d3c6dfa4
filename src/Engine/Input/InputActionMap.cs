/*
 * Holds a list of actions and switches them on or off together, then raises one map-level change
 * through InputHub. Actions must be linked to their map before use, so Enable and Disable call
 * EnsureLinked first. A map listed in an asset leaves linking to that asset; otherwise Relink runs
 * Link here. Since the list is public, a stored signature reveals edits made directly to it.
 */
namespace Engine.InputSystem;

/// <summary>A named group of actions, enabled and disabled together; actions by name or by position in <see cref="actions"/>.</summary>
public sealed class InputActionMap
{
    public string name = "";
    public List<InputAction> actions = new();

    public InputActionMap() { }

    public InputActionMap(string name) { this.name = name ?? ""; }

    public InputActionAsset? Asset { get; internal set; }

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            if (actions == null) return false;
            foreach (var a in actions)
                if (a != null && a.Enabled) return true;
            return false;
        }
    }

    public void Enable()
    {
        EnsureLinked();
        foreach (var a in actions) a.EnableInternal();
        InputHub.RaiseActionChanged(this, InputActionChange.ActionMapEnabled);
    }

    public void Disable()
    {
        EnsureLinked();
        // Walks a copy, because a List enumerator throws if the list changes while DisableInternal
        // runs.
        foreach (var a in actions.ToArray()) a.DisableInternal();
        InputHub.RaiseActionChanged(this, InputActionChange.ActionMapDisabled);
    }

    public InputAction AddAction(string name, InputActionType type = InputActionType.Button, string? binding = null,
        string expectedControlType = "", string interactions = "", string processors = "")
    {
        var a = new InputAction(name, type, binding, expectedControlType, interactions, processors);
        actions ??= new List<InputAction>();
        actions.Add(a);
        Relink();
        return a;
    }

    /// <summary>The action of that name (any case), or null.</summary>
    public InputAction? FindAction(string actionName)
    {
        if (actions == null || actionName == null) return null;
        foreach (var a in actions)
            if (a != null && string.Equals(a.name, actionName, StringComparison.OrdinalIgnoreCase))
            {
                a.EnsureLinked();
                return a;
            }
        return null;
    }

    private bool _linked;
    private int _signature;

    internal void MarkChanged()
    {
        // Forces the next EnsureLinked of a standalone map to relink, even when the edit leaves
        // the signature unchanged.
        _linked = false;
        Asset?.MarkChanged();
    }

    internal void EnsureLinked()
    {
        // An Asset that no longer lists this map falls through to the branch below, where Relink
        // clears the stale reference.
        if (Asset != null && Asset.maps != null && Asset.maps.Contains(this)) Asset.EnsureLinked();
        else if (!_linked || Asset != null || actions == null || _signature != Signature()) Relink();
    }

    /// <summary>
    /// Mixes only counts: two actions with 1 and 3 bindings give (2 * 31 + 1) * 31 + 3 = 1956. A
    /// null action or null bindings list counts as -1, so it differs from an empty one.
    /// </summary>
    private int Signature()
    {
        int s = actions.Count;
        foreach (var a in actions) s = s * 31 + (a?.bindings?.Count ?? -1);
        return s;
    }

    internal void Relink()
    {
        if (Asset != null && Asset.maps.Contains(this)) Asset.Relink();
        else
        {
            Asset = null;
            Link(null, new HashSet<Guid>(), "");
        }
    }

    internal void Link(InputActionAsset? asset, HashSet<Guid> seen, string ownerKey)
    {
        Asset = asset;
        name ??= "";
        actions ??= new List<InputAction>();
        if (actions.RemoveAll(a => a == null) > 0) Log.Error("[Input] Action map " + name + " had empty actions; they were removed");
        // Nulls must be gone by here. A standalone map named "Player" passes the key "/Player",
        // and all its actions share one id set.
        foreach (var a in actions) a.Link(this, seen, ownerKey + "/" + name);
        _linked = true;
        // Taken last, so it describes the list after the removal and linking above.
        _signature = Signature();
    }

    public override string ToString() => name;
}
