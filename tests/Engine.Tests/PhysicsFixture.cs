using System.Numerics;

namespace Engine.Tests;

/// <summary>A fresh host at the 50 Hz step with helpers to build physics scenes in a line or two.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Dt = 0.02f;
    protected readonly GameHost Host = new();

    protected PhysicsFixture() { Time.FixedDeltaTime = Dt; }

    public virtual void Dispose() => Host.Dispose();

    /// <summary>Runs whole fixed steps (one per frame).</summary>
    protected void Steps(int n) => Host.RunFrames(n, Dt);

    protected void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    /// <summary>A static box whose top face is at y = <paramref name="top"/>.</summary>
    protected static BoxCollider Ground(float top = 0f, float size = 200f, string name = "Ground")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A flat static triangle-mesh square centred at the origin, top at y = <paramref name="top"/>, <paramref name="cells"/>² quads.</summary>
    protected static MeshCollider MeshGround(float size = 200f, int cells = 10, float top = 0f)
    {
        var go = new GameObject("MeshGround");
        go.Transform.Position = new Vector3(0, top, 0);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-size / 2 + x * step, 0, -size / 2 + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                // cross(b - a, c - a) points up.
                tris.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        var mc = go.AddComponent<MeshCollider>();
        mc.SetMesh(verts.ToArray(), tris.ToArray());
        return mc;
    }

    protected static Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    protected static Rigidbody DynamicSphere(Vector3 position, float radius, float mass, string name = "Ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }
}
