/*
 * Runs the opponents, measures every car's way along the route and works out the player's place
 * each frame. Awake collects the opponents and records the grid; OnEnable gives the cars
 * positioners, calls Restart and subscribes to the mission-started event, which releases the
 * opponents. In this kind percentage holds the player's place and percentageOver the number of
 * cars, not a percent. Update ends the race as lost when no opponent is still running, while the
 * finish trigger reports the player's crossing to the gameplay manager itself.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// A race against AI opponents (the mission's child cars) along a route to the finish trigger. The
/// opponents wait on the grid through the countdown; the player's place is shown live, ranked by the
/// route covered.
/// </summary>
public class Mesk_MissionObjective_Race : AMesk_Mission, IMesk_CheckEditorError
{
    public List<AMesk_Vehicle> racers = new();
    public Velk_AIWaypointsContainer? waypointPath;
    public Mesk_MissionObjective_Race_Finisher? finisher;
    /// <summary>
    /// Rebuilt on each enabling and sorted in place by Update, so an index here is a rank and
    /// doesn't match the index in racers.
    /// </summary>
    public List<Mesk_RacePositioner> positioners = new();
    /// <summary>
    /// Slot i belongs to racers[i] as the list stood in Initialize; a slot whose racer was missing
    /// stays zero.
    /// </summary>
    public Vector3[] defaultPositions = Array.Empty<Vector3>();
    public Quaternion[] defaultRotations = Array.Empty<Quaternion>();
    public int remainingRacers;
    public int totalRacers;

    /// <summary>
    /// Kept so that OnDisable can take the component off the same car without asking the gameplay
    /// manager for the player again.
    /// </summary>
    [NonSerialized] private Mesk_RacePositioner? _playerPositioner;
    /// <summary>
    /// One stored delegate serves every comparison of the per-frame sort.
    /// </summary>
    private static readonly Comparison<Mesk_RacePositioner> Order = SortOrder;

    public override void Awake() => Initialize();

    public void Initialize()
    {
        GetAllRacers();
        if (racers.Count == 0)
        {
            ReportNoRacers();
            return;
        }
        defaultPositions = new Vector3[racers.Count];
        defaultRotations = new Quaternion[racers.Count];
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (!racer) continue;
            SetControl(racer, false);
            KeepOnRoute(racer);
            defaultPositions[i] = racer.Transform.Position;
            defaultRotations[i] = racer.Transform.Rotation;
        }
    }

    /// <summary>Every AI car among the children, inactive ones included, in hierarchy order.</summary>
    public void GetAllRacers()
    {
        racers.Clear();
        racers.AddRange(GetComponentsInChildren<AMesk_Vehicle>(true));
    }

    public void SetRacer(AMesk_Vehicle racer)
    {
        if (!racer) return;
        var child = GetComponentInChildren<AMesk_Vehicle>(true);
        if (child && child != racer) Destroy(child.GameObject);
        GetAllRacers();
        // GetAllRacers sees only children, so a car that stands elsewhere in the scene has to be
        // added by hand.
        if (!racers.Contains(racer)) racers.Add(racer);
    }

    public override void OnEnable()
    {
        // With no opponents the race leaves before it adds positioners or subscribes, and
        // ReportNoRacers switches it off.
        if (racers == null || racers.Count == 0)
        {
            ReportNoRacers();
            return;
        }
        // OnDisable destroys the positioners of a run but leaves the opponents' entries in this
        // list, so it must be emptied before the new ones go in.
        positioners.Clear();
        var gameplay = Mesk_GameplayManager.Instance;
        var player = gameplay ? gameplay.player : null;
        if (player)
        {
            _playerPositioner = player.GetComponent<Mesk_RacePositioner>();
            // A positioner already on the car is reused with the route it has; only a new one is
            // given the race's route.
            if (!_playerPositioner) _playerPositioner = AddPositioner(player.GameObject);
            positioners.Add(_playerPositioner);
        }
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (!racer) continue;
            SetControl(racer, false);
            KeepOnRoute(racer);
            var positioner = racer.GetComponent<Mesk_RacePositioner>();
            if (!positioner) positioner = AddPositioner(racer.GameObject);
            positioners.Add(positioner);
        }
        Restart();
        Mesk_Events.OnMissionStarted += OnMissionStarted;
    }

    public override void OnDisable()
    {
        // Removing a handler that was never added does nothing, so this also holds after
        // OnEnable's early return.
        Mesk_Events.OnMissionStarted -= OnMissionStarted;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (!racer) continue;
            var positioner = racer.GetComponent<Mesk_RacePositioner>();
            if (positioner) Destroy(positioner);
        }
        if (_playerPositioner)
        {
            positioners.Remove(_playerPositioner);
            Destroy(_playerPositioner);
        }
        _playerPositioner = null;
        remainingRacers = totalRacers = 0;
        percentage = -1f;
        // The player is the extra one: 3 opponents make a field of 4.
        percentageOver = racers.Count + 1;
    }

    // An opponent given a lane of its own keeps it: on one line for all they'd drive into each other.
    // Places are still measured along the race's route.
    private void KeepOnRoute(AMesk_Vehicle racer)
    {
        if (!racer.waypointPath) racer.waypointPath = waypointPath;
    }

    private Mesk_RacePositioner AddPositioner(GameObject car)
    {
        var positioner = car.AddComponent<Mesk_RacePositioner>();
        positioner.waypointPath = waypointPath;
        return positioner;
    }

    /// <summary>The grid again: every opponent back in its place, held, undamaged, heading for the route's start.</summary>
    public void Restart()
    {
        remainingRacers = totalRacers = 0;
        percentage = -1f;
        percentageOver = racers.Count + 1;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (!racer) continue;
            SetControl(racer, false);
            var driver = racer.AI;
            if (driver) driver.currentWaypointIndex = 0;
            racer.damage = 0f;
            var car = racer.CarController;
            // Cars added after Initialize have no slot, and a slot at the world origin counts as
            // not recorded; both stay where they are.
            if (car && i < defaultPositions.Length && defaultPositions[i].LengthSquared() >= 1e-10f)
                Velk.Transport(car, defaultPositions[i], defaultRotations[i]);
            // Comes after the transport, so that it works from the grid place and not from where
            // the last run left the car.
            racer.GetClosestWaypoint();
        }
    }

    private void OnMissionStarted()
    {
        for (int i = 0; i < racers.Count; i++)
            if (racers[i]) SetControl(racers[i], true);
    }

    public override void Update()
    {
        totalRacers = racers != null ? racers.Count : 0;
        remainingRacers = 0;
        // A destroyed opponent stays in the total but isn't remaining, so it can't keep the race
        // open.
        for (int i = 0; i < totalRacers; i++)
            if (racers![i] && !racers[i].finished) remainingRacers++;

        SortByDistance(positioners);
        int place = 0;
        var gameplay = Mesk_GameplayManager.Instance;
        var player = gameplay ? gameplay.player : null;
        for (int i = 0; i < positioners.Count; i++)
        {
            var positioner = positioners[i];
            // Only the positioner on the player's car sets the place and the arrow, and only while
            // it has a current waypoint.
            if (!positioner || !positioner.currentWaypoint || !player || positioner.GameObject != player.GameObject) continue;
            place = i + 1;
            currentTarget = positioner.currentWaypoint.Position;
            break;
        }
        // The player's positioner at index 2 gives place 3, shown against 4 with 3 opponents.
        // Without a match the place is 0.
        percentage = place;

        // Every opponent is finished or gone while the race is still on, so the player has lost.
        if (remainingRacers == 0 && totalRacers > 0) Completed(false);
    }

    public void Completed(bool success)
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay) gameplay.MissionCompleted(success);
    }

    /// <summary>Larger totals first.</summary>
    public static int SortOrder(Mesk_RacePositioner positioner1, Mesk_RacePositioner positioner2) =>
        positioner2.totalDistance.CompareTo(positioner1.totalDistance);

    // Stable and allocation-free for a handful of cars: equal totals keep their order, so places don't flicker.
    private static void SortByDistance(List<Mesk_RacePositioner> list)
    {
        // Insertion sort, largest total first. Totals 120, 300, 300 become 300, 120, 300 and then
        // 300, 300, 120. From one frame to the next the list is nearly in order, so few entries
        // move.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            // Strictly above 0: with equality included, cars level on distance would change places
            // on each pass.
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int Compare(Mesk_RacePositioner? a, Mesk_RacePositioner? b)
    {
        // A destroyed positioner ranked ahead of the player would push the shown place down by
        // one.
        if (!a) return !b ? 0 : 1;     // gone ones sink to the end
        if (!b) return -1;
        return Order(a, b);
    }

    private static void SetControl(AMesk_Vehicle racer, bool state)
    {
        var car = racer.CarController;
        if (car) car.canControl = state;
    }

    private void ReportNoRacers()
    {
        Log.Error("Racers couldn't found on this " + GameObject.Name + ", please assign or create new racers for this manager!");
        // Stops Update, and the finisher also reads Enabled to refuse a win in a race without
        // opponents.
        Enabled = false;
    }

    public List<string> CheckErrors()
    {
        var errors = new List<string>();
        // Collects the children first if the list is empty, so the check doesn't depend on Awake.
        if (racers == null || racers.Count == 0) GetAllRacers();
        if (racers == null || racers.Count == 0) errors.Add("Racers couldn't found on " + GameObject.Name + ".");
        if (!waypointPath) errors.Add("Waypoint path is not selected for " + GameObject.Name + ".");
        else if (waypointPath.waypoints.Count == 0) errors.Add("The waypoint path of " + GameObject.Name + " has no waypoints.");
        if (!finisher) errors.Add("Finisher is not selected for " + GameObject.Name + ".");
        return errors;
    }
}
