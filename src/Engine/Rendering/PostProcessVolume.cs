namespace Engine;

/// <summary>
/// A global colour grade and vignette, blended in by <see cref="Weight"/>. Drawn for cameras whose
/// <see cref="CameraRenderData.RenderPostProcessing"/> is on, at quality levels that allow it.
/// With several enabled volumes, the one with the highest <see cref="Priority"/> is used.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public float Weight { get; set; } = 1f;
    public float Priority { get; set; }
    /// <summary>Exposure change, stops.</summary>
    public float PostExposure { get; set; }
    /// <summary>-1 flat .. 0 unchanged .. 1 strong.</summary>
    public float Contrast { get; set; }
    /// <summary>-1 grey .. 0 unchanged .. 1 vivid.</summary>
    public float Saturation { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
    /// <summary>Darkening towards the corners, 0..1.</summary>
    public float VignetteIntensity { get; set; }

    internal override void EngineEnable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Add(w.volumes, this); }
    internal override void EngineDisable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Remove(w.volumes, this); }
}

/// <summary>The grade to apply to a frame, already scaled by volume weight.</summary>
public readonly record struct PostProcessGrade(float Exposure, float Contrast, float Saturation, Color Filter, float Vignette)
{
    public static readonly PostProcessGrade None = new(0f, 0f, 0f, Color.White, 0f);

    public bool IsNone => this == None;

    /// <summary>The grade from the strongest enabled volume, or <see cref="None"/>.</summary>
    public static PostProcessGrade From(IReadOnlyList<PostProcessVolume> volumes)
    {
        PostProcessVolume? best = null;
        foreach (var v in volumes)
            if (v.IsActiveAndEnabled && v.Weight > 0f && (best == null || v.Priority > best.Priority)) best = v;
        if (best == null) return None;
        float w = Math.Clamp(best.Weight, 0f, 1f);
        return new PostProcessGrade(best.PostExposure * w, best.Contrast * w, best.Saturation * w,
            Color.Lerp(Color.White, best.ColorFilter, w), Math.Clamp(best.VignetteIntensity, 0f, 1f) * w);
    }
}
