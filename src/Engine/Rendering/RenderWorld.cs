namespace Engine;

/// <summary>
/// What is live for drawing in a host: components add themselves when they become live in an
/// active object and leave when they stop. The desktop renderer and the culling walk these lists.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<DecalProjector> decals = new();
    internal readonly List<LensFlare> flares = new();
    internal readonly List<PostProcessVolume> volumes = new();
    internal readonly List<TrailRenderer> trails = new();

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<DecalProjector> Decals => decals;
    public IReadOnlyList<LensFlare> Flares => flares;
    public IReadOnlyList<PostProcessVolume> Volumes => volumes;

    // Renderers are many and come and go with traffic: swap-remove by a stored slot.
    internal void Add(Renderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registrySlot;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        int last = renderers.Count - 1;
        if (i != last) { renderers[i] = renderers[last]; renderers[i].registrySlot = i; }
        renderers.RemoveAt(last);
        r.registrySlot = -1;
    }

    internal static void Add<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }

    internal static void Remove<T>(List<T> list, T item) where T : class => list.Remove(item);

    /// <summary>The world of the host that runs the component's scene (null for templates).</summary>
    internal static RenderWorld? Of(Component c) => c.GameObject.SceneOrNull?.Host.Rendering;
}
