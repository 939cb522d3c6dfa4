/*
 * Lets a player rebind one input action per UI row and keeps the shown text in step with the
 * actual bindings. A row resolves its action and binding id to an index, then either removes
 * overrides or starts an interactive operation whose callbacks enable the action again and refresh
 * the text. Enabled rows sit in a shared static list, which also decides when the single
 * InputHub.ActionChanged handler is attached. That handler redraws the rows touched by a binding
 * change made elsewhere. The reset button runs ResetToDefault over the rows it was given.
 */
using Engine;
using Engine.InputSystem;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>What a row raises after it refreshed its binding text.</summary>
public readonly record struct Velk_BindingDisplay(Velk_UI_RebindInput Row, string DisplayString, string DeviceLayoutName, string ControlPath);

/// <summary>What a row raises when a rebind starts or ends.</summary>
public readonly record struct Velk_RebindStep(Velk_UI_RebindInput Row, RebindingOperation Operation);

/// <summary>
/// One row of the rebinding list: the action's name, the binding's text, and an interactive rebind
/// that waits for the player's next key or button. A row that is disabled mid-rebind (the options
/// screen closing) ends the rebind, which enables the action again.
/// </summary>
public class Velk_UI_RebindInput : Velk_UIComponent
{
    public class UpdateBindingUIEvent : UiEvent<Velk_BindingDisplay> { }
    public class InteractiveRebindEvent : UiEvent<Velk_RebindStep> { }

    private InputAction? m_Action;
    private string m_BindingId = "";
    private DisplayStringOptions m_DisplayStringOptions;
    private Text? m_ActionLabel;
    private Text? m_BindingText;
    public GameObject? rebindOverlay;
    public Text? rebindPrompt;
    private UpdateBindingUIEvent? m_UpdateBindingUIEvent;
    private InteractiveRebindEvent? m_RebindStartEvent;
    private InteractiveRebindEvent? m_RebindStopEvent;
    [NonSerialized] private RebindingOperation? m_RebindOperation;

    /// <summary>
    /// Null exactly while no row is enabled, and so also the sign that OnActionChange is not
    /// subscribed; create, clear and subscribe must stay paired.
    /// </summary>
    private static List<Velk_UI_RebindInput>? s_RebindActionUIs;

    /// <summary>
    /// The registered reset drops the list together with its subscription. Clearing only the list
    /// would make the next OnEnable subscribe a second time, and each change would then redraw the
    /// rows twice.
    /// </summary>
    static Velk_UI_RebindInput() => StaticState.Register(() =>
    {
        if (s_RebindActionUIs != null) InputHub.ActionChanged -= OnActionChange;
        s_RebindActionUIs = null;
    });

    public InputAction? actionReference
    {
        get => m_Action;
        set
        {
            m_Action = value;
            UpdateActionLabel();
            UpdateBindingDisplay();
        }
    }

    public string bindingId
    {
        get => m_BindingId;
        set
        {
            m_BindingId = value ?? "";
            UpdateBindingDisplay();
        }
    }

    public DisplayStringOptions displayStringOptions
    {
        get => m_DisplayStringOptions;
        set
        {
            m_DisplayStringOptions = value;
            UpdateBindingDisplay();
        }
    }

    public Text? actionLabel
    {
        get => m_ActionLabel;
        set
        {
            m_ActionLabel = value;
            UpdateActionLabel();
        }
    }

    public Text? bindingText
    {
        get => m_BindingText;
        set
        {
            m_BindingText = value;
            UpdateBindingDisplay();
        }
    }

    /// <summary>
    /// These events are created when first read, so a null field means nobody has asked for the
    /// event. PerformInteractiveRebind uses that to decide whether the row must show its own
    /// waiting text.
    /// </summary>
    public UpdateBindingUIEvent updateBindingUIEvent => m_UpdateBindingUIEvent ??= new UpdateBindingUIEvent();
    public InteractiveRebindEvent startRebindEvent => m_RebindStartEvent ??= new InteractiveRebindEvent();
    public InteractiveRebindEvent stopRebindEvent => m_RebindStopEvent ??= new InteractiveRebindEvent();
    public RebindingOperation? ongoingRebind => m_RebindOperation;

    /// <summary>
    /// While rows are enabled this is the live list, so it changes under a caller whose loop
    /// enables or disables rows.
    /// </summary>
    public static IReadOnlyList<Velk_UI_RebindInput> EnabledRows => (IReadOnlyList<Velk_UI_RebindInput>?)s_RebindActionUIs ?? Array.Empty<Velk_UI_RebindInput>();

    public void UpdateActionLabel()
    {
        if (m_ActionLabel) m_ActionLabel.Value = m_Action != null ? m_Action.name : "";
    }

    /// <summary>
    /// Without an action, or with an id that doesn't parse or isn't found, the three strings stay
    /// empty and are still written and raised, which clears text left from an earlier binding.
    /// </summary>
    public void UpdateBindingDisplay()
    {
        string display = "", layout = "", path = "";
        if (m_Action != null)
        {
            int i = Guid.TryParse(m_BindingId, out var id) ? m_Action.FindBindingIndex(id) : -1;
            if (i >= 0) display = m_Action.GetBindingDisplayString(i, out layout, out path, m_DisplayStringOptions);
        }
        if (m_BindingText) m_BindingText.Value = display;
        m_UpdateBindingUIEvent?.Invoke(new Velk_BindingDisplay(this, display, layout, path));
    }

    /// <summary>The action and the index of the row's binding; false with no action or id, and an error line for an id the action lacks.</summary>
    public bool ResolveActionAndBinding(out InputAction? action, out int bindingIndex)
    {
        bindingIndex = -1;
        action = m_Action;
        if (action == null || string.IsNullOrEmpty(m_BindingId)) return false;
        if (Guid.TryParse(m_BindingId, out var id)) bindingIndex = action.FindBindingIndex(id);
        // An id that isn't a valid Guid also ends up here, because the index is still -1.
        if (bindingIndex == -1)
        {
            Log.Error(string.Format("Cannot find binding with ID '{0}' on '{1}'", m_BindingId, action) + " (" + GameObject.Name + ")");
            return false;
        }
        return true;
    }

    public void ResetToDefault()
    {
        if (!ResolveActionAndBinding(out var action, out int index)) return;
        if (action!.bindings[index].isComposite)
        {
            // Overrides sit on the parts, which directly follow their composite. With a composite
            // at 3 and parts at 4 to 7, this clears 4, 5, 6 and 7 and stops at 8, the first
            // binding that is no part.
            for (int i = index + 1; i < action.bindings.Count && action.bindings[i].isPartOfComposite; i++)
                action.RemoveBindingOverride(i);
        }
        else action.RemoveBindingOverride(index);
        UpdateBindingDisplay();
    }

    public void StartInteractiveRebind()
    {
        if (!ResolveActionAndBinding(out var action, out int index)) return;
        if (action!.bindings[index].isComposite)
        {
            // A composite takes no input itself, so the rebind begins at its first part and the
            // completion callback moves on through the rest. A composite without parts does
            // nothing.
            int first = index + 1;
            if (first < action.bindings.Count && action.bindings[first].isPartOfComposite)
                PerformInteractiveRebind(action, first, allCompositeParts: true);
        }
        else PerformInteractiveRebind(action, index);
    }

    /// <summary>
    /// Expects a valid index into the action's bindings. With allCompositeParts set, each completed
    /// part starts the next one, while a cancel ends the whole chain.
    /// </summary>
    public void PerformInteractiveRebind(InputAction action, int bindingIndex, bool allCompositeParts = false)
    {
        // Only one operation per row may listen at a time, so a running one is cancelled before
        // the action is disabled for the new one.
        m_RebindOperation?.Cancel();
        action.Disable();

        void CleanUp()
        {
            m_RebindOperation?.Dispose();
            m_RebindOperation = null;
        }

        m_RebindOperation = action.PerformInteractiveRebinding(bindingIndex)
            .OnCancel(op =>
            {
                action.Enable();
                // Listeners get the operation before CleanUp disposes it, here and on completion,
                // so they can still read it during the call.
                m_RebindStopEvent?.Invoke(new Velk_RebindStep(this, op));
                if (rebindOverlay) rebindOverlay.SetActive(false);
                UpdateBindingDisplay();
                CleanUp();
            })
            .OnComplete(op =>
            {
                action.Enable();
                if (rebindOverlay) rebindOverlay.SetActive(false);
                m_RebindStopEvent?.Invoke(new Velk_RebindStep(this, op));
                UpdateBindingDisplay();
                // Must come before the next part is started: otherwise the Cancel at the top of
                // PerformInteractiveRebind would hit the operation that has just completed.
                CleanUp();
                if (!allCompositeParts) return;
                int next = bindingIndex + 1;
                // Part 4 of a composite at 3 leads to 5, and so on. The following composite is not
                // itself a part, so the chain can't run into it.
                if (next < action.bindings.Count && action.bindings[next].isPartOfComposite)
                    PerformInteractiveRebind(action, next, true);
            });

        var binding = action.bindings[bindingIndex];
        // For a part named "up" with expected type "Button" the prompt reads: Binding 'up'.
        // Waiting for Button input...
        string prefix = binding.isPartOfComposite ? "Binding '" + binding.name + "'. " : "";
        if (rebindOverlay) rebindOverlay.SetActive(true);
        if (rebindPrompt)
        {
            var expected = m_RebindOperation.ExpectedControlType;
            rebindPrompt.Value = string.IsNullOrEmpty(expected)
                ? prefix + "Waiting for input..."
                : prefix + "Waiting for " + expected + " input...";
        }
        // Fallback for a row with no overlay, no prompt and no start event requested: the
        // binding's own text shows the wait. Both callbacks replace it through
        // UpdateBindingDisplay.
        if (!rebindOverlay && !rebindPrompt && m_RebindStartEvent == null && m_BindingText)
            m_BindingText.Value = "<Waiting...>";

        // Started last, once the overlay, prompt and listeners are ready. The local is needed
        // because a listener may change m_RebindOperation during the event.
        var started = m_RebindOperation;
        m_RebindStartEvent?.Invoke(new Velk_RebindStep(this, started));
        started.Start();
    }

    public override void OnEnable()
    {
        // The first enabled row subscribes for the whole class; later rows only join the list.
        if (s_RebindActionUIs == null)
        {
            s_RebindActionUIs = new List<Velk_UI_RebindInput>();
            InputHub.ActionChanged += OnActionChange;
        }
        s_RebindActionUIs.Add(this);
    }

    public override void OnDisable()
    {
        // Dispose enables the action again; the callbacks are dropped with it.
        m_RebindOperation?.Dispose();
        m_RebindOperation = null;
        // The dropped callbacks would have hidden the overlay, so it has to be done here.
        if (rebindOverlay) rebindOverlay.SetActive(false);
        // The static reset may already have cleared the list and unsubscribed.
        if (s_RebindActionUIs == null) return;
        s_RebindActionUIs.Remove(this);
        if (s_RebindActionUIs.Count == 0)
        {
            s_RebindActionUIs = null;
            InputHub.ActionChanged -= OnActionChange;
        }
    }

    /// <summary>
    /// The sender may be an action, a map or an asset. Each step below widens it, so a changed
    /// action also yields its map and asset, and rows for other actions of that asset are refreshed
    /// too.
    /// </summary>
    private static void OnActionChange(object obj, InputActionChange change)
    {
        if (change != InputActionChange.BoundControlsChanged || s_RebindActionUIs == null) return;
        var action = obj as InputAction;
        var map = action?.ActionMap ?? obj as InputActionMap;
        var asset = map?.Asset ?? obj as InputActionAsset;
        // Works on a copy, since a listener of the update event may enable or disable rows, and
        // changing the list during the loop would throw.
        foreach (var row in s_RebindActionUIs.ToArray())
        {
            var a = row.m_Action;
            if (a == null) continue;
            // The null checks matter: without them, a row whose action has no map or asset would
            // match a sender that has none either.
            if (a == action || (map != null && a.ActionMap == map) || (asset != null && a.ActionMap?.Asset == asset))
                row.UpdateBindingDisplay();
        }
    }
}

/// <summary>The button that puts every rebinding row back to the asset's bindings.</summary>
public class Velk_UI_RebindInputReset : Velk_UIComponent
{
    public Velk_UI_RebindInput?[] rebindInputs = Array.Empty<Velk_UI_RebindInput?>();

    public void OnClick()
    {
        foreach (var row in rebindInputs)
            if (row) row.ResetToDefault();
    }
}
