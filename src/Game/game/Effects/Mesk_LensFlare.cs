using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// Sets the flare on its light's object each frame: brightest seen along the light's axis, fading
/// with the angle off it (gone from 100°) and with distance (gone at 600 m). With
/// <see cref="useCameraAngle"/> off it shines at the light's intensity whatever the view, as a
/// rotating beacon does.
/// </summary>
public class Mesk_LensFlare : AMesk_Component
{
    public bool useCameraAngle = true;
    public float flareBrightness = 1.5f;
    public float finalFlareBrightness;

    [NonSerialized] private readonly Mesk_FlareOnLight _lamp = new();

    public Light? LightSource => _lamp.LightOf(this);

    public override void Awake() => _lamp.Wake(this);

    public override void Update() => finalFlareBrightness = _lamp.Step(this, useCameraAngle, flareBrightness, finalFlareBrightness);

    /// <summary>
    /// The flare's brightness for a light at <paramref name="light"/> facing <paramref name="forward"/>,
    /// seen from <paramref name="camera"/>: <paramref name="flareBrightness"/> exactly along the axis
    /// (or with no direction to measure), else a third of it at most, falling with the angle (degrees)
    /// and the distance (metres); never below 0.
    /// </summary>
    public static float Brightness(Vector3 light, Vector3 forward, Vector3 camera, float flareBrightness)
    {
        var toCamera = camera - light;
        float d = toCamera.Length();
        float angle = d < 1e-5f || forward.LengthSquared() < 1e-10f ? 0f : Mathx.Angle(forward, toCamera);
        if (MathF.Abs(angle) < 1e-5f) return flareBrightness;
        float b = (300f - 3f * angle) / 300f * ((1f - MathF.Min(d / 600f, 1f)) * flareBrightness) / 3f;
        return MathF.Max(b, 0f);
    }
}

/// <summary>What both flare kinds do: find the light and the flare beside them and set the flare from the main camera's view.</summary>
internal sealed class Mesk_FlareOnLight
{
    private Light? _light;
    private LensFlare? _flare;

    public Light? LightOf(Component owner)
    {
        if (!_light) _light = owner.GetComponent<Light>();
        return _light ? _light : null;
    }

    public void Wake(Component owner) => _flare = owner.GetComponent<LensFlare>();

    /// <summary>
    /// The flare's intensity becomes the brightness times the light's (none without a light). The
    /// flare's own distance fade stays on only where the brightness has no distance term
    /// (<paramref name="byView"/> off). Returns the brightness, or <paramref name="last"/> unchanged
    /// without a flare or a main camera.
    /// </summary>
    public float Step(Component owner, bool byView, float flareBrightness, float last)
    {
        var cam = Camera.Main;
        if (!_flare || !cam) return last;
        var t = owner.Transform;
        float brightness = byView ? Mesk_LensFlare.Brightness(t.Position, t.Forward, cam.Transform.Position, flareBrightness) : 1f;
        var light = LightOf(owner);
        _flare.Attenuation = !byView;
        _flare.Brightness = brightness * (light ? light.Intensity : 0f);
        return brightness;
    }
}
