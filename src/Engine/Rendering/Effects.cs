using System.Numerics;

namespace Engine;

/// <summary>
/// Puts its material's texture on the surface in front of it, as a quad across its box: the box is
/// <see cref="Size"/> metres (width, height, projection depth) along the projector's +Z.
/// </summary>
public sealed class DecalProjector : Behaviour
{
    public Material? Material { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Box centre relative to the projector, metres.</summary>
    public Vector3 Pivot { get; set; } = new(0f, 0f, 0.5f);
    /// <summary>Metres from the camera beyond which the decal is not drawn.</summary>
    public float DrawDistance { get; set; } = 1000f;
    /// <summary>Opacity, 0..1.</summary>
    public float FadeFactor { get; set; } = 1f;

    internal override void EngineEnable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Add(w.decals, this); }
    internal override void EngineDisable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Remove(w.decals, this); }
}

/// <summary>A glow sprite drawn over the frame where its object is seen; <see cref="Brightness"/> 0 hides it.</summary>
public sealed class LensFlare : Behaviour
{
    public float Brightness { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Size as a fraction of the screen height at brightness 1.</summary>
    public float Scale { get; set; } = 0.15f;
    /// <summary>Fade with distance from the camera.</summary>
    public bool Attenuation { get; set; } = true;
    /// <summary>The glow picture; none gives a soft round spot.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>Hidden while a solid collider lies between the camera and the flare: one ray per camera and frame it would show.</summary>
    public bool Occlusion { get; set; } = true;
    /// <summary>Metres short of the flare where that ray stops, so the lamp's own housing or car body never hides it.</summary>
    public float OcclusionMargin { get; set; } = 0.6f;

    /// <summary>Whether a solid collider (triggers and the ignore-raycast layer don't count) stands between <paramref name="eye"/> and the flare.</summary>
    public bool IsOccludedFrom(Vector3 eye)
    {
        var toFlare = Transform.Position - eye;
        float d = toFlare.Length();
        if (d <= OcclusionMargin) return false;
        return Physics.Raycast(eye, toFlare / d, d - OcclusionMargin, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
    }

    internal override void EngineEnable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Add(w.flares, this); }
    internal override void EngineDisable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Remove(w.flares, this); }
}
