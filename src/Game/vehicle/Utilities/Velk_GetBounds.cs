using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>Size and centre of a vehicle from what it draws.</summary>
public static class Velk_GetBounds
{
    /// <summary>
    /// Layers whose renderers are not part of a car's look (map icons float well above the car), so
    /// they never count towards its size or centre. Project-wide, like the layer names.
    /// </summary>
    public static int IgnoredLayers { get; private set; }

    public static void IgnoreLayer(int layer)
    {
        if (layer is >= 0 and < 32) IgnoredLayers |= 1 << layer;
    }

    // Trails and particles reach far from the body and would skew the answer.
    private static bool Counts(Renderer r) => r is not TrailRenderer && (IgnoredLayers & (1 << r.GameObject.Layer)) == 0;

    /// <summary>The centre of the combined world bounds of the renderers under the transform.</summary>
    public static Vector3 GetBoundsCenter(Transform transform)
    {
        var bounds = new Bounds(transform.Position, Vector3.Zero);
        bool first = true;
        foreach (var r in transform.GetComponentsInChildren<Renderer>())
        {
            if (!Counts(r)) continue;
            if (first) { bounds = r.Bounds; first = false; }
            else bounds.Encapsulate(r.Bounds);
        }
        return bounds.Center;
    }

    /// <summary>The largest half-size of those bounds, measured with the transform unrotated.</summary>
    public static float MaxBoundsExtent(Transform transform)
    {
        var rotation = transform.Rotation;
        transform.Rotation = Quaternion.Identity;
        var bounds = new Bounds(transform.Position, Vector3.Zero);
        bool first = true;
        foreach (var r in transform.GetComponentsInChildren<Renderer>())
        {
            if (!Counts(r)) continue;
            if (first) { bounds = r.Bounds; first = false; }
            else bounds.Encapsulate(r.Bounds);
        }
        transform.Rotation = rotation;
        return MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
    }

    /// <summary>The mesh filter below the transform whose mesh is largest (by its size's length; the first wins ties).</summary>
    public static MeshFilter? GetBiggestMesh(Transform transform)
    {
        var rotation = transform.Rotation;
        transform.Rotation = Quaternion.Identity;
        MeshFilter? biggest = null;
        float biggestSize = -1f;
        foreach (var filter in transform.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.Transform == transform) continue;
            var mesh = filter.SharedMesh;
            if (!mesh) continue;
            float size = mesh.Bounds.Size.Length();
            if (size > biggestSize) { biggest = filter; biggestSize = size; }
        }
        transform.Rotation = rotation;
        return biggest;
    }
}
