using Engine;

namespace Game.Traffic;

/// <summary>
/// The traffic spawner as the registry knows it: it announces itself on its first frame, and the
/// registry keeps only the newest one. Its pool, ring checks and activation routines live with the
/// spawner's own behaviour.
/// </summary>
public class Plin_TrafficSpawner : Plin_Core
{
    /// <summary>Copied into every pooled car.</summary>
    public bool isNight;

    /// <summary>Every pooled car.</summary>
    public List<Plin_CarController> spawnedTrafficVehicles = new();

    public static event Action<Plin_TrafficSpawner>? OnSpawnerSpawned;

    static Plin_TrafficSpawner() { StaticState.Register(() => OnSpawnerSpawned = null); }

    public override void Start() => OnSpawnerSpawned?.Invoke(this);

    /// <summary>Copies <see cref="isNight"/> into every pooled car.</summary>
    public void CheckIsNight()
    {
        var pool = spawnedTrafficVehicles;
        if (pool == null) return;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i]) pool[i].isNight = isNight;
    }
}
