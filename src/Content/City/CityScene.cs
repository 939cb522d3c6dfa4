using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>The city under its sky: light and fog by day or night, then everything <see cref="CityBuilder"/> makes.</summary>
public static class CityScene
{
    /// <summary>Metres a camera in the city sees; the fog has swallowed nearly everything by then.</summary>
    public const float DrawDistance = 650f;

    public static CityBuilder.Built Build(bool night)
    {
        // Exponential-squared fog: about half the colour left at 350 m, a twentieth at the draw distance.
        SceneLighting.Apply(night, new Vector3(night ? 35f : 50f, 130f, 0f), 0.0026f);
        if (night)
        {
            // A city night is never black: sky glow and sodium light everywhere lift the ambient.
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.27f);
            RenderSettings.FogColor = new Color(0.1f, 0.1f, 0.14f);
            RenderSettings.HorizonColor = new Color(0.14f, 0.13f, 0.17f);
        }
        return CityBuilder.Build(night);
    }
}
