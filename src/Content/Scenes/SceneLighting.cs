/*
 * Creates the directional sun, registers it in the global RenderSettings and sets fog, sky and
 * ambient light to match. Each call adds another "Sun" object and removes none, so call it once
 * per scene; the returned light lets the caller adjust it afterwards.
 */
using System.Numerics;
using Engine;

namespace Content;

/// <summary>The sun, sky, ambient light and fog of an outdoor scene by day or by night.</summary>
public static class SceneLighting
{
    /// <param name="sunEuler">Sun direction as Euler degrees.</param>
    /// <param name="fogDensity">Exponential-squared fog density; small cities want less.</param>
    public static Light Apply(bool night, Vector3 sunEuler, float fogDensity)
    {
        var sunObject = new GameObject("Sun");
        sunObject.Transform.Rotation = Mathx.Euler(sunEuler);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        RenderSettings.Sun = sun;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        // Squared fog stays thin nearby and closes in quickly: at density 0.004, an object 250 m
        // away keeps about 37% of its own colour.
        RenderSettings.FogDensity = fogDensity;
        // Both branches set the same six values, so nothing carries over from the other mode; a
        // value added to one belongs in both.
        if (night)
        {
            sun.Color = new Color(0.55f, 0.62f, 0.9f);
            sun.Intensity = 0.12f;
            RenderSettings.AmbientLight = new Color(0.06f, 0.07f, 0.11f);
            RenderSettings.SkyColor = new Color(0.01f, 0.015f, 0.05f);
            RenderSettings.HorizonColor = new Color(0.06f, 0.07f, 0.12f);
            RenderSettings.FogColor = new Color(0.04f, 0.05f, 0.08f);
        }
        else
        {
            sun.Color = new Color(1f, 0.96f, 0.88f);
            sun.Intensity = 1.05f;
            RenderSettings.AmbientLight = new Color(0.42f, 0.46f, 0.54f);
            RenderSettings.SkyColor = new Color(0.25f, 0.48f, 0.82f);
            RenderSettings.HorizonColor = new Color(0.72f, 0.8f, 0.9f);
            RenderSettings.FogColor = new Color(0.7f, 0.77f, 0.86f);
        }
        return sun;
    }
}
