using System.Numerics;

namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of the image assets the renderer samples.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels change (after <see cref="Texture2D.Apply"/>); the renderer re-uploads.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// An RGBA image held on the CPU, 8 bits per channel, row 0 at the bottom (v = 0). Made in code or
/// read from a PNG; call <see cref="Apply"/> after changing pixels.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _rgba;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _rgba = new byte[Width * Height * 4];
        Name = "Texture2D";
    }

    /// <summary>Raw RGBA bytes, bottom row first (for the renderer).</summary>
    public ReadOnlySpan<byte> PixelData => _rgba;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Pushes pixel changes to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a PNG's. Bad data leaves the texture as it was and returns false.</summary>
    public bool LoadImage(byte[] png)
    {
        if (!Png.TryDecode(png, out int w, out int h, out var topDown, out var error))
        {
            Log.Error("[Engine] Texture '" + Name + "': can't read the PNG: " + error);
            return false;
        }
        Width = w; Height = h;
        _rgba = new byte[w * h * 4];
        // PNG rows run top to bottom; ours bottom to top.
        for (int y = 0; y < h; y++) Array.Copy(topDown, (h - 1 - y) * w * 4, _rgba, y * w * 4, w * 4);
        Apply();
        return true;
    }

    /// <summary>Loads a PNG file; null with an error line when it is missing or unreadable.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("[Engine] Texture file '" + path + "' couldn't be read: " + e.Message);
            return null;
        }
        var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>A soft round spot, white in the middle fading to clear (particles, flares).</summary>
    public static Texture2D RadialGradient(int size, float hardness = 0f)
    {
        var t = new Texture2D(size, size) { Name = "RadialGradient", WrapMode = TextureWrapMode.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                float a = Math.Clamp((1f - d) / MathF.Max(0.01f, 1f - hardness), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A GPU image a camera draws into (the minimap); the desktop renderer owns its pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits;
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    public int DepthBits { get; }
}

/// <summary>A part of a texture drawn as a flat picture (UI images, flares): rectangle in pixels, pivot 0..1.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Vector2 position, Vector2 size, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        RectPosition = position;
        RectSize = size;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }
    /// <summary>Bottom-left corner of the sprite in the texture, pixels.</summary>
    public Vector2 RectPosition { get; }
    public Vector2 RectSize { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public static Sprite? Create(Texture2D texture, Vector2 position, Vector2 size, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (!texture) { Log.Error("[Engine] Sprite.Create needs a texture."); return null; }
        var max = new Vector2(texture.Width, texture.Height);
        var p = Vector2.Clamp(position, Vector2.Zero, max);
        var s = Vector2.Clamp(size, Vector2.Zero, max - p);
        return new Sprite(texture, p, s, pivot, pixelsPerUnit > 0 ? pixelsPerUnit : 100f);
    }

    /// <summary>The whole texture, pivot in the middle.</summary>
    public static Sprite? Create(Texture2D texture)
    {
        if (!texture) { Log.Error("[Engine] Sprite.Create needs a texture."); return null; }
        return Create(texture, Vector2.Zero, new Vector2(texture.Width, texture.Height), new Vector2(0.5f));
    }
}
