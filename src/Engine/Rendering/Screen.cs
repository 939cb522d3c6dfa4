namespace Engine;

/// <summary>Size of the window's drawing area in pixels; the desktop window sets it each frame.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    static Screen() { Reset(); StaticState.Register(Reset); }

    public static int Width { get; private set; }
    public static int Height { get; private set; }

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    private static void Reset() { Width = DefaultWidth; Height = DefaultHeight; }
}
