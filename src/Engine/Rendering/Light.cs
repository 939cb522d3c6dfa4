namespace Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>Whether a light may take one of the few per-pixel slots; vertex lights are given the last ones.</summary>
public enum LightRenderMode { Auto, ForcePixel, ForceVertex }

/// <summary>A light source. Point and spot lights reach <see cref="Range"/> metres; spots shine along +Z.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Metres, point and spot lights.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;
    public int CullingMask { get; set; } = Layers.Everything;

    internal override void EngineEnable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Add(w.lights, this); }
    internal override void EngineDisable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Remove(w.lights, this); }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting and atmosphere: ambient light, fog and the sky colours.</summary>
public static class RenderSettings
{
    static RenderSettings() { Reset(); StaticState.Register(Reset); }

    public static Color AmbientLight { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    public static float FogDensity { get; set; }
    /// <summary>Linear fog start and end, metres from the camera.</summary>
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    /// <summary>Sky gradient for cameras that clear to the sky: overhead and at the horizon.</summary>
    public static Color SkyColor { get; set; }
    public static Color HorizonColor { get; set; }
    /// <summary>The directional light that casts the shadows; the first directional light when unset.</summary>
    public static Light? Sun { get; set; }

    private static void Reset()
    {
        AmbientLight = new Color(0.42f, 0.45f, 0.5f);
        Fog = false;
        FogColor = new Color(0.6f, 0.68f, 0.78f);
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.004f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        SkyColor = new Color(0.32f, 0.52f, 0.82f);
        HorizonColor = new Color(0.72f, 0.8f, 0.88f);
        Sun = null;
    }

    /// <summary>The sun for drawing: <see cref="Sun"/> if it is live, else the first live directional light.</summary>
    public static Light? FindSun(RenderWorld world)
    {
        var s = Sun;
        if (s && s.IsActiveAndEnabled && s.Type == LightType.Directional) return s;
        foreach (var l in world.lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }
}
