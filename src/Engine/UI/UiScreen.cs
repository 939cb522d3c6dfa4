using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The size of the window the UI lays out against, in pixels. The desktop layer sets it every frame;
/// headless runs keep 1920×1080 unless a test changes it. UI space has its origin at the window's
/// lower-left corner, x right, y up.
/// </summary>
public static class UiScreen
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;

    static UiScreen() => StaticState.Register(() => { Width = DefaultWidth; Height = DefaultHeight; });

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static Vector2 Size => new(Width, Height);

    /// <summary>Ignores (and logs) sizes below 1 pixel; a minimised window keeps its last layout.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            if (width != Width || height != Height) LogBadSizeOnce(width, height);
            return;
        }
        Width = width;
        Height = height;
    }

    private static bool _warned;
    private static void LogBadSizeOnce(int w, int h)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("[UI] Screen size " + w + "x" + h + " ignored; keeping " + Width + "x" + Height + ".");
    }
}
