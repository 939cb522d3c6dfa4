using Engine;

namespace Game.Traffic;

/// <summary>A zone around its object in which the traffic spawner activates no car.</summary>
public class Plin_DontSpawnAround : Behaviour
{
    /// <summary>Metres.</summary>
    public float radius = 25f;

    public static event Action<Plin_DontSpawnAround>? OnDontSpawnAroundSpawned;
    public static event Action<Plin_DontSpawnAround>? OnDontSpawnAroundDisabled;

    static Plin_DontSpawnAround()
    {
        StaticState.Register(() => { OnDontSpawnAroundSpawned = null; OnDontSpawnAroundDisabled = null; });
    }

    public override void OnEnable() => OnDontSpawnAroundSpawned?.Invoke(this);

    public override void OnDisable() => OnDontSpawnAroundDisabled?.Invoke(this);
}
