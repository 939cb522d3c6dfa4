using Engine;

namespace Game.Traffic;

/// <summary>
/// The scene's traffic registry: its lanes and waypoints (found when it wakes), the enabled traffic
/// cars, the no-spawn zones and the newest traffic spawner, kept up to date by their static events.
/// The arrays are replaced on every change, never edited in place, so a caller may keep walking one.
/// </summary>
public class Plin_SceneManager : Plin_Singleton<Plin_SceneManager>
{
    public Plin_Lane[] allLanes = Array.Empty<Plin_Lane>();
    public Plin_Waypoint[] allWaypoints = Array.Empty<Plin_Waypoint>();
    /// <summary>The traffic cars enabled now.</summary>
    public Plin_CarController[] allVehicles = Array.Empty<Plin_CarController>();
    public Plin_TrafficSpawner? spawner;
    public Plin_DontSpawnAround[] dontSpawnArounds = Array.Empty<Plin_DontSpawnAround>();

    public override void Awake() => UpdateNetwork();

    public override void OnEnable()
    {
        Plin_CarController.OnTrafficSpawned += OnTrafficSpawned;
        Plin_CarController.OnTrafficDeSpawned += OnTrafficDeSpawned;
        Plin_TrafficSpawner.OnSpawnerSpawned += OnSpawnerSpawned;
        Plin_DontSpawnAround.OnDontSpawnAroundSpawned += OnDontSpawnAroundSpawned;
        Plin_DontSpawnAround.OnDontSpawnAroundDisabled += OnDontSpawnAroundDisabled;
    }

    public override void OnDisable()
    {
        Plin_CarController.OnTrafficSpawned -= OnTrafficSpawned;
        Plin_CarController.OnTrafficDeSpawned -= OnTrafficDeSpawned;
        Plin_TrafficSpawner.OnSpawnerSpawned -= OnSpawnerSpawned;
        Plin_DontSpawnAround.OnDontSpawnAroundSpawned -= OnDontSpawnAroundSpawned;
        Plin_DontSpawnAround.OnDontSpawnAroundDisabled -= OnDontSpawnAroundDisabled;
    }

    /// <summary>Finds the active lanes, waypoints and zones and updates every lane.</summary>
    public void UpdateNetwork()
    {
        allLanes = FindObjectsOfType<Plin_Lane>().ToArray();
        allWaypoints = FindObjectsOfType<Plin_Waypoint>().ToArray();
        dontSpawnArounds = FindObjectsOfType<Plin_DontSpawnAround>().ToArray();
        for (int i = 0; i < allLanes.Length; i++) allLanes[i].UpdateLane();
    }

    private void OnTrafficSpawned(Plin_CarController car)
    {
        if (!car || Array.IndexOf(allVehicles, car) >= 0) return;
        allVehicles = Rebuilt(allVehicles, car, null);
    }

    private void OnTrafficDeSpawned(Plin_CarController car)
    {
        if (Array.IndexOf(allVehicles, car) < 0) return;
        allVehicles = Rebuilt(allVehicles, null, car);
    }

    private void OnSpawnerSpawned(Plin_TrafficSpawner newSpawner)
    {
        if (spawner == newSpawner) return;
        if (spawner) Destroy(spawner.GameObject);
        spawner = newSpawner;
    }

    private void OnDontSpawnAroundSpawned(Plin_DontSpawnAround zone)
    {
        // A zone found when the registry woke announces itself again when it enables; listing it twice
        // would leave it blocking spawns after it is disabled.
        if (Array.IndexOf(dontSpawnArounds, zone) >= 0) return;
        dontSpawnArounds = Rebuilt(dontSpawnArounds, zone, null);
    }

    private void OnDontSpawnAroundDisabled(Plin_DontSpawnAround zone) => dontSpawnArounds = Rebuilt(dontSpawnArounds, null, zone);

    /// <summary>A new array of the live entries, without the first <paramref name="remove"/> and with <paramref name="add"/> at the end.</summary>
    private static T[] Rebuilt<T>(T[] old, T? add, T? remove) where T : Component
    {
        var list = new List<T>(old.Length + 1);
        bool removed = false;
        for (int i = 0; i < old.Length; i++)
        {
            var entry = old[i];
            if (!entry) continue;
            if (!removed && ReferenceEquals(entry, remove)) { removed = true; continue; }
            list.Add(entry);
        }
        if (add) list.Add(add);
        return list.ToArray();
    }
}
