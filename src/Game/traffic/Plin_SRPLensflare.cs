using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>
/// Drives the lens flare on a lamp (traffic lights, cars) from its light: brighter near the camera
/// and the more the lamp faces against the camera's view, never above <see cref="flareBrightness"/>.
/// </summary>
public class Plin_SRPLensflare : Behaviour
{
    private const float FadeDistance = 300f;   // metres at which the flare is gone

    [NonSerialized] private Light? _lightSource;
    public LensFlare? lensFlare_SRP;
    /// <summary>Upper limit of the flare's intensity.</summary>
    public float flareBrightness = 1.5f;
    public Camera? mCam;

    public Light? LightSource
    {
        get
        {
            if (!_lightSource) _lightSource = GetComponent<Light>();
            return _lightSource;
        }
    }

    public override void Start()
    {
        lensFlare_SRP = GetComponent<LensFlare>();
        InvokeRepeating(nameof(FindMCamera), 0.1f, 1f);
    }

    private void FindMCamera() => mCam = Camera.Main;

    public override void Update()
    {
        var flare = lensFlare_SRP;
        var cam = mCam;
        if (!flare || !cam) return;
        var light = LightSource;
        float intensity = light ? light.Intensity : 0f;
        var lamp = Transform;
        float d = Vector3.Distance(lamp.Position, cam.Transform.Position);
        float b = Mathx.Clamp01(1f - d / FadeDistance);
        float a = Mathx.Angle(lamp.Forward, cam.Transform.Forward);   // degrees
        flare.Attenuation = false;
        flare.Brightness = Mathx.Clamp(Mathx.Clamp01(a / 360f) * b * intensity, 0f, flareBrightness);
    }
}
