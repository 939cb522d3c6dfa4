using System.Numerics;

namespace Engine;

/// <summary>The six planes of a view volume; normals point inwards.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a row-vector view-projection matrix with depth 0..1 (as <see cref="CameraView.ViewProjection"/>).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1); _right = Make(c4 - c1);
        _bottom = Make(c4 + c2); _top = Make(c4 - c2);
        _near = Make(c3); _far = Make(c4 - c3);
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the box is wholly outside one plane (conservative near the corners).</summary>
    public bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(in Plane p, in Bounds b)
    {
        var e = b.Extents;
        float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
        return Vector3.Dot(p.Normal, b.Center) + p.D >= -r;
    }
}

/// <summary>The renderers one camera draws, in drawing order.</summary>
public sealed class RenderQueues
{
    /// <summary>Opaque renderers, nearest first (so the depth test rejects hidden pixels early).</summary>
    public readonly List<Renderer> Opaque = new();
    /// <summary>Renderers with a transparent material, farthest first.</summary>
    public readonly List<Renderer> Transparent = new();
    /// <summary>Renderers whose layer is drawn but whose bounds are outside the view.</summary>
    public int Culled;

    internal readonly List<(float Distance, Renderer Renderer)> opaqueSort = new();
    internal readonly List<(float Distance, Renderer Renderer)> transparentSort = new();

    public void Clear() { Opaque.Clear(); Transparent.Clear(); opaqueSort.Clear(); transparentSort.Clear(); Culled = 0; }
}

/// <summary>Which cameras draw in which order, and which renderers each one draws.</summary>
public static class RenderCulling
{
    /// <summary>Live, enabled cameras by depth (lowest first, then creation order); cameras with a target texture come first.</summary>
    public static void OrderCameras(IReadOnlyList<Camera> cameras, List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras) if (c && c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) =>
        {
            bool at = a.TargetTexture, bt = b.TargetTexture;
            if (at != bt) return at ? -1 : 1;
            int d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.seq.CompareTo(b.seq);
        });
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the drawn renderers whose layer is in the view's culling mask
    /// and, when <paramref name="frustumCulling"/> is on, whose world bounds touch the view volume.
    /// </summary>
    public static void Select(in CameraView view, IReadOnlyList<Renderer> renderers, RenderQueues into, bool frustumCulling = true)
    {
        into.Clear();
        var frustum = new Frustum(view.ViewProjection);
        var eye = view.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            if ((view.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.Bounds;
            if (frustumCulling && !frustum.Intersects(b)) { into.Culled++; continue; }
            var m = r.GetDrawnMaterial(0);
            // Distance to the box, not its centre: a huge ground plane counts as near.
            float d = b.SqrDistance(eye);
            if (m != null && m.IsTransparent) into.transparentSort.Add((Vector3.DistanceSquared(eye, b.Center), r));
            else into.opaqueSort.Add((d, r));
        }
        into.opaqueSort.Sort(NearFirst);
        into.transparentSort.Sort(FarFirst);
        foreach (var e in into.opaqueSort) into.Opaque.Add(e.Renderer);
        foreach (var e in into.transparentSort) into.Transparent.Add(e.Renderer);
    }

    // Ties keep creation order so the result does not depend on the sort.
    private static readonly Comparison<(float Distance, Renderer Renderer)> NearFirst = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Renderer.seq.CompareTo(b.Renderer.seq);
    };

    private static readonly Comparison<(float Distance, Renderer Renderer)> FarFirst = static (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Renderer.seq.CompareTo(b.Renderer.seq);
    };
}
