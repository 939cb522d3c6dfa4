namespace Engine.InputSystem;

/// <summary>
/// One binding of an action: a control path ("&lt;Keyboard&gt;/w"), or a composite ("1DAxis",
/// "2DVector") followed by its named parts ("negative"/"positive"; "up"/"down"/"left"/"right").
/// The public fields are the asset's data; an override (from a rebind or a saved file) replaces the
/// path, interactions or processors at run time without touching them.
/// </summary>
public sealed class InputBinding
{
    /// <summary>The binding's id as text (a GUID). Left empty, the binding gets one made from its place in the asset, the same every run.</summary>
    public string id = "";
    /// <summary>A composite's name, or a part's name ("negative", "up"...).</summary>
    public string name = "";
    public string path = "";
    public string interactions = "";
    public string processors = "";
    public bool isComposite;
    public bool isPartOfComposite;

    public InputBinding() { }

    public InputBinding(string path, string interactions = "", string processors = "")
    {
        this.path = path ?? "";
        this.interactions = interactions ?? "";
        this.processors = processors ?? "";
    }

    /// <summary>The id, unique in its asset; set when the asset is read or built.</summary>
    public Guid Id { get; internal set; }

    public InputAction? Action { get; internal set; }

    public string? OverridePath { get; internal set; }
    public string? OverrideInteractions { get; internal set; }
    public string? OverrideProcessors { get; internal set; }

    public bool HasOverrides => OverridePath != null || OverrideInteractions != null || OverrideProcessors != null;

    public string EffectivePath => OverridePath ?? path ?? "";
    public string EffectiveInteractions => OverrideInteractions ?? interactions ?? "";
    public string EffectiveProcessors => OverrideProcessors ?? processors ?? "";

    internal void ClearOverrides() => OverridePath = OverrideInteractions = OverrideProcessors = null;

    public override string ToString() =>
        (isPartOfComposite ? name + ":" : "") + EffectivePath + (OverridePath != null ? " (override of " + path + ")" : "");
}

/// <summary>Adds the parts of a composite binding: <c>action.AddCompositeBinding("1DAxis").With("negative", "&lt;Keyboard&gt;/a")</c>.</summary>
public readonly struct CompositeSyntax
{
    private readonly InputAction _action;

    internal CompositeSyntax(InputAction action, int bindingIndex)
    {
        _action = action;
        BindingIndex = bindingIndex;
    }

    /// <summary>Index of the composite binding itself.</summary>
    public int BindingIndex { get; }

    public CompositeSyntax With(string part, string path, string interactions = "", string processors = "")
    {
        var list = _action.bindings;
        int at = BindingIndex + 1;
        while (at < list.Count && list[at].isPartOfComposite) at++;
        list.Insert(at, new InputBinding(path, interactions, processors) { name = part ?? "", isPartOfComposite = true });
        _action.StructureChanged();
        return this;
    }
}
