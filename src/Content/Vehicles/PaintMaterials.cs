using Engine;

namespace Content.Vehicles;

/// <summary>Body paint materials, one per colour, made on first use and shared by every car painted so.</summary>
public sealed class PaintMaterials(string name, float smoothness)
{
    private readonly Dictionary<Color, Material> _paints = new();

    public Material Get(Color colour)
    {
        if (_paints.TryGetValue(colour, out var paint)) return paint;
        paint = new Material(ShaderKind.Lit, name) { Color = colour };
        paint.SetFloat(Material.SmoothnessProperty, smoothness);
        _paints[colour] = paint;
        return paint;
    }
}
