/*
 * Each frame Process brings the layout up to date, gathers pointer events from one source plus the
 * injected ones, and runs them in order through HandleMouse or HandleTouch. Those update a
 * PointerEventData entry per mouse button or touch, then call Hover, Press, Drag and Release,
 * which find targets by raycast and dispatch through Execute. Text input is read last and goes to
 * the selected InputField, so a press in the same frame can redirect typing. The handlers run
 * arbitrary code, so the steps recheck state after dispatch and lay out again before the next
 * raycast.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns pointer events into UI handler calls: enter and exit, down, up, click, begin-drag, drag and
/// end-drag, for the mouse and any number of touches at once; tracks the selected object (the text
/// field that has the keyboard). Put one on an object in every scene with UI; the most recently
/// enabled one is <see cref="Current"/> and processes events once per frame, before the frame handlers.
/// </summary>
/// <remarks>
/// The pointer hits the top-most graphic with <see cref="Graphic.RaycastTarget"/> set, across all
/// canvases. Down, drag and click then go to the first object from the hit up through its parents
/// that handles them; every handling component on that object gets the call, in component order.
/// A press that turns into a drag of some other object loses its click.
/// </remarks>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Measured from press to press in real time, not from release to press.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;

    /// <summary>
    /// Mouse entries are made on first use and stay until the system is disabled; a touch's entry
    /// lasts from its down to its up.
    /// </summary>
    [NonSerialized] private readonly List<PointerEventData> _pointers = new();
    [NonSerialized] private readonly List<UiPointer> _events = new();
    [NonSerialized] private readonly List<UiPointer> _injected = new();
    [NonSerialized] private readonly List<UiTextInput> _text = new();
    [NonSerialized] private readonly List<UiTextInput> _injectedText = new();
    /// <summary>
    /// Scratch list that each RaycastTop call reuses, so its contents mean nothing once another
    /// raycast has run.
    /// </summary>
    [NonSerialized] private readonly List<UiRaycastResult> _hits = new();
    [NonSerialized] private GameObject? _selected;
    /// <summary>
    /// True while deselect and select handlers run; it blocks a nested selection change that would
    /// leave the two notifications out of step.
    /// </summary>
    [NonSerialized] private bool _selecting;
    /// <summary>
    /// Set by Execute once an object had handlers to call, since they may have moved things;
    /// RaycastTop then redoes the layout before it trusts any rectangle.
    /// </summary>
    [NonSerialized] private bool _layoutStale;
    [NonSerialized] private UiSystem? _ui;
    [NonSerialized] private Vector2 _mousePosition;
    [NonSerialized] private bool _mouseKnown;

    public static EventSystem? Current => GameHost.Current?.Ui.CurrentEventSystem;

    /// <summary>
    /// Pointer feed used when the event system's object carries no <see cref="IUiPointerSource"/>
    /// component; when neither is set, the input system's mouse and touchscreen feed it.
    /// </summary>
    public static IUiPointerSource? DefaultPointerSource
    {
        get => GameHost.Current?.Ui.defaultPointerSource;
        // The feed is stored with the current host's UI system, so setting it while no host exists
        // does nothing.
        set { var h = GameHost.Current; if (h != null) h.Ui.defaultPointerSource = value; }
    }

    /// <summary>Text feed used when the event system's object carries no <see cref="IUiTextSource"/> component; else the keyboard.</summary>
    public static IUiTextSource? DefaultTextSource
    {
        get => GameHost.Current?.Ui.defaultTextSource;
        set { var h = GameHost.Current; if (h != null) h.Ui.defaultTextSource = value; }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// Returns a true null whenever the field compares equal to null, so callers using "is null" or
    /// "?." agree with those using "==".
    /// </summary>
    public GameObject? CurrentSelectedGameObject => _selected == null ? null : _selected;

    /// <summary>Queues a pointer event for the next frame's processing, after the pointer source's events.</summary>
    public void InjectPointer(UiPointer pointer) => _injected.Add(pointer);

    /// <summary>
    /// Queues one entry per UTF-16 unit, so a character outside the basic plane arrives as two
    /// consecutive entries.
    /// </summary>
    public void InjectText(string text) { foreach (var ch in text) _injectedText.Add(new UiTextInput(ch)); }

    public void InjectKey(UiEditKey key) => _injectedText.Add(new UiTextInput(key));

    /// <summary>Graphics under a window point, top-most first, as laid out by the last canvas update.</summary>
    public void RaycastAll(Vector2 screenPosition, List<UiRaycastResult> results)
    {
        var ui = GameHost.Current?.Ui;
        // Clears the caller's list, so hits from an earlier call are not mistaken for current
        // ones.
        if (ui == null) { results.Clear(); return; }
        ui.Raycast(screenPosition, results);
    }

    /// <summary>Whether the pointer (the mouse by default, or a touch id) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = UiPointer.MouseId)
    {
        // Mouse hover is recorded on the left button's entry alone, whichever button raised the
        // event, so the ids of the other mouse buttons report false.
        foreach (var p in _pointers)
            if (p.PointerId == pointerId && p.PointerEnter != null) return true;
        return false;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting) { Log.Warning("[UI] SetSelectedGameObject called while a selection is changing; ignored."); return; }
        var old = _selected == null ? null : _selected;
        var now = go == null ? null : go;
        if (old == now) return;
        _selecting = true;
        try
        {
            // Assigned before the handlers run, so OnDeselect already sees the new object as the
            // current selection. Selecting the object that is already selected returned above and
            // notifies nobody.
            _selected = now;
            ForEachHandler<IDeselectHandler>(old, static h => h.OnDeselect());
            ForEachHandler<ISelectHandler>(now, static h => h.OnSelect());
        }
        finally { _selecting = false; }
    }

    internal override void EngineEnable() => GameHost.Current?.Ui.AddEventSystem(this);

    internal override void EngineDisable()
    {
        GameHost.Current?.Ui.RemoveEventSystem(this);
        // Sends the pending exits while the hover lists still exist; clearing them first would
        // leave objects believing the pointer is over them.
        foreach (var p in _pointers) ExitAll(p);
        _pointers.Clear();
        // Stops the resting-mouse refresh until a new mouse event supplies a position.
        _mouseKnown = false;
        SetSelectedGameObject(null);
    }

    // ---- per frame ----

    internal void Process(UiSystem ui)
    {
        _ui = ui;
        ui.UpdateLayout();
        _layoutStale = false;

        _events.Clear();
        // The first feed found wins and the others are not read: a component on this object, then
        // the default, then the devices.
        var source = GameObject.GetComponent<IUiPointerSource>() ?? ui.defaultPointerSource ?? ui.devices;
        source?.ReadPointers(_events);
        _events.AddRange(_injected);
        // Emptied before dispatch, so an event injected by a handler during this frame waits for
        // the next one.
        _injected.Clear();

        bool mouseEvent = false;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // A NaN or infinite position would be stored in the entry and spoil the next delta as
            // well, so the event is dropped whole.
            if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y)) { Log.Warning("[UI] Pointer event at a non-finite position ignored."); continue; }
            if (e.IsTouch) HandleTouch(e);
            else { HandleMouse(e); mouseEvent = true; }
            // A handler may have disabled this system, and EngineDisable has then cleared the
            // pointers; the rest of the frame's events and text are abandoned.
            if (!IsActiveAndEnabled) return;
        }
        // Things move under a resting mouse too: refresh its enter and exit.
        if (!mouseEvent && _mouseKnown) Hover(MouseData(PointerButton.Left), _mousePosition);

        _text.Clear();
        var textSource = GameObject.GetComponent<IUiTextSource>() ?? ui.defaultTextSource ?? ui.devices;
        textSource?.ReadText(_text);
        _text.AddRange(_injectedText);
        _injectedText.Clear();
        // Text is read and the injected queue emptied even when nothing is selected, so keys typed
        // earlier do not pour into a field selected later.
        if (_text.Count > 0 && _selected != null)
        {
            // Looks on the selected object itself; a field on a parent or child gets no text.
            var field = _selected.GetComponent<InputField>();
            if (field != null && field.IsActiveAndEnabled) field.ProcessText(_text);
        }
    }

    private void HandleMouse(in UiPointer e)
    {
        _mousePosition = e.Position;
        _mouseKnown = true;
        var left = MouseData(PointerButton.Left);
        switch (e.Action)
        {
            case UiPointerAction.Move:
                // Entries of other held buttons follow the mouse too, so each can carry its own
                // drag. The left entry is left for last because it also owns hover.
                for (int i = 0; i < _pointers.Count; i++)
                {
                    var p = _pointers[i];
                    if (p.IsTouch || p.PointerId == left.PointerId) continue;
                    MoveTo(p, e.Position);
                    if (p.pressed) Drag(p);
                }
                Hover(left, e.Position);
                MoveTo(left, e.Position);
                if (left.pressed) Drag(left);
                break;
            case UiPointerAction.Down:
            {
                var d = MouseData(e.Button);
                Hover(left, e.Position);
                MoveTo(d, e.Position);
                // MoveTo stored the jump from the entry's last position, but a press should report
                // no movement.
                d.Delta = Vector2.Zero;
                // A second down without an up is ignored, which keeps the first press's position
                // and target.
                if (!d.pressed) Press(d);
                break;
            }
            case UiPointerAction.Up:
            {
                var d = MouseData(e.Button);
                MoveTo(d, e.Position);
                Hover(left, e.Position);
                // Drag runs before Release so that the final movement counts: a press and a
                // release far apart, with no move event between, can still begin a drag.
                if (d.pressed) { Drag(d); Release(d); }
                break;
            }
        }
    }

    private void HandleTouch(in UiPointer e)
    {
        var p = Find(e.Id);
        switch (e.Action)
        {
            case UiPointerAction.Down:
                // Starting at the event's own position keeps the first delta at zero.
                if (p == null) { p = new PointerEventData { PointerId = e.Id, Position = e.Position }; _pointers.Add(p); }
                else if (p.pressed) return;
                MoveTo(p, e.Position);
                p.Delta = Vector2.Zero;
                Hover(p, e.Position);
                Press(p);
                break;
            case UiPointerAction.Move:
                // A move for a touch whose down was never seen is ignored.
                if (p == null || !p.pressed) return;
                Hover(p, e.Position);
                MoveTo(p, e.Position);
                Drag(p);
                break;
            case UiPointerAction.Up:
                if (p == null) return;
                MoveTo(p, e.Position);
                Hover(p, e.Position);
                if (p.pressed) { Drag(p); Release(p); }
                // A lifted finger no longer points at anything, so its hover ends before its entry
                // is dropped.
                ExitAll(p);
                _pointers.Remove(p);
                break;
        }
    }

    private PointerEventData MouseData(PointerButton b)
    {
        // Gives each button its own negative id: enum value 0 becomes -1, value 1 becomes -2.
        int id = -1 - (int)b;
        var p = Find(id);
        if (p != null) return p;
        p = new PointerEventData { PointerId = id, Button = b, Position = _mousePosition };
        _pointers.Add(p);
        return p;
    }

    private PointerEventData? Find(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].PointerId == id) return _pointers[i];
        return null;
    }

    private static void MoveTo(PointerEventData p, Vector2 pos)
    {
        // Must come before Position is overwritten. The delta covers one event, not the frame:
        // from (100, 50) to (104, 47) gives (4, -3).
        p.Delta = pos - p.Position;
        p.Position = pos;
    }

    private UiRaycastResult RaycastTop(Vector2 pos)
    {
        // Layout is redone only if handlers ran since the last one, so a run of events that reach
        // no handler costs nothing extra.
        if (_layoutStale && _ui != null) { _ui.UpdateLayout(); _layoutStale = false; }
        _ui?.Raycast(pos, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    // ---- enter / exit ----

    private void Hover(PointerEventData p, Vector2 pos)
    {
        var hit = RaycastTop(pos);
        // Stored even when the target is unchanged, because Press and Release read the hit from
        // here rather than raycasting.
        p.PointerCurrentRaycast = hit;
        var target = hit.GameObject;
        var current = p.PointerEnter;
        if (target == null || current == null)
        {
            // Works from the hovered list, so it needs no usable current target to walk up from.
            ExitAll(p);
            if (target == null) return;
        }
        else if (current == target) return;

        // Objects above both targets see no event. Moving from Panel/A/Label to Panel/B exits
        // Label and A, enters B, and leaves Panel alone; moving from a parent to its child exits
        // nothing.
        var common = CommonRoot(current, target);
        if (current != null)
        {
            for (var t = current.Transform; t is not null && (common == null || t.GameObject != common); t = t.Parent)
            {
                Execute<IPointerExitHandler>(t.GameObject, p, static (h, d) => h.OnPointerExit(d));
                p.hovered.Remove(t.GameObject);
            }
        }
        p.PointerEnter = target;
        for (var t = target.Transform; t is not null && (common == null || t.GameObject != common); t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.GameObject, p, static (h, d) => h.OnPointerEnter(d));
            p.hovered.Add(t.GameObject);
        }
    }

    private void ExitAll(PointerEventData p)
    {
        for (int i = 0; i < p.hovered.Count; i++)
            Execute<IPointerExitHandler>(p.hovered[i], p, static (h, d) => h.OnPointerExit(d));
        p.hovered.Clear();
        p.PointerEnter = null;
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        // The first match going up from a is the deepest shared ancestor, which may be a or b
        // itself. Separate trees give null, and Hover then walks to both roots.
        for (var t = a.Transform; t is not null; t = t.Parent)
            for (var u = b.Transform; u is not null; u = u.Parent)
                if (ReferenceEquals(t, u)) return t.GameObject;
        return null;
    }

    // ---- press / release / drag ----

    private void Press(PointerEventData p)
    {
        var hit = p.PointerCurrentRaycast;
        var go = hit.GameObject;
        p.pressed = true;
        p.ResetUsed();
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;

        // Pressing outside the selected object's handlers clears the selection; a selectable hit selects itself.
        var selectable = GetEventHandler<ISelectHandler>(go);
        // Runs before the down handlers, so the old selection hears OnDeselect before a new object
        // selects itself. Pressing a child of the selected object, such as its label, keeps the
        // selection.
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteHierarchy<IPointerDownHandler>(go, p, static (h, d) => h.OnPointerDown(d));
        // Lets an object that handles clicks but not presses still be clicked, since Release
        // compares PointerPress with the click handler.
        if (pressed == null) pressed = GetEventHandler<IPointerClickHandler>(go);

        float now = Time.RealtimeSinceStartup;
        // Presses on one object at 1.0, 1.2 and 1.6 seconds count 1, 2 and 1, as the last gap of
        // 0.4 is over the limit.
        if (pressed != null && pressed == p.lastPress && now - p.ClickTime < DoubleClickSeconds) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.lastPress = pressed;

        p.PointerPress = pressed;
        p.RawPointerPress = go;
        p.PointerDrag = GetEventHandler<IDragHandler>(go);
    }

    private void Release(PointerEventData p)
    {
        // The order is up, click, end-drag, and the entry is reset only afterwards, so handlers
        // still see the press. PointerPress is null if a drag took over, and then neither up nor
        // click is sent.
        Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
        var clickHandler = GetEventHandler<IPointerClickHandler>(p.PointerCurrentRaycast.GameObject);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            Execute<IPointerClickHandler>(p.PointerPress, p, static (h, d) => h.OnPointerClick(d));
        if (p.PointerDrag != null && p.Dragging)
            Execute<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d));
        p.pressed = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            float threshold = PixelDragThreshold;
            // Compares squares to avoid a root. With a threshold of 10, an offset of (6, 7) gives
            // 85 and waits, while (6, 8) gives 100 and begins the drag.
            if (p.UseDragThreshold && (p.PressPosition - p.Position).LengthSquared() < threshold * threshold) return;
            Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, d) => h.OnBeginDrag(d));
            p.Dragging = true;
            // The begin-drag handler may have ended the drag by clearing its target.
            if (p.PointerDrag == null) return;
        }
        // The drag belongs to another object than the press, such as a scroll area around a
        // button: the pressed object gets its up now and loses the click. Clearing PointerPress
        // makes this happen once per press.
        if (p.PointerPress != p.PointerDrag && p.PointerPress != null)
        {
            Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.IsPointerMoving()) Execute<IDragHandler>(p.PointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    // ---- dispatch ----

    private static readonly Stack<List<Component>> Pool = new();

    /// <summary>The first object from <paramref name="go"/> up through its parents with a live handler of the kind.</summary>
    internal static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null) return null;
        // An object whose handlers are all switched off is passed over, and the search goes on to
        // its parent.
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool CanHandle<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Live(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// A Behaviour has its own enabled state; any other component counts as live while it exists
    /// and its object is active.
    /// </summary>
    private static bool Live(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        // The nearest handling object takes the event and its parents are not called.
        var target = GetEventHandler<T>(go);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>Calls every live handler of the kind on the object, in component order.</summary>
    private bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        // Nested dispatch, such as a handler changing the selection, takes a list of its own. The
        // shared stack has no lock, so dispatch must stay on one thread.
        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>(4);
        try
        {
            var comps = go.Components;
            // Handlers are copied out first, so one that adds or removes components does not
            // disturb the loop.
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T && Live(comps[i])) list.Add(comps[i]);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Live(c)) continue; // an earlier handler switched it off
                // Exceptions are caught per handler, so one that throws does not stop the others
                // or leave the pointer's state half updated.
                try { call((T)(object)c, data); }
                catch (Exception e) { Scene.ReportException(c, e); }
            }
            if (list.Count > 0) _layoutStale = true;
            return list.Count > 0;
        }
        finally { list.Clear(); Pool.Push(list); }
    }

    private static void ForEachHandler<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        // Uses the same copied list and pool as Execute, for selection calls that carry no pointer
        // data. It does not search upwards, so handlers on parents are not told.
        if (go == null) return;
        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>(4);
        try
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T && Live(comps[i])) list.Add(comps[i]);
            foreach (var c in list)
            {
                try { call((T)(object)c); }
                catch (Exception e) { Scene.ReportException(c, e); }
            }
        }
        finally { list.Clear(); Pool.Push(list); }
    }
}
