using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Vertex positions of one mesh sorted into boxes, so a dent can tell cheaply whether any vertex lies
/// within reach of a contact. Built once from the mesh as it was at its first dent.
/// </summary>
public sealed class Velk_Octree
{
    public Velk_OctreeNode root;
    public int maxDepth = 20;
    public int maxVerticesPerNode = 5000;

    public Velk_Octree(MeshFilter meshFilter) => root = new Velk_OctreeNode(meshFilter);

    public void Insert(Vector3 vertex) => Insert(root, vertex, 0);

    public void Insert(Velk_OctreeNode node, Vector3 vertex, int depth)
    {
        if (!node.IsLeaf)
        {
            // A point on a face shared by two children goes to the first of them.
            var children = node.children!;
            for (int i = 0; i < children.Length; i++)
                if (children[i].bounds.Contains(vertex))
                {
                    Insert(children[i], vertex, depth + 1);
                    return;
                }
            return;
        }

        node.vertices.Add(vertex);
        if (node.vertices.Count <= maxVerticesPerNode || depth >= maxDepth) return;
        Subdivide(node);
        var moving = node.vertices;
        node.vertices = new List<Vector3>();
        for (int i = 0; i < moving.Count; i++) Insert(node, moving[i], depth);
    }

    /// <summary>Eight children of half the size; child i lies on the + side of x, y, z where bit 0, 1, 2 of i is set.</summary>
    public void Subdivide(Velk_OctreeNode node)
    {
        var centre = node.bounds.Center;
        var half = node.bounds.Extents * 0.5f;
        var children = new Velk_OctreeNode[8];
        for (int i = 0; i < 8; i++)
        {
            var sign = new Vector3((i & 1) != 0 ? 1f : -1f, (i & 2) != 0 ? 1f : -1f, (i & 4) != 0 ? 1f : -1f);
            children[i] = new Velk_OctreeNode(new Bounds { Center = centre + sign * half, Extents = half });
        }
        node.children = children;
    }

    public Vector3 FindNearestVertex(Vector3 point, MeshFilter? meshFilter) => FindNearestVertex(root, point, meshFilter);

    /// <summary>The stored vertex nearest the point (the first of equally near ones); zero when the subtree stores none.</summary>
    public Vector3 FindNearestVertex(Velk_OctreeNode node, Vector3 point, MeshFilter? meshFilter)
    {
        _ = meshFilter;
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        Nearest(node, point, ref best, ref bestDistance);
        return best;
    }

    private static void Nearest(Velk_OctreeNode node, Vector3 point, ref Vector3 best, ref float bestDistance)
    {
        if (node.IsLeaf)
        {
            var list = node.vertices;
            for (int i = 0; i < list.Count; i++)
            {
                float d = Vector3.DistanceSquared(list[i], point);
                if (d < bestDistance) { bestDistance = d; best = list[i]; }
            }
            return;
        }
        // A child holds only points inside its box, so a box no nearer than the best can't beat it.
        var children = node.children!;
        for (int i = 0; i < children.Length; i++)
            if (children[i].bounds.SqrDistance(point) < bestDistance) Nearest(children[i], point, ref best, ref bestDistance);
    }
}

/// <summary>One box of a <see cref="Velk_Octree"/>, in its mesh's local space.</summary>
public sealed class Velk_OctreeNode
{
    public MeshFilter? meshFilter;              // the root's only
    public Bounds bounds;
    public List<Vector3> vertices = new();
    public Velk_OctreeNode[]? children;

    public bool IsLeaf => children == null;

    public Velk_OctreeNode(MeshFilter meshFilter)
    {
        this.meshFilter = meshFilter;
        var mesh = meshFilter ? meshFilter.SharedMesh : null;
        bounds = mesh ? mesh.Bounds : default;
    }

    public Velk_OctreeNode(Bounds bounds) => this.bounds = bounds;
}
