using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/>, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture (or a plain colour without a sprite). A filled image shows a share of itself: a bar
/// from one edge, or a pie swept around the centre. The fill amount is kept within 0..1 and NaN or
/// an infinity counts as 0, so bad gauge input draws an empty gauge rather than garbage.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private Sprite? _sprite;
    [NonSerialized] internal Sprite? overrideSprite;

    /// <summary>The picture; without one the image is a plain rectangle of its colour.</summary>
    public Sprite? Sprite { get => _sprite == null ? null : _sprite; set => _sprite = value; }

    /// <summary>What is drawn: a selectable's sprite-swap state sprite when it has one, else <see cref="Sprite"/>.</summary>
    public Sprite? ActiveSprite => overrideSprite != null ? overrideSprite : Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = Math.Max(0, value); }

    /// <summary>Sweep direction of a radial fill, seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    public float FillAmount { get => _fillAmount; set => _fillAmount = ClampFill(value); }

    internal static float ClampFill(float v) => float.IsFinite(v) ? Mathx.Clamp01(v) : 0f;

    internal override void Populate(UiDrawList list, in UiSpace space, in UiRect rect, Color color)
    {
        if (color.a <= 0f) return;
        GetTextureAndUv(out var texture, out var uvMin, out var uvMax);
        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360) { Radial(list, space, rect, color, texture, uvMin, uvMax); return; }
        var r = rect;
        var uMin = uvMin; var uMax = uvMax;
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            if (!FillSubRect(ref r, out var tMin, out var tMax)) return;
            uMin = uvMin + (uvMax - uvMin) * tMin;
            uMax = uvMin + (uvMax - uvMin) * tMax;
        }
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = space.Map(new Vector2(r.XMin, r.YMin));
        p[1] = space.Map(new Vector2(r.XMin, r.YMax));
        p[2] = space.Map(new Vector2(r.XMax, r.YMax));
        p[3] = space.Map(new Vector2(r.XMax, r.YMin));
        list.AddQuad(p, uMin, uMax, color, texture);
    }

    /// <summary>The filled part of a bar fill, and its share of the rectangle (0..1 per axis).</summary>
    internal bool FillSubRect(ref UiRect r, out Vector2 tMin, out Vector2 tMax)
    {
        tMin = Vector2.Zero; tMax = Vector2.One;
        float f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            if (_fillOrigin == 1) { tMin.X = 1f - f; } else { tMax.X = f; }
        }
        else
        {
            if (_fillOrigin == 1) { tMin.Y = 1f - f; } else { tMax.Y = f; }
        }
        var min = r.PointAt(tMin);
        var max = r.PointAt(tMax);
        r = new UiRect(min, max - min);
        return f > 0f;
    }

    /// <summary>
    /// The outline of a radial fill as angles from the centre: the start, every rectangle corner swept
    /// past, and the end. Filled as a fan, straight edges between corners stay exact.
    /// </summary>
    internal int RadialOutline(in UiRect rect, Span<Vector2> points)
    {
        float sweep = _fillAmount * MathF.Tau;
        if (sweep <= 0f) return 0;
        float start = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        float dir = FillClockwise ? -1f : 1f;
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float a = MathF.Atan2(hh, hw);
        Span<float> along = stackalloc float[6];
        int n = 0;
        along[n++] = 0f;
        Span<float> corners = stackalloc float[] { a, MathF.PI - a, MathF.PI + a, MathF.Tau - a };
        Span<float> passed = stackalloc float[4];
        int np = 0;
        foreach (var ca in corners)
        {
            float s = (ca - start) * dir;
            s -= MathF.Floor(s / MathF.Tau) * MathF.Tau;
            if (s > 1e-6f && s < sweep - 1e-6f) passed[np++] = s;
        }
        passed[..np].Sort();
        for (int i = 0; i < np; i++) along[n++] = passed[i];
        along[n++] = sweep;
        for (int i = 0; i < n; i++)
        {
            float ang = start + dir * along[i];
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            points[i] = c + d * MathF.Min(tx, ty);
        }
        return n;
    }

    private void Radial(UiDrawList list, in UiSpace space, in UiRect rect, Color color, Texture? texture, Vector2 uvMin, Vector2 uvMax)
    {
        Span<Vector2> outline = stackalloc Vector2[6];
        int n = RadialOutline(rect, outline);
        if (n < 2) return;
        var c = rect.Center;
        var vc = Vertex(space, rect, c, color, uvMin, uvMax);
        for (int i = 0; i + 1 < n; i++)
            list.AddTriangle(vc, Vertex(space, rect, outline[i], color, uvMin, uvMax), Vertex(space, rect, outline[i + 1], color, uvMin, uvMax), texture);
    }

    private static UiVertex Vertex(in UiSpace space, in UiRect rect, Vector2 local, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        var t = new Vector2(rect.Width > 0 ? (local.X - rect.XMin) / rect.Width : 0f, rect.Height > 0 ? (local.Y - rect.YMin) / rect.Height : 0f);
        return new UiVertex(space.Map(local), uvMin + (uvMax - uvMin) * t, color);
    }

    private void GetTextureAndUv(out Texture? texture, out Vector2 uvMin, out Vector2 uvMax)
    {
        var s = ActiveSprite;
        if (s == null || s.Texture == null) { texture = null; uvMin = Vector2.Zero; uvMax = Vector2.One; return; }
        texture = s.Texture;
        var size = new Vector2(s.Texture.Width, s.Texture.Height);
        uvMin = s.RectPosition / size;
        uvMax = (s.RectPosition + s.RectSize) / size;
    }
}

/// <summary>Shows a texture as it is, or a render texture (a minimap camera's target), over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;

    /// <summary>A texture or a render texture; without one the rectangle is plain colour.</summary>
    public Texture? Texture { get => _texture == null ? null : _texture; set => _texture = value; }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up).</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Populate(UiDrawList list, in UiSpace space, in UiRect rect, Color color)
    {
        if (color.a <= 0f) return;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = space.Map(new Vector2(rect.XMin, rect.YMin));
        p[1] = space.Map(new Vector2(rect.XMin, rect.YMax));
        p[2] = space.Map(new Vector2(rect.XMax, rect.YMax));
        p[3] = space.Map(new Vector2(rect.XMax, rect.YMin));
        var uv = UvRect;
        list.AddQuad(p, uv.Min, uv.Max, color, Texture);
    }
}
