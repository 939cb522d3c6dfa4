namespace Engine;

public sealed partial class GameHost
{
    /// <summary>Cameras, lights, renderers and effects that are live in this host's scenes.</summary>
    public RenderWorld Rendering { get; } = new();

    // Particles and trails move after the late handlers, so they follow this frame's poses.
    partial void LateFrameUpdate()
    {
        float dt = Time.DeltaTime;
        var systems = Rendering.particleSystems;
        for (int i = 0; i < systems.Count; i++) systems[i].Simulate(dt);
        var trails = Rendering.trails;
        for (int i = 0; i < trails.Count; i++) trails[i].Advance(Time.GameTime);
    }
}
