using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. Its rectangle is the object's <see cref="UI.RectTransform"/>
/// (added on first use). Drawn colour = <see cref="Color"/> × the selectable tint, with alpha times
/// every canvas group above.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    [NonSerialized] internal Color tint = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointer hit tests see this graphic. Transparent graphics still block when set.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Sets the colour that selectables multiply in (the colour-tint transition).</summary>
    public void CrossFadeColor(Color target) => tint = target;

    // Layout only sees objects with a rectangle, so a graphic brings one.
    internal override void EngineEnable() => RectTransform.Of(GameObject);

    /// <summary>Adds this graphic's triangles (or text) to the frame's draw list.</summary>
    internal abstract void Populate(UiDrawList list, in UiSpace space, in UiRect rect, Color color);

    internal Color DrawColor(float groupAlpha)
    {
        var c = _color * tint;
        c.a *= groupAlpha;
        return c;
    }
}

/// <summary>Maps a rectangle's own space to window pixels: a matrix for overlay canvases, a camera projection for world-space ones.</summary>
internal readonly struct UiSpace
{
    public readonly Matrix3x2 Local;        // rectangle space → canvas space
    public readonly Canvas? WorldCanvas;    // set for world-space canvases
    public readonly Camera? Camera;

    public UiSpace(in Matrix3x2 local, Canvas? worldCanvas, Camera? camera)
    {
        Local = local; WorldCanvas = worldCanvas; Camera = camera;
    }

    public Vector2 Map(Vector2 p)
    {
        var c = Vector2.Transform(p, Local);
        if (WorldCanvas == null) return c;
        if (Camera == null) return new Vector2(float.NaN);
        var s = Camera.WorldToScreenPoint(WorldCanvas.CanvasToWorld(c));
        return s.Z > 0f ? new Vector2(s.X, s.Y) : new Vector2(float.NaN);
    }

    /// <summary>False when a world-space rectangle has a corner behind the camera (it is then skipped).</summary>
    public bool Visible(in UiRect r)
    {
        if (WorldCanvas == null) return true;
        return float.IsFinite(Map(r.Min).X) && float.IsFinite(Map(r.Max).X)
            && float.IsFinite(Map(new Vector2(r.XMin, r.YMax)).X) && float.IsFinite(Map(new Vector2(r.XMax, r.YMin)).X);
    }

    /// <summary>The affine map that best matches <see cref="Map"/> near the rectangle's pivot (exact for overlay canvases).</summary>
    public Matrix3x2 Linearized()
    {
        if (WorldCanvas == null) return Local;
        var o = Map(Vector2.Zero);
        var x = Map(Vector2.UnitX) - o;
        var y = Map(Vector2.UnitY) - o;
        return new Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
    }
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text block. <see cref="Value"/> is the string shown; sizes are canvas units. Wrapping breaks at
/// spaces to the rectangle's width; truncation hides lines that do not fit its height. There is no
/// best fit: the font size is what is set.
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    private string _value = "";
    private int _fontSize = 24;
    private float _lineSpacing = 1f;
    [NonSerialized] private List<TextLine>? _scratch;

    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Canvas units, at least 1.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = float.IsFinite(value) ? value : 1f; }

    public float LineHeight => TextLayout.Measurer.LineHeight(_fontSize) * _lineSpacing;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var lines = Scratch();
            TextLayout.BreakLines(_value, _fontSize, null, lines);
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>Height of all lines at the current width.</summary>
    public float PreferredHeight => PreferredHeightAt(RectTransform.Rect.Width);

    public float PreferredHeightAt(float width)
    {
        var lines = Scratch();
        TextLayout.BreakLines(_value, _fontSize, HorizontalOverflow == HorizontalWrapMode.Wrap ? width : null, lines);
        return lines.Count * LineHeight;
    }

    /// <summary>Breaks and places the lines inside <paramref name="rect"/> (this text's own space).</summary>
    public void LayoutLines(in UiRect rect, List<TextLine> lines)
    {
        TextLayout.BreakLines(_value, _fontSize, HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null, lines);
        float lh = LineHeight;
        float total = lines.Count * lh;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row == 0 ? rect.YMax : row == 1 ? rect.Center.Y + total * 0.5f : rect.YMin + total;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float y = top - i * lh;
            if (VerticalOverflow == VerticalWrapMode.Truncate && (y > rect.YMax + 0.01f || y - lh < rect.YMin - 0.01f)) continue;
            float x = col == 0 ? rect.XMin : col == 1 ? rect.Center.X - l.Width * 0.5f : rect.XMax - l.Width;
            l.TopLeft = new Vector2(x, y);
            lines[kept++] = l;
        }
        lines.RemoveRange(kept, lines.Count - kept);
    }

    void ILayoutSource.GetLayoutSizes(int axis, RectTransform rect, out float min, out float preferred, out float flexible)
    {
        min = 0f; flexible = 0f;
        preferred = axis == 0 ? PreferredWidth : PreferredHeightAt(rect.SizeDelta.X);
    }

    internal override void Populate(UiDrawList list, in UiSpace space, in UiRect rect, Color color)
    {
        if (_value.Length == 0 || color.a <= 0f) return;
        list.AddText(this, rect, space.Linearized(), color);
    }

    private List<TextLine> Scratch() => _scratch ??= new List<TextLine>();
}
