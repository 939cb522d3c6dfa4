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

    [NonSerialized] private Light? _light;
    [NonSerialized] private LensFlare? _flare;

    public Light? LightSource
    {
        get
        {
            if (!_light) _light = GetComponent<Light>();
            return _light ? _light : null;
        }
    }

    public override void Awake() => _flare = GetComponent<LensFlare>();

    public override void Update()
    {
        var cam = Camera.Main;
        if (!_flare || !cam) return;
        finalFlareBrightness = useCameraAngle ? Brightness(Transform.Position, Transform.Forward, cam.Transform.Position, flareBrightness) : 1f;
        Apply(_flare, finalFlareBrightness, LightSource, fadesWithDistance: useCameraAngle);
    }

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

    /// <summary>
    /// Puts the result on the flare: its intensity is the result times the light's (none without a
    /// light). The flare's own distance fade is left on only where the result has no distance term.
    /// </summary>
    internal static void Apply(LensFlare flare, float brightness, Light? light, bool fadesWithDistance)
    {
        flare.Attenuation = !fadesWithDistance;
        flare.Brightness = brightness * (light ? light.Intensity : 0f);
    }
}
