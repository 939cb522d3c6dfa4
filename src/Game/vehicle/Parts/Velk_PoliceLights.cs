using Engine;

namespace Game.Vehicle;

/// <summary>
/// A police car's light bar: red flashes during even seconds, blue during odd ones, each lit one
/// twentieth of a second in every three. The police AI switches it every frame through <see cref="SetSiren"/>.
/// </summary>
public class Velk_PoliceLights : Velk_Component
{
    public enum SirenMode { Off = 0, On = 1 }

    public SirenMode sirenMode = SirenMode.Off;
    public Light[] redLights = Array.Empty<Light>();
    public Light[] blueLights = Array.Empty<Light>();

    public void SetSiren(bool state) => sirenMode = state ? SirenMode.On : SirenMode.Off;

    public override void Update()
    {
        float k = Mathx.Clamp01(Time.DeltaTime * 50f);
        if (sirenMode == SirenMode.Off)
        {
            Drive(redLights, 0f, k);
            Drive(blueLights, 0f, k);
            return;
        }
        double t = Time.GameTimeAsDouble;
        long s = (long)t % 2;
        long p = (long)(t * 20.0) % 3;
        if (s == 0 && p == 0) Drive(redLights, 1f, k);
        else
        {
            Drive(redLights, 0f, k);
            Drive(blueLights, p == 0 ? 1f : 0f, k);
        }
    }

    private static void Drive(Light[] lights, float target, float k)
    {
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (!l) continue;
            l.Intensity += (target - l.Intensity) * k;
            Velk_LampGlass.Follow(l);
        }
    }
}
