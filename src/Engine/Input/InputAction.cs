/*
 * Turns the state of device controls into one value per action and update, and that value into
 * started, performed and cancelled callbacks. Bindings are public data: Link checks them and gives
 * them ids, and EnsureResolved finds the controls they reach, again whenever the hub's shared
 * bindings version moves. Update takes the strongest binding, works out presses and releases, and
 * passes them to the rules of the interaction or action type, which call Fire. Handlers may
 * disable the action in the middle of this, so a step that follows a callback first checks that it
 * is still enabled.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.InputSystem;

/// <summary>
/// Value: continuous (started when it leaves rest, performed on every change, cancelled back at rest).
/// Button: started and performed when pressed past the press point, cancelled on release.
/// PassThrough: performed on every change, never started or cancelled.
/// </summary>
public enum InputActionType { Value, Button, PassThrough }

/// <summary>
/// Waiting means enabled and ready for the next start. Canceled lasts only while the cancel
/// handlers run, since Fire then goes back to Waiting. A disabled action reports Disabled whatever
/// its stored phase is.
/// </summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// A named input with bindings. The public fields are data (what an asset's JSON holds); the rest is
/// run-time state. Read it each frame with <see cref="ReadValue{T}"/> (float or Vector2), or listen to
/// <see cref="Started"/>, <see cref="Performed"/> and <see cref="Canceled"/>. Values and callbacks
/// update once per frame, at the input update before the frame handlers.
/// </summary>
public sealed class InputAction
{
    public string name = "";
    /// <summary>"Button", "Value" or "PassThrough".</summary>
    public string type = "Button";
    /// <summary>"Axis", "Button", "Vector2", "Stick"...: decides float or vector values and what a rebind waits for. Empty: taken from the first binding.</summary>
    public string expectedControlType = "";
    /// <summary>Interactions for every binding that has none of its own.</summary>
    public string interactions = "";
    /// <summary>Processors applied to the action's value, after those of the binding.</summary>
    public string processors = "";
    /// <summary>
    /// May be changed directly: EnsureLinked notices when the count differs from the one last
    /// linked. Replacing an entry in place keeps the count and needs StructureChanged to be seen.
    /// Parts must directly follow their composite, because their place is what ties them to it.
    /// </summary>
    public List<InputBinding> bindings = new();

    public InputAction() { }

    public InputAction(string name, InputActionType type = InputActionType.Button, string? binding = null,
        string expectedControlType = "", string interactions = "", string processors = "")
    {
        this.name = name ?? "";
        this.type = type.ToString();
        this.expectedControlType = expectedControlType ?? "";
        this.interactions = interactions ?? "";
        this.processors = processors ?? "";
        if (!string.IsNullOrEmpty(binding)) bindings.Add(new InputBinding(binding));
    }

    /// <summary>
    /// A snapshot: value, phase and time are taken when the callback is made, so a context that a
    /// handler keeps doesn't follow later updates, while its Action does show the live state.
    /// </summary>
    public readonly struct CallbackContext
    {
        private readonly Vector2 _value;
        private readonly bool _isVector;

        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control, Vector2 value, bool isVector, double time)
        {
            Action = action;
            Phase = phase;
            Control = control;
            _value = value;
            _isVector = isVector;
            Time = time;
        }

        public InputAction Action { get; }
        public InputActionPhase Phase { get; }
        /// <summary>The control that drove the action, when one did.</summary>
        public InputControl? Control { get; }
        /// <summary>Real time (seconds since start) of the update that called back.</summary>
        public double Time { get; }
        public T ReadValue<T>() where T : struct => ConvertValue<T>(_value, _isVector);
        /// <summary>
        /// Measured against the hub's default press point, not that of the binding's interaction,
        /// so it can differ from IsPressed.
        /// </summary>
        public bool ReadValueAsButton() => Magnitude(_value, _isVector) >= InputHub.Settings.DefaultButtonPressPoint;
        public override string ToString() => Action + " " + Phase;
    }

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Canceled;

    public InputActionMap? ActionMap { get; internal set; }
    public InputActionType Type => _type;
    public bool Enabled { get; private set; }
    public InputActionPhase Phase => Enabled ? _phase : InputActionPhase.Disabled;
    /// <summary>The control that moved the action last, while it is in progress.</summary>
    public InputControl? ActiveControl => Enabled ? _activeControl : null;

    /// <summary>Every control the bindings reach on the devices plugged in now.</summary>
    public IReadOnlyList<InputControl> Controls
    {
        get
        {
            EnsureResolved();
            return _controls;
        }
    }

    // ---- run-time state ----

    private enum CompositeKind { None, Axis1D, Vector2D }
    private enum PartKind { None, Negative, Positive, Up, Down, Left, Right }

    /// <summary>
    /// One entry per binding, at the same index. A composite's entry holds its kind and no
    /// controls; the controls stay with the entries of its parts. Ignored entries are passed over
    /// when values are computed.
    /// </summary>
    private struct Resolved
    {
        public InputControl[] Controls;
        public InputModifiers.Processor[] Processors;
        public InputModifiers.Interaction Interaction;
        public CompositeKind Composite;
        public int SideWins;              // 1D: 0 neither, 1 positive, 2 negative
        public PartKind Part;
        public bool Ignored;
    }

    private bool _linked;
    private int _linkedCount = -1;
    /// <summary>
    /// Holds Button until Link has parsed the type text.
    /// </summary>
    private InputActionType _type = InputActionType.Button;
    /// <summary>
    /// The hub version that the resolved entries were built for; -1 forces a fresh resolve.
    /// </summary>
    private int _resolvedVersion = -1;
    private Resolved[] _resolved = Array.Empty<Resolved>();
    private readonly List<InputControl> _controls = new();
    private InputModifiers.Processor[] _actionProcessors = InputModifiers.NoProcessors;
    private InputModifiers.Interaction _actionInteraction = InputModifiers.Interaction.None;
    private bool _isVector;

    private InputActionPhase _phase = InputActionPhase.Disabled;
    private Vector2 _value;
    private InputControl? _activeControl;
    private bool _pressed;
    /// <summary>
    /// Hub update counts of the last press, release and perform, -1 for none since the action was
    /// enabled. Comparing them with the current count makes the "this frame" answers expire by
    /// themselves.
    /// </summary>
    private int _pressedUpdate = -1, _releasedUpdate = -1, _performedUpdate = -1;
    /// <summary>
    /// Rules the current press. Update picks it only while unpressed and waiting, so another
    /// binding that becomes stronger can't change the rules in mid-press.
    /// </summary>
    private InputModifiers.Interaction _interaction = InputModifiers.Interaction.None;
    private double _pressTime, _now;
    private bool _holdDone;
    /// <summary>
    /// While set, updates do nothing until the action's value has been at rest once.
    /// </summary>
    private bool _waitForRest;

    // ---- reading ----

    /// <summary>The value of this frame: float (an axis, a button 0..1) or Vector2; 0 while disabled.</summary>
    public T ReadValue<T>() where T : struct => ConvertValue<T>(Enabled ? _value : Vector2.Zero, _isVector);

    /// <summary>Pressed past the press point (0.5 by default), for every kind of action.</summary>
    public bool IsPressed() => Enabled && _pressed;
    public bool WasPressedThisFrame() => Enabled && _pressedUpdate == InputHub.UpdateCount;
    public bool WasReleasedThisFrame() => Enabled && _releasedUpdate == InputHub.UpdateCount;
    public bool WasPerformedThisFrame() => Enabled && _performedUpdate == InputHub.UpdateCount;
    public bool IsInProgress() => Enabled && _phase is InputActionPhase.Started or InputActionPhase.Performed;

    private static readonly HashSet<Type> ReportedTypes = new();

    /// <summary>
    /// Unsafe.As reinterprets the bits without converting, so each branch first makes a local of
    /// exactly the type T. A vector read as a number gives its length: (-0.6, 0.8) reads as 1 and
    /// loses its direction. A scalar keeps its sign, and read as Vector2 it has its value in X.
    /// </summary>
    internal static T ConvertValue<T>(Vector2 v, bool isVector) where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            float f = isVector ? v.Length() : v.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref v);
        if (typeof(T) == typeof(double))
        {
            double d = isVector ? v.Length() : v.X;
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = Magnitude(v, isVector) >= InputHub.Settings.DefaultButtonPressPoint;
            return Unsafe.As<bool, T>(ref b);
        }
        // Reads may come every frame, so each unsupported type is logged once and the caller gets
        // the default value. The set is shared by all actions, hence the lock.
        lock (ReportedTypes)
            if (ReportedTypes.Add(typeof(T)))
                Log.Error("[Input] Actions can't be read as " + typeof(T).Name + "; read float, double, bool or Vector2");
        return default;
    }

    private static float Magnitude(Vector2 v, bool isVector) => isVector ? v.Length() : MathF.Abs(v.X);

    // ---- enabling ----

    public void Enable()
    {
        if (Enabled) return;
        EnableInternal();
        InputHub.RaiseActionChanged(this, InputActionChange.ActionEnabled);
    }

    public void Disable()
    {
        if (!Enabled) return;
        if (DisableInternal()) InputHub.RaiseActionChanged(this, InputActionChange.ActionDisabled);
    }

    /// <summary>
    /// Finds the controls and clears the state before the hub is told of the action, so no press
    /// from an earlier enabled period reaches the first update. A control that is already held then
    /// counts as a new press.
    /// </summary>
    internal void EnableInternal()
    {
        if (Enabled) return;
        EnsureResolved();
        Enabled = true;
        ResetState(InputActionPhase.Waiting);
        InputHub.Register(this);
    }

    /// <summary>Cancels an action in progress. False when a cancel handler enabled it again.</summary>
    internal bool DisableInternal()
    {
        if (!Enabled) return true;
        // Turned off before the cancel callback, so the handler sees a disabled action and
        // enabling it again from there can be detected. In that case the reset below is skipped,
        // because the state already belongs to the new enabled period. The callback's context
        // still carries the last value.
        Enabled = false;
        InputHub.Unregister(this);
        if (_phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            _now = Time.RealtimeSinceStartup;
            Fire(InputActionPhase.Canceled);
            if (Enabled) return false;
        }
        ResetState(InputActionPhase.Disabled);
        return true;
    }

    /// <summary>After a rebind: the press that picked the control doesn't also trigger the action.</summary>
    internal void EnableIgnoringHeld()
    {
        Enable();
        // Must come after Enable, whose reset would clear it. It copies Enabled because a listener
        // to the enabled event may have turned the action off again.
        _waitForRest = Enabled;
    }

    /// <summary>A new game host: off, without callbacks.</summary>
    internal void ResetQuietly()
    {
        Enabled = false;
        ResetState(InputActionPhase.Disabled);
    }

    /// <summary>
    /// The press time and the current time are left alone, because a press or an update sets them
    /// before they are read.
    /// </summary>
    private void ResetState(InputActionPhase phase)
    {
        _phase = phase;
        _value = Vector2.Zero;
        _activeControl = null;
        _pressed = false;
        _holdDone = false;
        _waitForRest = false;
        _interaction = InputModifiers.Interaction.None;
        _pressedUpdate = _releasedUpdate = _performedUpdate = -1;
    }

    // ---- building in code ----

    public InputBinding AddBinding(string path, string interactions = "", string processors = "")
    {
        var b = new InputBinding(path, interactions, processors);
        bindings.Add(b);
        StructureChanged();
        return b;
    }

    /// <summary>"1DAxis" (parts negative, positive; parameter whichSideWins 0 neither, 1 positive, 2 negative) or "2DVector" (parts up, down, left, right).</summary>
    public CompositeSyntax AddCompositeBinding(string composite, string interactions = "", string processors = "")
    {
        // For "1DAxis(whichSideWins=1)" the path keeps the parameters, which resolving reads
        // later, and the name becomes "1DAxis".
        bindings.Add(new InputBinding(composite, interactions, processors) { isComposite = true, name = CompositeName(composite) });
        StructureChanged();
        return new CompositeSyntax(this, bindings.Count - 1);
    }

    private static string CompositeName(string composite)
    {
        var s = composite ?? "";
        int open = s.IndexOf('(');
        return open < 0 ? s : s[..open];
    }

    /// <summary>
    /// An enabled action is linked and resolved again at once; a disabled one waits until something
    /// needs its bindings.
    /// </summary>
    internal void StructureChanged()
    {
        _linked = false;
        ActionMap?.MarkChanged();
        if (Enabled) EnsureResolved();
    }

    public int FindBindingIndex(Guid id)
    {
        EnsureLinked();
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].Id == id) return i;
        return -1;
    }

    // ---- overrides ----

    /// <summary>
    /// Replaces a binding's path (and optionally its interactions and processors) until removed; null
    /// or empty leaves that part as the asset has it. False (and an error line) for a bad index.
    /// </summary>
    public bool ApplyBindingOverride(int bindingIndex, string? path, string? interactions = null, string? processors = null)
    {
        if (!CheckIndex(bindingIndex, "apply a binding override to")) return false;
        var b = bindings[bindingIndex];
        // Each call sets all three parts, so giving only a path also drops an earlier override of
        // the interactions or processors.
        b.OverridePath = string.IsNullOrEmpty(path) ? null : path;
        b.OverrideInteractions = string.IsNullOrEmpty(interactions) ? null : interactions;
        b.OverrideProcessors = string.IsNullOrEmpty(processors) ? null : processors;
        BindingsChanged();
        return true;
    }

    public bool RemoveBindingOverride(int bindingIndex)
    {
        if (!CheckIndex(bindingIndex, "remove the binding override of")) return false;
        bindings[bindingIndex].ClearOverrides();
        BindingsChanged();
        return true;
    }

    public void RemoveAllBindingOverrides()
    {
        EnsureLinked();
        foreach (var b in bindings) b.ClearOverrides();
        BindingsChanged();
    }

    private void BindingsChanged()
    {
        // The version is shared, so other actions resolve again too at their next use. It moves
        // before the event is raised, so a listener that reads Controls gets the new ones.
        InputHub.bindingsVersion++;
        InputHub.RaiseActionChanged(this, InputActionChange.BoundControlsChanged);
    }

    private bool CheckIndex(int bindingIndex, string what)
    {
        EnsureLinked();
        if (bindingIndex >= 0 && bindingIndex < bindings.Count) return true;
        Log.Error("[Input] Couldn't " + what + " binding " + bindingIndex + " of " + this + ": it has " + bindings.Count + " bindings");
        return false;
    }

    // ---- display ----

    public string GetBindingDisplayString(int bindingIndex, DisplayStringOptions options = DisplayStringOptions.None) =>
        GetBindingDisplayString(bindingIndex, out _, out _, options);

    /// <summary>
    /// "W", "Left Stick X", "Right Trigger"; a composite shows its parts joined by '/' ("A/D").
    /// Also gives the binding's device layout ("Gamepad") and control path ("leftStick/x"), both empty for a composite.
    /// </summary>
    public string GetBindingDisplayString(int bindingIndex, out string deviceLayoutName, out string controlPath,
        DisplayStringOptions options = DisplayStringOptions.None)
    {
        deviceLayoutName = controlPath = "";
        if (!CheckIndex(bindingIndex, "show")) return "";
        var b = bindings[bindingIndex];
        if (!b.isComposite)
            return InputControlPath.ToDisplayString(PathFor(b, options), out deviceLayoutName, out controlPath, options);
        // A composite's own path names no control, so its text is built from the parts after it,
        // up to the first binding that isn't a part.
        var sb = new StringBuilder();
        for (int i = bindingIndex + 1; i < bindings.Count && bindings[i].isPartOfComposite; i++)
        {
            if (sb.Length > 0) sb.Append('/');
            sb.Append(InputControlPath.ToDisplayString(PathFor(bindings[i], options), options));
        }
        return sb.ToString();
    }

    /// <summary>Every binding (composites as one), joined by " | ".</summary>
    public string GetBindingDisplayString(DisplayStringOptions options = DisplayStringOptions.None)
    {
        EnsureLinked();
        var sb = new StringBuilder();
        for (int i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].isPartOfComposite) continue;
            var s = GetBindingDisplayString(i, options);
            if (s.Length == 0) continue;
            if (sb.Length > 0) sb.Append(" | ");
            sb.Append(s);
        }
        return sb.ToString();
    }

    private static string PathFor(InputBinding b, DisplayStringOptions options) =>
        (options & DisplayStringOptions.IgnoreBindingOverrides) != 0 ? b.path ?? "" : b.EffectivePath;

    // ---- rebinding ----

    /// <summary>An interactive rebind of one binding; configure it, then <see cref="RebindingOperation.Start"/>.</summary>
    public RebindingOperation PerformInteractiveRebinding(int bindingIndex)
    {
        EnsureLinked();
        return new RebindingOperation(this, bindingIndex);
    }

    /// <summary>What a rebind of the binding waits for: a part of a 1D axis an axis, of a 2D vector a button.</summary>
    internal string? ExpectedControlTypeFor(int bindingIndex)
    {
        if (bindingIndex >= 0 && bindingIndex < bindings.Count && bindings[bindingIndex].isPartOfComposite)
        {
            // Walks back over sibling parts to their composite, whose kind decides: the part "up"
            // of a vector action waits for a button, although the action itself expects a vector.
            // An unknown composite gives null. Meeting a plain binding first means the part has no
            // composite, and the action's own type is used.
            for (int i = bindingIndex - 1; i >= 0; i--)
            {
                if (bindings[i].isPartOfComposite) continue;
                if (!bindings[i].isComposite) break;
                return KindOf(bindings[i].path) switch
                {
                    CompositeKind.Axis1D => "Axis",
                    CompositeKind.Vector2D => "Button",
                    _ => null,
                };
            }
        }
        return string.IsNullOrEmpty(expectedControlType) ? null : expectedControlType;
    }

    // ---- linking ----

    internal void EnsureLinked()
    {
        bindings ??= new List<InputBinding>();
        if (_linked && _linkedCount == bindings.Count) return;
        var map = ActionMap;
        // An action that its map still lists is linked through the map. Otherwise it forgets the
        // map and links alone, with ids checked only among its own bindings.
        if (map != null && map.actions.Contains(this)) map.Relink();
        else
        {
            ActionMap = null;
            Link(null, new HashSet<Guid>(), "");
        }
    }

    /// <summary>
    /// Takes the data as read or built: type, binding ids (made up from the binding's place when
    /// missing, replaced when malformed or repeated), paths, composites; problems are logged once here.
    /// </summary>
    internal void Link(InputActionMap? map, HashSet<Guid> seen, string ownerKey)
    {
        // Set first, because the error lines below name the action through ToString, which reads
        // the map.
        ActionMap = map;
        name ??= "";
        bindings ??= new List<InputBinding>();
        if (bindings.RemoveAll(b => b == null) > 0) Log.Error("[Input] " + this + " had empty bindings; they were removed");
        if (string.IsNullOrEmpty(type)) _type = InputActionType.Button;
        else if (!Enum.TryParse(type, ignoreCase: true, out _type) || !Enum.IsDefined(_type))
        {
            // Enum.TryParse also accepts numbers, so "7" parses and it is IsDefined that turns it
            // down.
            Log.Error("[Input] " + this + " has an unknown type '" + type + "'; it works as a Button");
            _type = InputActionType.Button;
        }
        // The results are dropped: this parse is there to report problems under the action's name.
        // EnsureResolved parses again, without a name, for use.
        InputModifiers.ParseProcessors(processors, this.ToString());
        InputModifiers.ParseInteraction(interactions, this.ToString());

        var kind = CompositeKind.None;
        bool inComposite = false;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            b.Action = this;
            b.id ??= "";
            b.path ??= "";
            b.name ??= "";
            string where = "binding " + i + " of " + this;
            // With the owner key "Play" and the action "Jump" the first binding's key is
            // "Play/Jump#0". A made-up id thus hangs on names and position: renaming the action or
            // putting a binding in front gives a different id, and overrides saved under the old
            // one no longer match.
            string key = ownerKey + "/" + name + "#" + i;
            Guid id;
            if (b.id.Length == 0) id = DeriveId(key);
            else if (!Guid.TryParse(b.id, out id))
            {
                Log.Error("[Input] The id '" + b.id + "' of " + where + " is not a GUID; the binding gets a made-up one");
                id = DeriveId(key);
            }
            // The set comes from the caller, so ids are kept apart across everything linked with
            // the same set. The first binding to claim an id keeps it.
            if (!seen.Add(id))
            {
                Log.Error("[Input] The id " + id + " of " + where + " is already taken; the binding gets a made-up one");
                id = DeriveId(key + "#again");
                seen.Add(id);
            }
            b.Id = id;

            if (b.isComposite)
            {
                kind = KindOf(b.path);
                inComposite = true;
                if (kind == CompositeKind.None)
                    Log.Error("[Input] Unknown composite '" + b.path + "' in " + where + "; it and its parts are ignored");
            }
            else if (b.isPartOfComposite)
            {
                // A part is judged by the nearest composite before it. After an unknown composite
                // only that composite's error is logged, not one more for each part.
                if (!inComposite) Log.Error("[Input] " + where + " is a composite part without a composite; it is ignored");
                else if (kind != CompositeKind.None && PartOf(b.name, kind) == PartKind.None)
                    Log.Error("[Input] Unknown part '" + b.name + "' of a " + bindings[FindComposite(i)].path + " composite in " + where + "; it is ignored");
                CheckPath(b.path, where);
            }
            else
            {
                inComposite = false;
                CheckPath(b.path, where);
            }
            InputModifiers.ParseProcessors(b.processors, where);
            InputModifiers.ParseInteraction(b.interactions, where);
        }
        // Must be set before EnsureResolved below, which calls EnsureLinked; otherwise an enabled
        // action would link itself again without end. The version is reset because the bindings
        // may have changed while the hub's version stood still.
        _linked = true;
        _linkedCount = bindings.Count;
        _resolvedVersion = -1;
        if (Enabled) EnsureResolved();
    }

    private int FindComposite(int partIndex)
    {
        for (int i = partIndex - 1; i >= 0; i--)
            if (bindings[i].isComposite) return i;
        return 0;
    }

    /// <summary>
    /// An empty path passes without an error: it binds nothing until an override supplies one.
    /// </summary>
    private static void CheckPath(string path, string where)
    {
        if (path.Length > 0 && !InputControlPath.TryParse(path, out _, out _))
            Log.Error("[Input] Couldn't read the path '" + path + "' of " + where + "; it binds nothing");
    }

    /// <summary>The same text gives the same id every run, so saved overrides find their bindings again.</summary>
    private static Guid DeriveId(string key) => new(MD5.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>
    /// Parameters, case and outer spaces don't matter, and "Axis" and "Dpad" are accepted as second
    /// names.
    /// </summary>
    private static CompositeKind KindOf(string? path)
    {
        var n = CompositeName(path ?? "").Trim();
        if (n.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) || n.Equals("Axis", StringComparison.OrdinalIgnoreCase)) return CompositeKind.Axis1D;
        if (n.Equals("2DVector", StringComparison.OrdinalIgnoreCase) || n.Equals("Dpad", StringComparison.OrdinalIgnoreCase)) return CompositeKind.Vector2D;
        return CompositeKind.None;
    }

    /// <summary>
    /// A name that belongs to the other kind is no part here: "up" fits a 2D vector but gives None
    /// in a 1D axis.
    /// </summary>
    private static PartKind PartOf(string? part, CompositeKind kind)
    {
        var p = (part ?? "").Trim().ToLowerInvariant();
        return kind switch
        {
            CompositeKind.Axis1D => p switch { "negative" => PartKind.Negative, "positive" => PartKind.Positive, _ => PartKind.None },
            CompositeKind.Vector2D => p switch
            {
                "up" => PartKind.Up, "down" => PartKind.Down, "left" => PartKind.Left, "right" => PartKind.Right, _ => PartKind.None,
            },
            _ => PartKind.None,
        };
    }

    // ---- resolving controls ----

    private void EnsureResolved()
    {
        EnsureLinked();
        // Runs on each update, so the usual case ends here. The work below is done only after the
        // shared version moved or Link reset this one.
        if (_resolvedVersion == InputHub.bindingsVersion) return;
        _resolvedVersion = InputHub.bindingsVersion;
        _controls.Clear();
        int n = bindings.Count;
        if (_resolved.Length != n) _resolved = new Resolved[n];
        _actionProcessors = InputModifiers.ParseProcessors(processors, null);
        _actionInteraction = InputModifiers.ParseInteraction(interactions, null);

        var kind = CompositeKind.None;
        // A guess for actions whose expectedControlType is empty or unknown. The first known
        // composite, or the first plain binding that reaches a control, sets it and later ones
        // don't change it: a stick listed before a key makes a vector action. With no hint the
        // action is a scalar.
        bool? vectorHint = null;
        for (int i = 0; i < n; i++)
        {
            var b = bindings[i];
            ref var r = ref _resolved[i];
            r = default;
            r.Controls = Array.Empty<InputControl>();
            r.Processors = InputModifiers.ParseProcessors(b.EffectiveProcessors, null);
            r.Interaction = InputModifiers.ParseInteraction(b.EffectiveInteractions, null);
            if (b.isComposite)
            {
                // Read from the binding's own path, so an override path on a composite doesn't
                // change its kind or which side wins. The kind is carried on to the parts that
                // follow.
                kind = r.Composite = KindOf(b.path);
                r.Ignored = kind == CompositeKind.None;
                if (kind == CompositeKind.Axis1D)
                    r.SideWins = InputModifiers.Int(InputModifiers.ParseOne(b.path, null).Args, "whichSideWins", 0);
                if (!r.Ignored) vectorHint ??= kind == CompositeKind.Vector2D;
                continue;
            }
            if (b.isPartOfComposite)
            {
                r.Part = PartOf(b.name, kind);
                if (kind == CompositeKind.None || r.Part == PartKind.None)
                {
                    r.Ignored = true;
                    continue;
                }
            }
            else kind = CompositeKind.None;

            r.Controls = FindControls(b.EffectivePath);
            foreach (var c in r.Controls)
                if (!_controls.Contains(c)) _controls.Add(c);
            if (!b.isPartOfComposite && r.Controls.Length > 0) vectorHint ??= r.Controls[0].IsVector;
        }
        _isVector = (expectedControlType ?? "").ToLowerInvariant() switch
        {
            "vector2" or "stick" or "dpad" => true,
            "axis" or "button" or "key" or "analog" or "integer" or "digital" => false,
            _ => vectorHint ?? false,
        };
    }

    /// <summary>
    /// Takes at most one control from each device, so with two gamepads plugged in one path can
    /// give two controls, in the hub's device order. Devices whose layout builds on the path's
    /// layout match too. A path that can't be read, or that names no control, gives an empty array.
    /// </summary>
    private static InputControl[] FindControls(string path)
    {
        if (!InputControlPath.TryParse(path, out var layout, out var controlPath) || controlPath.Length == 0)
            return Array.Empty<InputControl>();
        List<InputControl>? found = null;
        foreach (var d in InputHub.Devices)
        {
            if (!InputLayouts.IsBasedOn(d.Layout, layout)) continue;
            var c = d.TryGetControl(controlPath);
            if (c != null) (found ??= new List<InputControl>()).Add(c);
        }
        return found == null ? Array.Empty<InputControl>() : found.ToArray();
    }

    // ---- the update ----

    private void Compute(out Vector2 value, out InputControl? control, out int bindingIndex)
    {
        // The strongest binding wins, measured after its own processors. The test is strict, so on
        // a tie the earlier binding stays. Magnitude ignores the sign: scalars of -0.8 and 0.5
        // give -0.8. With everything at rest the control stays null and the index -1.
        value = Vector2.Zero;
        control = null;
        bindingIndex = -1;
        float best = 0f;
        var res = _resolved;
        for (int i = 0; i < res.Length; i++)
        {
            ref var r = ref res[i];
            // Parts are read through their composite, not on their own.
            if (r.Ignored || r.Part != PartKind.None) continue;
            Vector2 v;
            InputControl? c;
            if (r.Composite != CompositeKind.None) v = EvaluateComposite(i, out c);
            else v = EvaluateControls(r.Controls, _isVector, out c);
            foreach (var p in r.Processors) v = p.Apply(v, _isVector);
            float m = Magnitude(v, _isVector);
            if (m > best)
            {
                best = m;
                value = v;
                control = c;
                bindingIndex = i;
            }
        }
        // Runs once on the winner, also on the zero of rest, so these processors have no say in
        // which binding wins.
        foreach (var p in _actionProcessors) value = p.Apply(value, _isVector);
        // A scalar lives in X alone; a Y left over from a processor would make Update see a change
        // where there is none.
        if (!_isVector) value.Y = 0f;
    }

    /// <summary>
    /// The control pushed furthest wins, the earlier one on a tie. Read as a scalar, a vector
    /// control gives its length, which is never negative; read as a vector, a scalar control fills
    /// X.
    /// </summary>
    private static Vector2 EvaluateControls(InputControl[] controls, bool asVector, out InputControl? control)
    {
        control = null;
        Vector2 best = Vector2.Zero;
        float bestMag = 0f;
        foreach (var c in controls)
        {
            var v = c.Evaluate(false);
            if (!asVector) v = new Vector2(c.IsVector ? v.Length() : v.X, 0f);
            else if (!c.IsVector) v.Y = 0f;
            float m = Magnitude(v, asVector);
            if (m > bestMag)
            {
                bestMag = m;
                best = v;
                control = c;
            }
        }
        return best;
    }

    private Vector2 EvaluateComposite(int compositeIndex, out InputControl? control)
    {
        control = null;
        float neg = 0, pos = 0, up = 0, down = 0, left = 0, right = 0, strongest = 0;
        // The parts follow their composite directly, so the loop ends at the first binding that
        // isn't one. Each is read as a scalar, whatever the action is, and goes through its own
        // processors. The control reported is that of the part pushed furthest.
        for (int i = compositeIndex + 1; i < _resolved.Length && bindings[i].isPartOfComposite; i++)
        {
            ref var r = ref _resolved[i];
            if (r.Ignored) continue;
            var v = EvaluateControls(r.Controls, false, out var c);
            foreach (var p in r.Processors) v = p.Apply(v, false);
            float x = v.X;
            if (MathF.Abs(x) > strongest && c != null)
            {
                strongest = MathF.Abs(x);
                control = c;
            }
            switch (r.Part)
            {
                case PartKind.Negative: neg = Stronger(neg, x); break;
                case PartKind.Positive: pos = Stronger(pos, x); break;
                case PartKind.Up: up = Stronger(up, x); break;
                case PartKind.Down: down = Stronger(down, x); break;
                case PartKind.Left: left = Stronger(left, x); break;
                case PartKind.Right: right = Stronger(right, x); break;
            }
        }
        ref var comp = ref _resolved[compositeIndex];
        if (comp.Composite == CompositeKind.Axis1D)
        {
            // With both sides at 1, rule 1 gives 1, rule 2 gives -1, and otherwise they cancel out
            // to 0. The winning side counts only while it is pushed: under rule 1 with just the
            // negative part at 1 the result is -1.
            float a = comp.SideWins switch
            {
                1 => pos != 0f ? pos : -neg,
                2 => neg != 0f ? -neg : pos,
                _ => pos - neg,
            };
            return new Vector2(a, 0f);
        }
        var vec = new Vector2(right - left, up - down);
        // Two keys together make a diagonal no longer than one key alone.
        float len = vec.Length();
        // Up and right at 1 give (1, 1) with length 1.414, scaled to (0.707, 0.707). Shorter
        // vectors are left as they are, so a half push of an analogue control stays half.
        if (len > 1f) vec /= len;
        if (!_isVector) vec = new Vector2(vec.Length(), 0f);
        return vec;
    }

    // Several bindings of one part (W and the up arrow): the one pushed furthest counts.
    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    internal void Update()
    {
        EnsureResolved();
        Compute(out var value, out var control, out int bindingIndex);
        float magnitude = Magnitude(value, _isVector);
        if (_waitForRest)
        {
            // Leaves before anything is recorded, so the held control makes no press and no
            // callback. The first update at rest lifts the wait and goes on normally.
            if (magnitude > 0f) return;
            _waitForRest = false;
        }
        _now = Time.RealtimeSinceStartup;

        if (!_pressed && _phase == InputActionPhase.Waiting)
        {
            // The leading binding's own interaction beats the action's. At rest no binding leads,
            // so the action's is taken.
            var own = bindingIndex >= 0 ? _resolved[bindingIndex].Interaction : InputModifiers.Interaction.None;
            _interaction = own.Kind != InputModifiers.InteractionKind.None ? own : _actionInteraction;
        }
        float pressPoint = _interaction.EffectivePressPoint;
        bool pressedNow = false, releasedNow = false;
        if (!_pressed)
        {
            // The test for more than 0 keeps a press point of 0 from taking rest for a press.
            if (magnitude >= pressPoint && magnitude > 0f)
            {
                _pressed = pressedNow = true;
                _pressedUpdate = InputHub.UpdateCount;
            }
        }
        else if (magnitude < pressPoint * InputHub.Settings.ButtonReleaseThreshold)
        {
            // With a release threshold below 1 the release point lies under the press point, so a
            // value trembling around the press point doesn't press again and again. With a press
            // point of 0.5 and a threshold of 0.75, 0.4 is still pressed and 0.37 is a release.
            _pressed = false;
            releasedNow = true;
            _releasedUpdate = InputHub.UpdateCount;
        }
        bool changed = value != _value;
        _value = value;
        // At rest the last control is kept, so that the cancel callback can name it; the end of
        // the update clears it.
        if (magnitude > 0f) _activeControl = control;

        if (!_pressed && !pressedNow && _type == InputActionType.Button && TappedWithinFrame(out var tapped))
        {
            // Down and up again between two updates (a short tap at a low frame rate) still counts once.
            _activeControl = tapped;
            // Plays a whole press within one update. Both marks get the same count, so
            // WasPressedThisFrame and WasReleasedThisFrame are both true. A plain button fires
            // started, performed and cancelled; a tap fires started and performed; a hold of any
            // real length fires only started and cancelled, as no time passes between the halves.
            _pressed = true;
            _pressedUpdate = InputHub.UpdateCount;
            Advance(true, false, 1f, true);
            // A handler may have disabled the action and so reset its state; the second half must
            // not write a release into it.
            if (!Enabled) return;
            _pressed = false;
            _releasedUpdate = InputHub.UpdateCount;
            Advance(false, true, 0f, true);
        }
        else Advance(pressedNow, releasedNow, magnitude, changed);
        if (Enabled && _phase == InputActionPhase.Waiting && magnitude == 0f) _activeControl = null;
    }

    private bool TappedWithinFrame(out InputControl? control)
    {
        control = null;
        var res = _resolved;
        for (int i = 0; i < res.Length; i++)
        {
            ref var r = ref res[i];
            if (r.Ignored || r.Composite != CompositeKind.None || r.Part != PartKind.None) continue;
            foreach (var c in r.Controls)
                if (c is ButtonControl b && b.WasPressedThisFrame && !b.IsPressed)
                {
                    control = c;
                    return true;
                }
        }
        return false;
    }

    private void Advance(bool pressedNow, bool releasedNow, float magnitude, bool changed)
    {
        // An interaction takes over from the action type: a Value action with a Hold goes by
        // UpdateHold and no longer calls back on each change. The type decides only when there is
        // no interaction.
        switch (_interaction.Kind)
        {
            case InputModifiers.InteractionKind.Hold: UpdateHold(pressedNow, releasedNow); break;
            case InputModifiers.InteractionKind.Tap: UpdateTap(pressedNow, releasedNow); break;
            case InputModifiers.InteractionKind.Press: UpdatePress(pressedNow, releasedNow); break;
            default:
                switch (_type)
                {
                    case InputActionType.Button: UpdatePress(pressedNow, releasedNow); break;
                    case InputActionType.Value: UpdateValue(magnitude, changed); break;
                    default:
                        // PassThrough goes back to Waiting at rest without a cancel. Fire's result
                        // is tested first because a handler may have disabled the action, and its
                        // phase must then stay Disabled.
                        if (changed && Fire(InputActionPhase.Performed) && magnitude == 0f) _phase = InputActionPhase.Waiting;
                        break;
                }
                break;
        }
    }

    /// <summary>
    /// The phase stays Performed until the release, so a held button calls back once. When the
    /// started handler turns the action off, performed is not raised.
    /// </summary>
    private void UpdatePress(bool pressedNow, bool releasedNow)
    {
        if (pressedNow)
        {
            if (_phase == InputActionPhase.Waiting && !Fire(InputActionPhase.Started)) return;
            Fire(InputActionPhase.Performed);
        }
        else if (releasedNow && _phase != InputActionPhase.Waiting) Fire(InputActionPhase.Canceled);
    }

    /// <summary>
    /// Values of 0, 0.3, 0.3, 0.6 and 0 in a row give nothing, started and performed, nothing,
    /// performed, and cancelled.
    /// </summary>
    private void UpdateValue(float magnitude, bool changed)
    {
        if (magnitude > 0f)
        {
            if (_phase == InputActionPhase.Waiting)
            {
                if (Fire(InputActionPhase.Started)) Fire(InputActionPhase.Performed);
            }
            else if (changed) Fire(InputActionPhase.Performed);
        }
        else if (_phase != InputActionPhase.Waiting) Fire(InputActionPhase.Canceled);
    }

    /// <summary>
    /// With a duration of 0.4 and a press at 10.0, started fires at 10.0, performed once at the
    /// first update from 10.3999 on, and cancelled at the release. A release at 10.2 cancels
    /// without performing. So does one seen in the very update in which the time runs out, because
    /// the pressed flag is already off by then.
    /// </summary>
    private void UpdateHold(bool pressedNow, bool releasedNow)
    {
        if (pressedNow)
        {
            _pressTime = _now;
            _holdDone = false;
            if (!Fire(InputActionPhase.Started)) return;
        }
        // A hair of slack: frame times summed in floats land a little short of an exact duration.
        if (_pressed && _phase == InputActionPhase.Started && !_holdDone && _now - _pressTime >= _interaction.EffectiveDuration - 1e-4)
        {
            _holdDone = true;
            if (!Fire(InputActionPhase.Performed)) return;
        }
        if (releasedNow && _phase != InputActionPhase.Waiting) Fire(InputActionPhase.Canceled);
    }

    /// <summary>
    /// With a duration of 0.2, a release after 0.15 performs and goes straight to Waiting, with no
    /// cancel. Holding longer cancels while the control is still down, and the later release is
    /// ignored because the phase is no longer Started. Time is tested before the release, so a
    /// release that comes too late cancels as well.
    /// </summary>
    private void UpdateTap(bool pressedNow, bool releasedNow)
    {
        if (pressedNow)
        {
            _pressTime = _now;
            Fire(InputActionPhase.Started);
            return;
        }
        if (_phase != InputActionPhase.Started) return;
        if (_now - _pressTime > _interaction.EffectiveDuration + 1e-4) Fire(InputActionPhase.Canceled);
        else if (releasedNow && Fire(InputActionPhase.Performed)) _phase = InputActionPhase.Waiting;
    }

    /// <summary>Calls back; false when a handler disabled the action (the update then stops).</summary>
    private bool Fire(InputActionPhase phase)
    {
        // Mark and phase are set before the handlers run, so a handler that asks
        // WasPerformedThisFrame or reads Phase gets the new state.
        if (phase == InputActionPhase.Performed) _performedUpdate = InputHub.UpdateCount;
        _phase = phase;
        var handler = phase switch
        {
            InputActionPhase.Started => Started,
            InputActionPhase.Performed => Performed,
            _ => Canceled,
        };
        if (handler != null)
        {
            var ctx = new CallbackContext(this, phase, _activeControl, _value, _isVector, _now);
            try { handler(ctx); }
            catch (Exception e) { Log.Error("[Input] A " + phase + " handler of " + this + " failed: " + e); }
        }
        // When a handler disabled the action, the phase is already Disabled and stays so.
        // Disabling from a started or performed handler raises the cancel callback from inside
        // this call, before it returns false.
        if (_phase == InputActionPhase.Canceled) _phase = InputActionPhase.Waiting;
        return Enabled;
    }

    public override string ToString() => ActionMap != null ? ActionMap.name + "/" + name : name;
}
