using Engine;

namespace Game.Vehicle;

/// <summary>A lamp's glass on the light's own object glows in the light's colour, as bright as the light.</summary>
public static class Velk_LampGlass
{
    public static void Follow(Light light)
    {
        var glass = light.GetComponent<MeshRenderer>();
        if (!glass) return;
        var material = glass.Material;
        if (!material) return;
        material.EnableKeyword(Material.EmissionKeyword);
        material.SetColor(Material.EmissionColorProperty, light.Color * light.Intensity);
    }
}
