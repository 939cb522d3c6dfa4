namespace Engine;

/// <summary>What one quality level sets.</summary>
/// <param name="ShadowDistance">Metres from the camera that get shadows.</param>
/// <param name="ShadowMapSize">Shadow map side in pixels (an expensive change).</param>
/// <param name="DrawDistance">Metres; no camera sees further.</param>
/// <param name="PixelLightCount">Point and spot lights shaded per pixel.</param>
/// <param name="PostProcessing">Colour grade and vignette allowed.</param>
/// <param name="ParticleDensity">Scales how many particles systems emit, 0..1.</param>
/// <param name="AntiAliasing">Multisampling samples, 0 off (an expensive change).</param>
public sealed record QualityLevel(string Name, bool Shadows, float ShadowDistance, int ShadowMapSize, float DrawDistance,
    int PixelLightCount, bool PostProcessing, bool LensFlares, float ParticleDensity, int AntiAliasing);

/// <summary>
/// Quality levels 0 (low) to 3 (ultra). Setting a level copies its settings; without the expensive
/// changes the shadow map size and anti-aliasing keep their current values. Single settings may be
/// changed afterwards.
/// </summary>
public static class QualitySettings
{
    public static readonly QualityLevel[] Levels =
    {
        new("Low", false, 0f, 512, 250f, 1, false, false, 0.35f, 0),
        // Under a software rasteriser every shadow texel and multisample is paid per frame: the
        // default keeps its map to 40 m and goes without multisampling, which only Ultra adds.
        new("Medium", true, 30f, 512, 400f, 2, true, true, 0.6f, 0),
        new("High", true, 40f, 2048, 700f, 6, true, true, 1f, 0),
        new("Ultra", true, 80f, 2048, 1000f, 8, true, true, 1f, 4),
    };

    public const int DefaultLevel = 2;

    static QualitySettings() { Reset(); StaticState.Register(Reset); }

    public static string[] Names => Levels.Select(l => l.Name).ToArray();

    private static int _level;

    public static int GetQualityLevel() => _level;

    public static bool Shadows { get; set; }
    public static float ShadowDistance { get; set; }
    public static int ShadowMapSize { get; private set; }
    public static float DrawDistance { get; set; }
    public static int PixelLightCount { get; set; }
    public static bool PostProcessing { get; set; }
    public static bool LensFlares { get; set; }
    public static float ParticleDensity { get; set; }
    public static int AntiAliasing { get; private set; }

    /// <summary>Raised after a level change.</summary>
    public static event Action<int>? LevelChanged;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)Levels.Length)
        {
            Log.Warning("[Engine] Quality level " + index + " doesn't exist (0.." + (Levels.Length - 1) + "); the level stays " + _level + ".");
            return;
        }
        var l = Levels[index];
        _level = index;
        Shadows = l.Shadows;
        ShadowDistance = l.ShadowDistance;
        DrawDistance = l.DrawDistance;
        PixelLightCount = l.PixelLightCount;
        PostProcessing = l.PostProcessing;
        LensFlares = l.LensFlares;
        ParticleDensity = l.ParticleDensity;
        if (applyExpensiveChanges)
        {
            ShadowMapSize = l.ShadowMapSize;
            AntiAliasing = l.AntiAliasing;
        }
        LevelChanged?.Invoke(index);
    }

    private static void Reset()
    {
        LevelChanged = null;
        SetQualityLevel(DefaultLevel);
    }
}
