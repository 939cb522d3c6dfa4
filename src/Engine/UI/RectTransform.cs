using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object: anchors and pivot in the parent's rectangle, an anchored position
/// and a size delta. Every object already carries a <see cref="Engine.Transform"/> as its first
/// component, so the rectangle is a second component that UI objects add (widgets add it on first
/// use) and that layout reads. The transform still gives the hierarchy, the local scale and the
/// rotation about Z; its local position is not used by UI objects.
/// </summary>
/// <remarks>
/// Units are canvas units (pixels of the reference resolution for a scaled canvas), y up. Rectangles
/// are computed from the parent chain on every read, so they are never stale; layout groups write the
/// fields of their children during the canvas update.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    [NonSerialized] private bool _warnedNonFinite;

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform Of(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null ? rt : go.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = Finite(value, _anchorMin); }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = Finite(value, _anchorMax); }
    public Vector2 Pivot { get => _pivot; set => _pivot = Finite(value, _pivot); }
    /// <summary>The pivot's offset from the anchor reference point (the anchors' box at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = Finite(value, _anchoredPosition); }
    /// <summary>The size minus the anchors' box: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = Finite(value, _sizeDelta); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            var v = Finite(value, OffsetMin);
            _sizeDelta = offsetMax - v;
            _anchoredPosition = v + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            var v = Finite(value, OffsetMax);
            _sizeDelta = v - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
        }
    }

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Stretches the rectangle over the whole parent (anchors 0..1, zero offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one normalised point of the parent, with the given position and size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRectSize();
        if (axis == 0) _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
    }

    /// <summary>The rectangle in its own space: relative to the pivot, before scale and rotation.</summary>
    public UiRect Rect { get { Compute(out _, out var r); return r; } }

    /// <summary>Maps this rectangle's local space to canvas space (screen pixels, y up, for an overlay canvas).</summary>
    public Matrix3x2 LocalToCanvas { get { Compute(out var m, out _); return m; } }

    /// <summary>The pivot in canvas space (screen pixels for an overlay canvas). Setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get { Compute(out var m, out _); return m.Translation; }
        set
        {
            var parent = ParentRect;
            if (parent == null || parent.Canvas == null) { LocalPosition = value; return; }
            parent.Compute(out var pm, out _);
            if (!Matrix3x2.Invert(pm, out var inv)) return;
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The pivot relative to the parent's pivot, in the parent's units.</summary>
    public Vector2 LocalPosition
    {
        get => PivotInParent(ParentLocalRect());
        set
        {
            var v = Finite(value, Vector2.Zero);
            _anchoredPosition += v - PivotInParent(ParentLocalRect());
        }
    }

    /// <summary>Corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        Compute(out var m, out var r);
        Corners(m, r, corners);
    }

    /// <summary>Whether a canvas-space point (a screen point for an overlay canvas) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenPointToLocal(point, out var local) && Rect.Contains(local);

    /// <summary>A canvas-space point in this rectangle's own space; false when the rectangle is scaled to nothing.</summary>
    public bool ScreenPointToLocal(Vector2 point, out Vector2 local)
    {
        Compute(out var m, out _);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(point, inv);
        return true;
    }

    /// <summary>The nearest rectangle up the hierarchy, skipping plain objects.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var go = t.GameObject;
                var rt = go.GetComponent<RectTransform>();
                if (rt != null) return rt;
                // A canvas always has a rectangle, even before anything asked for it.
                if (go.GetComponent<Canvas>() != null) return Of(go);
            }
            return null;
        }
    }

    /// <summary>The root canvas this rectangle is drawn on, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    // ---- computation ----

    internal bool IsCanvasRoot(out Canvas canvas)
    {
        canvas = GameObject.GetComponent<Canvas>()!;
        if (canvas == null) return false;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    internal void Compute(out Matrix3x2 world, out UiRect rect)
    {
        if (IsCanvasRoot(out var canvas)) { canvas.RootSpace(this, out world, out rect); return; }
        var parent = ParentRect;
        if (parent == null) { ComputeChild(Matrix3x2.Identity, default, out world, out rect); return; }
        parent.Compute(out var pm, out var pr);
        ComputeChild(pm, pr, out world, out rect);
    }

    /// <summary>This rectangle given its parent's canvas matrix and local rectangle.</summary>
    internal void ComputeChild(in Matrix3x2 parentWorld, in UiRect parentRect, out Matrix3x2 world, out UiRect rect)
    {
        var size = SizeIn(parentRect);
        rect = new UiRect(-_pivot * size, size);
        world = LocalMatrix(PivotInParent(parentRect)) * parentWorld;
    }

    internal Vector2 SizeIn(in UiRect parentRect) => (_anchorMax - _anchorMin) * parentRect.Size + _sizeDelta;

    internal Vector2 PivotInParent(in UiRect parentRect)
    {
        var aMin = parentRect.Min + _anchorMin * parentRect.Size;
        var aMax = parentRect.Min + _anchorMax * parentRect.Size;
        return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    internal Matrix3x2 LocalMatrix(Vector2 pivotInParent)
    {
        var t = Transform;
        var s = t.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float angle = ZAngle(t.LocalRotation);
        if (angle != 0f) m *= Matrix3x2.CreateRotation(angle);
        return m * Matrix3x2.CreateTranslation(pivotInParent);
    }

    /// <summary>Rotation about the view axis in radians, counter-clockwise on screen for positive Z degrees.</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q.IsIdentity) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    internal static void Corners(in Matrix3x2 m, in UiRect r, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    private UiRect ParentLocalRect()
    {
        if (IsCanvasRoot(out _)) return default;
        var parent = ParentRect;
        return parent == null ? default : parent.Rect;
    }

    private Vector2 ParentRectSize() => ParentLocalRect().Size;

    private Vector2 Finite(Vector2 v, Vector2 fallback)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return v;
        // Once per rectangle: a gauge fed NaN every frame must not flood the log.
        if (!_warnedNonFinite) Log.Warning("[UI] Non-finite value " + v + " ignored on '" + Name + "'; further ones are ignored quietly.");
        _warnedNonFinite = true;
        return fallback;
    }
}
