using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>What the car shows and sounds like: level of detail, wheel models, lamps and flares, engine and horn, body paint.</summary>
public partial class Plin_CarController
{
    private const float BlinkPeriod = 1f;         // seconds; the indicators are on for the first half
    private const float TailLightGlow = 0.2f;     // brake-light intensity at night with the brakes off
    private const float HornAfter = 10f;          // seconds stuck behind a car that does not move

    /// <summary>Whether the lamps were put out by the level of detail (their glass and flares with them).</summary>
    [NonSerialized] private bool _lampsDark;

    partial void PresentationUpdate()
    {
        LevelOfDetail();
        if (wheelAligning) AlignWheels();
        UpdateLights();
    }

    /// <summary>Far from the camera the wheel models, lamps and sound stand still.</summary>
    private void LevelOfDetail()
    {
        if (!optimization)
        {
            wheelAligning = lighting = sounding = true;
            return;
        }
        var cam = MainCameraTransform;
        if (!cam) return;
        bool near = Vector3.DistanceSquared(cam.Position, Transform.Position) <= distanceForLOD * distanceForLOD;
        wheelAligning = lighting = sounding = near;
    }

    private void AlignWheels()
    {
        var list = wheels;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w == null || !w.wheelModel || !w.wheelCollider) continue;
            w.wheelCollider.GetWorldPose(out var position, out var rotation);
            w.wheelModel.SetPositionAndRotation(position, rotation);
        }
    }

    private void UpdateLights()
    {
        float dt = Time.DeltaTime;
        var list = lights;
        if (!lighting)
        {
            for (int i = 0; i < list.Length; i++)
            {
                var entry = list[i];
                if (entry == null || !entry.light) continue;
                entry.light.Intensity = 0f;
                // Once: a lamp put out far away must not keep glowing or flaring at its last brightness.
                if (!_lampsDark)
                {
                    SetLampGlow(entry, 0f);
                    if (entry.flare) entry.flare.Brightness = 0f;
                }
            }
            _lampsDark = true;
        }
        else
        {
            _lampsDark = false;
            var cam = MainCameraTransform;
            for (int i = 0; i < list.Length; i++)
            {
                var entry = list[i];
                if (entry == null || !entry.light) continue;
                if (!entry.meshRenderer) entry.meshRenderer = entry.light.GetComponent<MeshRenderer>();
                FadeLight(entry, TargetIntensity(entry), dt);
                if (entry.flare && cam) UpdateFlare(entry, cam);
            }
        }

        indicatorTimer += dt;
        if (indicatorTimer > BlinkPeriod) indicatorTimer = 0f;
    }

    private float TargetIntensity(Lights entry)
    {
        bool blinkOn = indicatorTimer < BlinkPeriod * 0.5f;
        return entry.lightType switch
        {
            LightType.Brake => brakeInput > 0.25f ? entry.intensity : isNight ? TailLightGlow : 0f,
            // A crashed car blinks both sides (hazard lights).
            LightType.Indicator_L => (crashed || willTurnLeft) && blinkOn ? entry.intensity : 0f,
            LightType.Indicator_R => (crashed || willTurnRight) && blinkOn ? entry.intensity : 0f,
            LightType.Headlight => isNight ? entry.intensity : 0f,
            _ => 0f,
        };
    }

    private void FadeLight(Lights entry, float target, float dt)
    {
        var light = entry.light!;
        float current = light.Intensity;
        float value = current + (target - current) * Mathx.Clamp01(dt * entry.smoothness);
        if (value < 0.05f) value = 0f;
        light.Intensity = value;
        SetLampGlow(entry, value);
    }

    /// <summary>The lamp glass glows in the light's colour times its intensity; an empty property name leaves the glass alone.</summary>
    private void SetLampGlow(Lights entry, float intensity)
    {
        if (string.IsNullOrEmpty(entry.shaderKeyword) || !entry.light) return;
        var material = LampMaterial(entry);
        if (!material) return;
        material.EnableKeyword(Material.EmissionKeyword);
        material.SetColor(entry.shaderKeyword, entry.light.Color * intensity);
    }

    private Material? LampMaterial(Lights entry)
    {
        var renderer = entry.meshRenderer;
        if (!renderer || renderer.MaterialCount == 0) return null;
        if (ReferenceEquals(entry.lampMaterialOf, renderer) && entry.lampMaterial) return entry.lampMaterial;
        if ((uint)entry.materialIndex >= (uint)renderer.MaterialCount)
        {
            if (!entry.reportedBadMaterial)
                Log.Warning("[Traffic] " + GameObject.Name + ": lamp material " + entry.materialIndex + " of '" + renderer.Name + "' does not exist (it has "
                    + renderer.MaterialCount + "); the glass is left alone.");
            entry.reportedBadMaterial = true;
            return null;
        }
        entry.lampMaterial = renderer.Materials[entry.materialIndex];
        entry.lampMaterialOf = renderer;
        return entry.lampMaterial;
    }

    /// <summary>Brightest looking into the lamp, fading with distance and with the angle off its beam.</summary>
    private static void UpdateFlare(Lights entry, Transform cam)
    {
        var light = entry.light!;
        var toCamera = cam.Position - light.Transform.Position;
        float a = Mathx.Angle(light.Transform.Forward, toCamera);   // degrees
        float d = toCamera.Length();                                 // metres
        float factor = Mathx.Approximately(a, 0f)
            ? entry.flareIntensity
            : 10f / MathF.Max(d, 1e-3f) * entry.flareIntensity * ((500f - 3f * a) / 500f) * 0.5f;
        // Never negative (a lamp facing away) and never brighter than one seen head-on (a camera at the glass).
        factor = Mathx.Clamp(factor, 0f, MathF.Max(0f, entry.flareIntensity));
        var flare = entry.flare!;
        flare.Brightness = factor * light.Intensity;
        flare.Color = light.Color;
    }

    partial void SoundUpdate()
    {
        var on = engineSoundOnSource;
        var off = engineSoundOffSource;
        if (!sounding)
        {
            if (on && on.IsPlaying) on.Stop();
            if (off && off.IsPlaying) off.Stop();
            if (hornSource && hornSource.IsPlaying) hornSource.Stop();
            return;
        }

        float throttle = Mathx.Clamp01(throttleInput);
        float pitch = minAudioPitch + (maxAudioPitch - minAudioPitch) * Mathx.Clamp01(currentEngineRPM / maxEngineRPM);
        if (on)
        {
            on.Volume = engineRunning ? minAudioVolume + (maxAudioVolume - minAudioVolume) * throttle : 0f;
            on.Pitch = engineRunning ? pitch : 0f;
            if (on.GameObject.ActiveInHierarchy && !on.IsPlaying) on.Play();
        }
        if (off)
        {
            // The overrun sound: loudest off the throttle.
            off.Volume = engineRunning ? maxAudioVolume - (maxAudioVolume - minAudioVolume) * throttle : 0f;
            off.Pitch = engineRunning ? pitch : 0f;
            if (off.GameObject.ActiveInHierarchy && !off.IsPlaying) off.Play();
        }

        // Stuck behind a car that stands for no reason of its own.
        var ahead = raycastedVehicle;
        if (ahead && !ahead.stoppedForReason && ahead.currentSpeed < 10f) waitForHorn += Time.DeltaTime;
        else waitForHorn = 0f;
        if (hornSource && waitForHorn > HornAfter && !hornSource.IsPlaying)
        {
            waitForHorn = 0f;
            hornSource.Play();
        }
    }

    /// <summary>One colour, drawn uniformly over hue, saturation and value, on every paint entry.</summary>
    private void PaintBody()
    {
        var colour = FromHsv(Rand.Value, Rand.Value, Rand.Value);
        for (int i = 0; i < paints.Length; i++)
        {
            var paint = paints[i];
            if (paint == null || !paint.meshRenderer || paint.meshRenderer.MaterialCount == 0) continue;
            if ((uint)paint.materialIndex >= (uint)paint.meshRenderer.MaterialCount)
            {
                Log.Warning("[Traffic] " + GameObject.Name + ": paint material " + paint.materialIndex + " of '" + paint.meshRenderer.Name + "' does not exist; not painted.");
                continue;
            }
            var material = paint.meshRenderer.Materials[paint.materialIndex];
            if (material) material.SetColor(paint.colorString, colour);
        }
    }

    /// <summary>Opaque colour from hue, saturation and value, each 0..1.</summary>
    private static Color FromHsv(float h, float s, float v)
    {
        float sector = Mathx.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(sector);
        float f = sector - i;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
