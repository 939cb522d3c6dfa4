namespace Engine;

public sealed partial class GameHost
{
    partial void PhysicsFixedStep(Scene scene, float dt) => scene.physicsWorld?.Step(dt);

    partial void SceneUnloading(Scene scene)
    {
        // Disposed before the objects go, so their colliders leave quietly instead of sending exits.
        scene.physicsWorld?.Dispose();
        scene.physicsWorld = null;
    }
}
