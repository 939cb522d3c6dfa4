namespace Engine;

public sealed partial class Scene
{
    internal PhysicsWorld? physicsWorld;

    /// <summary>This scene's physics world, made when the first body or collider wakes in it.</summary>
    internal PhysicsWorld PhysicsWorld => physicsWorld ??= new PhysicsWorld(this);
}
