using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI over the 3D frame: the engine flattens every canvas into triangles and text blocks
/// (<see cref="UiDrawList"/>); this turns them into Raylib calls. UI space is y up from the window's
/// lower-left corner, Raylib's is y down, so every point is flipped here and nowhere else.
/// </summary>
public static partial class DesktopModules
{
    // Glyphs are rasterised once at this size and scaled; mipmaps keep small text smooth.
    private const int FontBaseSize = 64;
    private const string FontFile = "DejaVuSans.ttf";

    private static readonly UiDrawList UiList = new();
    private static readonly List<TextLine> UiLines = new();
    private static byte[] _utf8 = new byte[256];
    private static Font _font;
    private static bool _ownFont;
    private static GameHost? _uiHost;

    static partial void AttachUi(GameHost host)
    {
        LoadUiFont();
        TextLayout.Measurer = new FontMeasurer();
        _uiHost = host;
        host.Drawing += DrawUi;
    }

    static partial void DetachUi(GameHost host)
    {
        host.Drawing -= DrawUi;
        _uiHost = null;
        TextLayout.Measurer = null!;
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
    }

    private const int GlyphPadding = 4; // Raylib's own for TTF fonts
    private static Task<RasterisedFont?>? _fontWork;

    /// <summary>Rasterises the UI font on a worker (no window needed), so it overlaps opening the window.</summary>
    internal static void StartUiFont() => _fontWork ??= Task.Run(RasteriseUiFont);

    private sealed unsafe class RasterisedFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    private static unsafe RasterisedFont? RasteriseUiFont()
    {
        string[] candidates =
        {
            Path.Combine(AppContext.BaseDirectory, "Fonts", FontFile),
            "/usr/share/fonts/truetype/dejavu/" + FontFile,
        };
        // Latin-1 plus the typographic marks texts are likely to hold (dashes, quotes, ellipsis, euro).
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2605 });
        var cps = codepoints.ToArray();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (IOException) { continue; }
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
                glyphs = Raylib.LoadFontData(data, bytes.Length, FontBaseSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, FontBaseSize, GlyphPadding, 0);
            // Mipmaps keep small text smooth; made here, the GPU only takes the finished levels.
            Raylib.ImageMipmaps(&atlas);
            return new RasterisedFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
        }
        return null;
    }

    private static unsafe void LoadUiFont()
    {
        var work = _fontWork ?? Task.Run(RasteriseUiFont);
        _fontWork = null;
        var r = work.GetAwaiter().GetResult();
        if (r != null)
        {
            var font = new Font
            {
                BaseSize = FontBaseSize, GlyphCount = r.Count, GlyphPadding = GlyphPadding,
                Glyphs = r.Glyphs, Recs = r.Recs, Texture = Raylib.LoadTextureFromImage(r.Atlas),
            };
            Raylib.UnloadImage(r.Atlas);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _ownFont = true;
                return;
            }
            Raylib.UnloadFont(font);
        }
        Log.Warning("[UI] " + FontFile + " not found; using Raylib's built-in font.");
        _font = Raylib.GetFontDefault();
        _ownFont = false;
    }

    private sealed class FontMeasurer : ITextMeasurer
    {
        public unsafe float Measure(ReadOnlySpan<char> text, float fontSize)
        {
            if (text.IsEmpty) return 0f;
            fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, 0f).X;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    /// <summary>The text as null-terminated UTF-8 in a buffer reused for every call.</summary>
    private static byte[] Utf8(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private static void DrawUi()
    {
        if (_uiHost == null || !Raylib.IsWindowReady()) return;
        UiList.Build();
        if (UiList.CommandCount == 0) return;
        float height = Raylib.GetScreenHeight();
        var verts = UiList.Vertices;
        Rlgl.DisableBackfaceCulling(); // a flip or a mirrored scale reverses the winding
        foreach (ref readonly var cmd in UiList.Commands)
        {
            if (cmd.Kind == UiDrawKind.Text) DrawText(cmd, height);
            else DrawTriangles(verts.Slice(cmd.FirstVertex, cmd.VertexCount), cmd.Texture, height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(ReadOnlySpan<UiVertex> v, Engine.Texture? texture, float height)
    {
        uint id = UiTextureId(texture);
        // Each triangle goes out as a quad with its last corner twice, as Raylib's own shapes do:
        // staying in quad mode keeps the texture (Raylib resets it when the mode changes) and
        // batches with the text drawn between images.
        const int Chunk = 384; // triangle corners per batch check, a multiple of 3
        for (int start = 0; start < v.Length; start += Chunk)
        {
            int n = Math.Min(Chunk, v.Length - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = start; i + 2 < start + n; i += 3)
            {
                Corner(v[i], height);
                Corner(v[i + 1], height);
                Corner(v[i + 2], height);
                Corner(v[i + 2], height);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(in UiVertex x, float height)
    {
        var c = ToRaylib(x.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Textures and render targets are uploaded bottom row first, so v up is the GPU's t as it stands.
        Rlgl.TexCoord2f(x.Uv.X, x.Uv.Y);
        Rlgl.Vertex2f(x.Position.X, height - x.Position.Y);
    }

    private static unsafe void DrawText(in UiDrawCommand cmd, float height)
    {
        var text = cmd.Text;
        if (text == null) return;
        text.LayoutLines(cmd.Rect, UiLines);
        var m = cmd.ToScreen;
        float scale = new Vector2(m.M21, m.M22).Length();
        float size = text.FontSize * scale;
        if (size < 1f) return;
        float lineHeight = text.LineHeight * scale;
        // Raylib turns clockwise on its y-down screen; the UI's angles run counter-clockwise, y up.
        float degrees = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var down = Vector2.Normalize(new Vector2(-m.M21, -m.M22));
        var color = ToRaylib(cmd.Color);
        var value = text.Value;
        foreach (var line in UiLines)
        {
            if (line.Length == 0) continue;
            var p = Vector2.Transform(line.TopLeft, m) + down * ((lineHeight - size) * 0.5f);
            var pos = new Vector2(p.X, height - p.Y);
            fixed (byte* s = Utf8(value.AsSpan(line.Start, line.Length)))
                Raylib.DrawTextPro(_font, (sbyte*)s, pos, Vector2.Zero, degrees, size, 0f, color);
        }
    }

    // The renderer owns GPU copies of textures and render targets; a texture not uploaded yet draws white.
    private static uint UiTextureId(Engine.Texture? texture)
    {
        var renderer = DesktopRenderer.Current;
        if (texture != null && renderer != null && renderer.TryGetTexture(texture, out var gpu)) return gpu.Id;
        return Rlgl.GetTextureIdDefault();
    }

    private static RColor ToRaylib(Engine.Color c) => new(
        (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f),
        (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f),
        (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f));
}
