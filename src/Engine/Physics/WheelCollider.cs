namespace Engine;

public sealed class WheelCollider : Collider
{
    internal override bool HasShapes => false;
    internal override void CreateShapes(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, System.Numerics.Vector3 scale, bool forDynamicBody, List<Jitter2.Collision.Shapes.RigidBodyShape> into) { }
    internal void Attach(Rigidbody? owner) { body = owner; }
    internal void Detach() { }
    internal void AfterStep(float dt) { _ = dt; }
}

internal static class VehicleSolver
{
    public static void Step(Rigidbody rb, float dt) { _ = rb; _ = dt; }
}
