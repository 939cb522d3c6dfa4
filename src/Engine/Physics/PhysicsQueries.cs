using System.Numerics;

namespace Engine;

internal static class PhysicsQueries
{
    public static Vector3 ClosestPoint(Collider c, Vector3 p) { _ = c; return p; }
}
