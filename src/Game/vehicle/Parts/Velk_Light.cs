/*
 * Each frame Update asks TargetIntensity what the car's light switches call for, moves the light
 * source's intensity toward it, and passes the result on to Glow and Flare. The source's own
 * intensity is the only memory of the fade, so whatever sets it, as Reload does, moves the point
 * the fade goes on from. Damage joins in through the broken flag, which forces the target to 0
 * until OnRepair clears it. Start must have run first, since it settles the render mode and notes
 * the strength that a repair restores.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// One lamp: a light source that fades toward the intensity its switch asks for, a glowing lamp
/// material that follows the light, and an optional flare. It may also live outside a car (a street
/// lamp); without a car or light manager it fades out.
/// </summary>
public class Velk_Light : Velk_Component
{
    public enum LightType
    {
        Headlight_LowBeam = 0, Headlight_HighBeam = 1, Brakelight = 2, Taillight = 3,
        Reverselight = 4, IndicatorLeftLight = 5, IndicatorRightLight = 6,
    }

    /// <summary>Another glowing part driven by the same light.</summary>
    [Serializable]
    public class Velk_EmissiveRenderer
    {
        public MeshRenderer? emissiveRenderer;
        public int emissiveMaterialIndex;
        /// <summary>
        /// Filled by Glow on first use and kept, so the renderer's material array isn't fetched
        /// each frame.
        /// </summary>
        [NonSerialized] public Material? emissiveMaterial;
        public Color emissiveColor = Color.White;
        public string shaderKeywordEmissionEnable = "_EMISSION";
        public string shaderKeywordEmissionColor = "_EmissionColor";
    }

    [NonSerialized] private Light? _lightSource;
    public LightType lightType = LightType.Headlight_LowBeam;
    public LightRenderMode lightRendererMode = LightRenderMode.Auto;
    /// <summary>
    /// When true, Start keeps lightRendererMode as set by hand instead of choosing it from the
    /// settings.
    /// </summary>
    public bool overrideRenderMode;
    public float intensity = 1f;
    public float smoothness = 0.5f;         // fade rate: 0.5 reaches the target in 0.02 s
    public MeshRenderer? emissiveRenderer;
    public int emissiveMaterialIndex;
    [NonSerialized] public Material? emissiveMaterial;
    public Color emissiveColor = Color.White;
    public string shaderKeywordEmissionEnable = "_EMISSION";
    public string shaderKeywordEmissionColor = "_EmissionColor";
    public Velk_EmissiveRenderer[] additionalEmissiveRenderers = Array.Empty<Velk_EmissiveRenderer>();
    public bool useLensFlares = true;
    public LensFlare? lensFlare_SRP;
    public float flareBrightness = 1.5f;
    public float finalFlareBrightness;

    // Collision damage: strength falls by 20 per unit of damage; at the break point the lamp breaks until repaired.
    public float strength = 100f;
    /// <summary>
    /// With a strength of 100 the lamp breaks once 65 is lost, which is a total impulse of 3.25.
    /// </summary>
    public int breakPoint = 35;
    public float orgStrength = 100f;
    public bool broken;

    [NonSerialized] public Camera? mainCam;
    /// <summary>
    /// Seconds since the main camera was last looked up.
    /// </summary>
    [NonSerialized] private float _camCheck;

    /// <summary>The light on the same object, fetched on first need.</summary>
    public Light? LightSource
    {
        get
        {
            // A lookup that fails is tried again on the next call. The return turns a reference
            // that tests false into a plain null for callers.
            if (!_lightSource) _lightSource = GetComponent<Light>();
            return _lightSource ? _lightSource : null;
        }
    }

    public override void Start()
    {
        base.Start();
        if (useLensFlares) lensFlare_SRP = GetComponent<LensFlare>();
        // Taken from strength at start, so a value set in orgStrength beforehand is overwritten.
        orgStrength = strength;
        if (!overrideRenderMode)
        {
            var s = VelkSettings;
            // Without settings the result is false, which means pixel lighting. The high beam has
            // no setting of its own and ends in the last case, but the check below leaves its mode
            // untouched anyway.
            bool vertex = s != null && lightType switch
            {
                LightType.Headlight_LowBeam => s.useHeadLightsAsVertexLights,
                LightType.Brakelight or LightType.Taillight => s.useBrakeLightsAsVertexLights,
                LightType.Reverselight => s.useReverseLightsAsVertexLights,
                LightType.IndicatorLeftLight or LightType.IndicatorRightLight => s.useIndicatorLightsAsVertexLights,
                _ => lightRendererMode == LightRenderMode.ForceVertex,
            };
            if (lightType != LightType.Headlight_HighBeam) lightRendererMode = vertex ? LightRenderMode.ForceVertex : LightRenderMode.ForcePixel;
        }
        mainCam = Camera.Main;
    }

    public override void Update()
    {
        // The camera is looked up about once a second, so after a camera switch the flare may
        // follow the old one for that long.
        _camCheck += Time.DeltaTime;
        if (_camCheck >= 1f) { _camCheck = 0f; mainCam = Camera.Main; }

        var source = LightSource;
        float current = source ? source.Intensity : 0f;
        var car = CarController;
        var manager = car ? car.Lights : null;
        float target = manager ? TargetIntensity(manager) : 0f;
        // A broken lamp fades out like one switched off, rather than cutting off at once.
        if (broken) target = 0f;
        // Covers a share of the remaining gap: with smoothness 0.5 a frame of 0.01 s closes half
        // of it. The clamp stops a long frame from overshooting; 0.05 s would otherwise give 2.5
        // times the gap.
        current += (target - current) * Mathx.Clamp01(Time.DeltaTime * smoothness * 100f);
        if (source)
        {
            source.Intensity = current;
            source.RenderMode = lightRendererMode;
        }
        if (manager) Glow(current);
        Flare(current);
    }

    /// <summary>What the lamp's switch asks for, before fading.</summary>
    public float TargetIntensity(Velk_Lights l)
    {
        float full = intensity;
        switch (lightType)
        {
            // Tail lights have no switch of their own and follow the low beams.
            case LightType.Headlight_LowBeam:
            case LightType.Taillight:
                return l.lowBeamHeadlights ? full : 0f;
            case LightType.Headlight_HighBeam:
                if (!l.highBeamHeadlights) return 0f;
                // With highBeamWithLowBeamOnly set, high beams stay dark until the low beams are
                // on too.
                return !l.highBeamWithLowBeamOnly || l.lowBeamHeadlights ? full : 0f;
            case LightType.Brakelight:
                // On a car with no registered tail light the brake lamp doubles as one: with
                // intensity 1 it glows at 0.3 under low beams and goes to 1 when braking. The
                // clamp keeps the sum from exceeding the full intensity.
                float basis = !l.tailLightFound && l.lowBeamHeadlights ? 0.3f : 0f;
                return l.brakeLights ? Mathx.Clamp(basis + full, 0f, full) : basis;
            case LightType.Reverselight:
                return l.reverseLights ? full : 0f;
            case LightType.IndicatorLeftLight:
                // Lit for the first half of the manager's 1 s cycle. Both sides read the same
                // timer, so hazard lights blink together.
                return (l.indicatorsLeft || l.indicatorsAll) && l.indicatorTimer < 0.5f ? full : 0f;
            case LightType.IndicatorRightLight:
                return (l.indicatorsRight || l.indicatorsAll) && l.indicatorTimer < 0.5f ? full : 0f;
        }
        return 0f;
    }

    private void Glow(float current)
    {
        if (emissiveRenderer)
        {
            if (!emissiveMaterial)
            {
                var all = emissiveRenderer.Materials;
                // An index out of range leaves the material null, and SetGlow then does nothing.
                if (emissiveMaterialIndex >= 0 && emissiveMaterialIndex < all.Length) emissiveMaterial = all[emissiveMaterialIndex];
            }
            SetGlow(emissiveMaterial, shaderKeywordEmissionEnable, shaderKeywordEmissionColor, emissiveColor, current);
        }
        for (int i = 0; i < additionalEmissiveRenderers.Length; i++)
        {
            var extra = additionalEmissiveRenderers[i];
            if (extra == null || !extra.emissiveRenderer) continue;
            if (!extra.emissiveMaterial)
            {
                // Checked before the array is read; a bad index skips this part and the others
                // still glow.
                if (extra.emissiveMaterialIndex < 0 || extra.emissiveMaterialIndex >= extra.emissiveRenderer.MaterialCount) continue;
                extra.emissiveMaterial = extra.emissiveRenderer.Materials[extra.emissiveMaterialIndex];
            }
            SetGlow(extra.emissiveMaterial, extra.shaderKeywordEmissionEnable, extra.shaderKeywordEmissionColor, extra.emissiveColor, current);
        }
    }

    /// <summary>
    /// The colour is scaled by the light's present intensity, so the lamp fades with it and turns
    /// dark at 0. An empty keyword or property name skips that step.
    /// </summary>
    private static void SetGlow(Material? material, string keyword, string property, Color colour, float current)
    {
        if (!material) return;
        if (!string.IsNullOrEmpty(keyword)) material.EnableKeyword(keyword);
        if (!string.IsNullOrEmpty(property)) material.SetColor(property, colour * current);
    }

    private void Flare(float current)
    {
        if (!lensFlare_SRP || !useLensFlares || !mainCam) return;
        finalFlareBrightness = FlareBrightness(Transform, mainCam.Transform.Position, flareBrightness);
        // Distance is already counted in FlareBrightness, so the flare's own attenuation is turned
        // off.
        lensFlare_SRP.Attenuation = false;
        lensFlare_SRP.Brightness = finalFlareBrightness * current;
    }

    /// <summary>
    /// Brightest looking straight into the lamp, fading with the angle off its axis and with distance.
    /// A camera at the lamp itself counts as 10 cm away, so the flare never turns infinite.
    /// </summary>
    public static float FlareBrightness(Transform light, Vector3 camera, float factor)
    {
        var toCamera = camera - light.Position;
        float d = MathF.Max(toCamera.Length(), 0.1f);
        // A camera at the lamp has no direction to measure an angle from, so it counts as straight
        // ahead.
        float a = toCamera.LengthSquared() < 1e-10f ? 0f : Mathx.Angle(light.Forward, toCamera);
        // The angle part falls to 0 at 100 degrees and the distance part is 1 at 8 m. At 50
        // degrees, 8 m and factor 1.5 this gives 0.5 * 1 * 1.5 / 3 = 0.25. Beyond 100 degrees it
        // turns negative, which the last line cuts to 0.
        float b = MathF.Abs(a) < 1e-4f ? factor : (300f - 3f * a) / 300f * (8f / d) * factor / 3f;
        return MathF.Max(b, 0f);
    }

    /// <summary>Takes collision damage from the car's damage part; a broken lamp takes no more.</summary>
    public void OnCollision(float impulse)
    {
        if (!Enabled || broken) return;
        // From 100, an impulse of 2 leaves 60 and a further 1.5 leaves 30, which is under the
        // default break point of 35.
        strength = MathF.Max(0f, strength - impulse * 20f);
        if (strength <= breakPoint) broken = true;
    }

    /// <summary>
    /// Restores the strength as well as the flag, or the next light knock would break the lamp
    /// again. The light returns through the normal fade.
    /// </summary>
    public void OnRepair()
    {
        if (!Enabled) return;
        broken = false;
        strength = orgStrength;
    }

    public Color GetLightColor()
    {
        var source = LightSource;
        return source ? source.Color : Color.White;
    }

    public void SetLightColor(Color colour)
    {
        var source = LightSource;
        if (source) source.Color = colour;
    }

    /// <summary>
    /// Zeroing the source restarts the fade from dark, because Update reads the present intensity
    /// from it.
    /// </summary>
    public void Reload()
    {
        var source = LightSource;
        if (source) source.Intensity = 0f;
        finalFlareBrightness = 0f;
    }
}
