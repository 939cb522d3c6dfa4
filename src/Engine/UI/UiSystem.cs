/*
 * Turns the live canvases into one flat list of graphics, ordered back to front, and uses that
 * list for both painting and picking. UpdateLayout sorts the root canvases and walks each tree
 * through Visit and VisitChildren, which call each other and carry the matrix, rectangle and group
 * state downwards. BuildDrawList runs that layout first and then paints forwards. Raycast walks
 * the list backwards without a new layout, so it answers from the last one built. FrameUpdate
 * drives the current event system and the selectables, and does not touch the list itself.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic as laid out this frame: where it is and how its canvas groups affect it.</summary>
internal struct UiNode
{
    public Graphic Graphic;
    /// <summary>
    /// Hit inverts this on overlay canvases to bring a window point into rectangle space.
    /// </summary>
    public Matrix3x2 Local;     // rectangle space → canvas space
    public UiRect Rect;
    public float Alpha;
    public bool BlocksRaycasts;
    public Canvas Canvas;
}

/// <summary>
/// The host's UI state: live canvases and event systems, the per-frame layout and the flattened
/// list of graphics (back to front) that drawing and hit testing share.
/// </summary>
internal sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Scratch list, refilled by each layout so that sorting leaves the registration order in
    /// _canvases alone.
    /// </summary>
    private readonly List<Canvas> _roots = new();
    private readonly List<UiNode> _nodes = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<Selectable> _selectables = new();
    private static readonly Comparison<Canvas> DrawOrder = CompareDrawOrder;

    internal IUiPointerSource? defaultPointerSource;
    internal IUiTextSource? defaultTextSource;
    internal readonly InputSystemUiSource devices = new();

    internal IReadOnlyList<UiNode> Nodes => _nodes;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// Removing first moves an event system that is already listed to the end, which is the place
    /// CurrentEventSystem reads.
    /// </summary>
    internal void AddEventSystem(EventSystem es) { _eventSystems.Remove(es); _eventSystems.Add(es); }
    internal void RemoveEventSystem(EventSystem es) => _eventSystems.Remove(es);

    internal void AddSelectable(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    /// <summary>The most recently enabled live event system.</summary>
    internal EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    internal void FrameUpdate()
    {
        var es = CurrentEventSystem;
        if (es != null) es.Process(this);
        float dt = Time.UnscaledDeltaTime;
        // Runs from the end because a Tick may remove entries. If five are listed and the Tick at
        // index 4 leaves two, indices 3 and 2 are skipped by the check below and the loop resumes
        // at 1.
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            if (i >= _selectables.Count) continue;
            _selectables[i].Tick(dt);
        }
    }

    /// <summary>Runs layout and rebuilds the node list: root canvases in draw order, each tree depth-first.</summary>
    internal void UpdateLayout()
    {
        _nodes.Clear();
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A canvas nested in another is not a starting point. Its graphics are reached through
            // the root's tree, and their nodes name the root as their canvas.
            if (c == null || !c.IsRootCanvas) continue;
            _roots.Add(c);
        }
        _roots.Sort(DrawOrder);
        for (int i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i];
            var rt = canvas.RectTransform;
            canvas.RootSpace(rt, out var m, out var r);
            var state = new GroupState { Alpha = 1f, Blocks = true };
            Visit(canvas, rt, m, r, state);
        }
    }

    private struct GroupState { public float Alpha; public bool Blocks; }

    /// <summary>
    /// The group state is passed by value, so what a CanvasGroup changes here reaches this object's
    /// graphics and its descendants but not its siblings.
    /// </summary>
    private void Visit(Canvas canvas, RectTransform rt, in Matrix3x2 m, in UiRect r, GroupState state)
    {
        var go = rt.GameObject;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Under a parent alpha of 0.5, a group with alpha 0.5 gives 0.25, or 0.5 if it ignores
            // its parents. Blocking combines with AND, so one non-blocking ancestor switches it
            // off until a group that ignores its parents sets it afresh.
            if (group.IgnoreParentGroups) state = new GroupState { Alpha = group.Alpha, Blocks = group.BlocksRaycasts };
            else { state.Alpha *= group.Alpha; state.Blocks &= group.BlocksRaycasts; }
        }
        var layout = go.GetComponent<LayoutGroup>();
        // Must come before VisitChildren, which computes the children's rectangles, so that what
        // the layout group sets on them counts in this same pass.
        if (layout != null && layout.Enabled) layout.Arrange(r);

        // An object's own graphics go in before its children's, so children are painted over their
        // parent and hit before it.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
                _nodes.Add(new UiNode { Graphic = g, Local = m, Rect = r, Alpha = state.Alpha, BlocksRaycasts = state.Blocks, Canvas = canvas });
        }
        VisitChildren(canvas, go.Transform, m, r, state);
    }

    private void VisitChildren(Canvas canvas, Transform t, in Matrix3x2 m, in UiRect r, GroupState state)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var cgo = child.GameObject;
            // Leaving here drops the whole subtree, not just this object.
            if (!cgo.ActiveSelf || cgo.IsDestroyed) continue;
            var crt = cgo.GetComponent<RectTransform>();
            // An object without a RectTransform is transparent to layout: its children are placed
            // against the nearest ancestor rectangle. Its own graphics and CanvasGroup are not
            // looked at.
            if (crt == null) { VisitChildren(canvas, child, m, r, state); continue; }
            crt.ComputeChild(m, r, out var cm, out var cr);
            Visit(canvas, crt, cm, cr, state);
        }
    }

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        // World-space canvases belong to the 3D frame: drawn first, under every overlay.
        int wa = a.RenderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        // Among canvases of the same kind the lower sorting order is painted first. List.Sort is
        // not stable, so CreationSeq settles ties and keeps equal canvases from swapping places
        // between frames.
        int o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : a.CreationSeq.CompareTo(b.CreationSeq);
    }

    // ---- drawing ----

    internal void BuildDrawList(UiDrawList list)
    {
        UpdateLayout();
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            var color = n.Graphic.DrawColor(n.Alpha);
            // Skips painting only. Raycast does not test alpha, so a fully transparent graphic can
            // still be hit.
            if (color.a <= 0f) continue;
            var space = Space(n);
            if (!space.Visible(n.Rect)) continue;
            n.Graphic.Populate(list, space, n.Rect, color);
        }
    }

    // ---- hit testing ----

    /// <summary>Graphics under a window point, top-most first.</summary>
    internal void Raycast(Vector2 screen, List<UiRaycastResult> results)
    {
        results.Clear();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.BlocksRaycasts || !n.Graphic.RaycastTarget) continue;
            // The node may date from an earlier layout, and its graphic may have been destroyed or
            // disabled since then.
            if (!n.Graphic || !n.Graphic.IsActiveAndEnabled) continue;
            if (!Hit(n, screen, out var local)) continue;
            results.Add(new UiRaycastResult(n.Graphic.GameObject, n.Graphic, n.Canvas, screen, local));
        }
    }

    /// <summary>
    /// For a world-space canvas local stays at (0, 0) even on a hit, because the test is made on
    /// screen and no rectangle point is worked out.
    /// </summary>
    private bool Hit(in UiNode n, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (n.Canvas.RenderMode == RenderMode.WorldSpace)
        {
            // Project the corners and test the quad on screen.
            var space = Space(n);
            var r = n.Rect;
            if (!space.Visible(r)) return false;
            var a = space.Map(new Vector2(r.XMin, r.YMin));
            var b = space.Map(new Vector2(r.XMin, r.YMax));
            var c = space.Map(new Vector2(r.XMax, r.YMax));
            var d = space.Map(new Vector2(r.XMax, r.YMin));
            // The corners a, b, c, d run round the outline, so the diagonal from a to c splits the
            // quad into these two triangles.
            if (!InTriangle(screen, a, b, c) && !InTriangle(screen, a, c, d)) return false;
            return true;
        }
        // A matrix that cannot be inverted, such as one with a zero scale, has no area to hit.
        if (!Matrix3x2.Invert(n.Local, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return n.Rect.Contains(local);
    }

    private static UiSpace Space(in UiNode n) =>
        n.Canvas.RenderMode == RenderMode.WorldSpace ? new UiSpace(n.Local, n.Canvas, n.Canvas.WorldCamera) : new UiSpace(n.Local, null, null);

    /// <summary>
    /// The point is inside when the three cross products do not mix signs, which works for either
    /// winding and counts the edges as inside. For (0,0), (4,0), (0,4), the point (1,1) gives 4, 8,
    /// 4 and is inside; (5,5) gives 20 and -24 among them and is outside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}

/// <summary>A graphic under a pointer.</summary>
public readonly struct UiRaycastResult
{
    public UiRaycastResult(GameObject gameObject, Graphic graphic, Canvas canvas, Vector2 screenPosition, Vector2 localPosition)
    {
        GameObject = gameObject; Graphic = graphic; Canvas = canvas; ScreenPosition = screenPosition; LocalPosition = localPosition;
    }

    public GameObject GameObject { get; }
    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    public Vector2 ScreenPosition { get; }
    /// <summary>The point in the graphic's rectangle space (overlay canvases only).</summary>
    public Vector2 LocalPosition { get; }
    /// <summary>
    /// False for a default result. Only the reference is tested, so a result whose object has since
    /// been destroyed still counts as valid.
    /// </summary>
    public bool IsValid => GameObject is not null;
}
