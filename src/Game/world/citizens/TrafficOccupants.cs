/*
 * Runs the occupants of traffic cars from a shared pool and back to it. The spawner's Initialize
 * records the seats' source and the exit points and takes occupants, which Update then seats or
 * hides by the player's distance. A hit by the player or any damage makes the switcher hold the
 * car as crashed and call Spawn, whose coroutines bring the occupants out and turn them into
 * scared citizens. A death leads to a delayed release, while disabling the spawner releases those
 * still listed at once.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Traffic;
using Kits.Character;
using Kits.Navigation;

namespace Game.World;

/// <summary>Links a seated occupant and its car both ways.</summary>
public class Parentchild : Behaviour
{
    /// <summary>
    /// On both ends of a link parent is the car and child the occupant. A car with several
    /// occupants keeps the one linked last.
    /// </summary>
    public GameObject? parent;
    public GameObject? child;
}

/// <summary>Marks a character still sitting in a traffic car.</summary>
public class Ruko_TrafficPassengerMarker : Behaviour
{
}

/// <summary>Occupants waiting for a traffic car, oldest first, shared by every car and occupant kind.</summary>
public static class Ruko_TrafficPassengerPool
{
    private static readonly Queue<GameObject> Pool = new();

    /// <summary>
    /// Hands over the clearing of the queue, which as a static would otherwise outlive the objects
    /// in it.
    /// </summary>
    static Ruko_TrafficPassengerPool() { StaticState.Register(Pool.Clear); }

    public static int Count => Pool.Count;

    /// <summary>
    /// Drops queued objects that no longer exist and returns the first live one. The template
    /// serves only when the queue runs out, so the result need not be a copy of it.
    /// </summary>
    public static GameObject Get(GameObject template)
    {
        while (Pool.Count > 0)
        {
            var o = Pool.Dequeue();
            if (!o) continue;
            o.SetActive(true);
            return o;
        }
        var made = EngineObject.Instantiate(template);
        made.SetActive(true);
        return made;
    }

    /// <summary>
    /// Strips the occupant of car, movement and scare state while it is still active, then
    /// detaches, deactivates and queues it. Release an occupant once per use: the queue does not
    /// look for duplicates, and one queued twice would be handed out twice.
    /// </summary>
    public static void Release(GameObject? occupant)
    {
        if (!occupant) return;
        var o = occupant;
        var triggers = o.GetComponent<TriggerStateControllerWrapper>();
        // Leaves the controller with everything set to trigger; GetOut restores the original state
        // once the occupant stands outside.
        if (triggers && triggers.Controller != null) { triggers.Controller.ResetToOriginal(); triggers.Controller.SetAllToTrigger(); }
        var loco = o.GetComponent<CharacterLocomotion>();
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent) agent.Enabled = false;
        if (loco)
        {
            var walk = loco.GetAbility<NavMeshAgentMovement>();
            if (walk != null) { walk.StopAbility(force: true); walk.Enabled = false; }
            loco.StopAllAbilities();
            var drive = loco.GetAbility<Drive>();
            if (drive != null)
            {
                // Cleared so that a waiting occupant does not hold on to its last car. The flags
                // below prepare the forced, immediate seating of its next use.
                drive.CarToDrive = null;
                drive.ForceDrive = drive.TeleportEnterExit = true;
            }
        }
        var citizen = o.GetComponent<Ruko_CitizenBTAdapter>();
        if (citizen) citizen.ResetState();
        // Detached from the seat, so it does not share the fate of the car it sat in.
        o.Transform.SetParent(null);
        o.SetActive(false);
        Pool.Enqueue(o);
    }
}

/// <summary>
/// Keeps a traffic car's vehicle simulation off while it is traffic and, the first time the player
/// touches it or anything damages it, stops the car where it is and has the occupants get out.
/// </summary>
public class Ruko_TrafficCarSwitcher : Behaviour
{
    [NonSerialized] private Plin_CarController? _plin;
    [NonSerialized] private Game.Vehicle.Velk_CarController? _velk;
    [NonSerialized] public List<Behaviour> _velkComponents = new();
    [NonSerialized] private bool _switched;
    [NonSerialized] private Action<DamageData>? _onDamage;

    public bool Switched => _switched;

    public override void Awake()
    {
        _plin = GetComponent<Plin_CarController>();
        _velk = GetComponent<Game.Vehicle.Velk_CarController>();
        if (!_velk) return;
        // Chosen by type name, inactive children included: a new component whose name starts with
        // this prefix is switched off here as well.
        foreach (var b in GetComponentsInChildren<Behaviour>(includeInactive: true))
            if (b.GetType().Name.StartsWith("Velk_", StringComparison.Ordinal)) { b.Enabled = false; _velkComponents.Add(b); }
        _velk.canControl = false;
    }

    public override void OnEnable()
    {
        // Made once and kept, so OnDisable can unregister the same delegate after any number of
        // enables.
        _onDamage ??= _ => SwitchToMesk();
        CharacterEvents.Register(GameObject, CharacterEventNames.OnHealthDamageWithData, _onDamage);
        // Enabling the car again makes it ready for another takeover.
        _switched = false;
        if (_plin) _plin.Enabled = true;
    }

    public override void OnDisable()
    {
        if (_onDamage != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnHealthDamageWithData, _onDamage);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (_switched || collision == null || !collision.Collider) return;
        // Climbs from the collider that was hit, since the tag may sit on an ancestor instead of
        // the collider's own object.
        if (FindTagInParent(collision.Collider.Transform, "Player")) SwitchToMesk();
    }

    public void SwitchToMesk()
    {
        if (_switched) return;
        // Set before the work, so further hits or damage reported during the takeover return at
        // once.
        _switched = true;
        var body = GetComponent<Rigidbody>();
        // A kinematic body is not moved by its velocities, so there is nothing to stop.
        if (body && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        // Held as a crashed car is: switching the controller off would make the traffic count the car
        // as gone and wipe its damage.
        if (_plin) _plin.crashed = true;
        var passengers = GetComponent<Ruko_TrafficPassengerSpawner>();
        if (passengers) passengers.Spawn();
    }

    public static bool FindTagInParent(Transform? t, string tag)
    {
        for (; t; t = t.Parent)
            if (t.GameObject.Tag == tag) return true;
        return false;
    }
}

/// <summary>
/// A traffic car's occupants: taken from the shared pool and seated by force while the player is
/// near, hidden again when the player is far, sent out through the door at a takeover (then they are
/// scared citizens), and given back to the pool when they die, or at once when the car is cleared.
/// </summary>
public class Ruko_TrafficPassengerSpawner : Behaviour, IOrderedInitializable
{
    public byte passengersNumber = 1;
    public GameObject? passengerPrefab;
    /// <summary>
    /// Where occupants stand after getting out. Empty entries are skipped, and their number limits
    /// how many can leave.
    /// </summary>
    public List<Transform?> passengerSpawnPoints = new();
    public float preSpawnDistance = 50f;   // m
    public float despawnDelay = 10f;       // s after an occupant's death
    [NonSerialized] private readonly List<GameObject> _preSpawnedPassengers = new();
    [NonSerialized] private readonly List<GameObject> _spawnedPassengers = new();
    /// <summary>
    /// In the car's local space, so an exit point follows the car. For an unrotated, unscaled car
    /// at (10,0,0), a point at (11,0,0) is kept as (1,0,0) and becomes (51,0,0) once the car is at
    /// (50,0,0).
    /// </summary>
    [NonSerialized] private readonly List<Vector3> _spawnPointOffsets = new();
    /// <summary>
    /// Releases still waiting for their delay, by occupant.
    /// </summary>
    [NonSerialized] private readonly Dictionary<GameObject, Routine> _despawnRoutines = new();
    [NonSerialized] private IDriveSource? _driveSource;
    [NonSerialized] private Transform? _player;
    /// <summary>
    /// The first tells that occupants were taken from the pool, the second that they are seated and
    /// visible.
    /// </summary>
    [NonSerialized] private bool _isPreSpawned, _passengersActive;
    [NonSerialized] private Action? _onInitialized;
    [NonSerialized] private Plin_CarController? _plinCarController;
    /// <summary>
    /// The handler differs from occupant to occupant, so it is stored to be found again when
    /// unregistering.
    /// </summary>
    [NonSerialized] private readonly Dictionary<GameObject, Action<Vector3, Vector3, GameObject?>> _deathHandlers = new();

    public int PassengersNumber => passengersNumber;
    public IReadOnlyList<GameObject> Seated => _preSpawnedPassengers;
    public IReadOnlyList<GameObject> GotOut => _spawnedPassengers;
    public bool PassengersActive => _passengersActive;

    public void Initialize(Action onInitialized)
    {
        _plinCarController = GetComponentInParent<Plin_CarController>();
        _driveSource = GetComponentInParent<IDriveSource>();
        if (_driveSource == null)
        {
            // Reported, and the car's set-up goes on: nothing should wait for ever on a car without seats.
            Log.Error("DriveSource not found for traffic passenger spawner");
            onInitialized?.Invoke();
            return;
        }
        var players = Ruko_CharacterPlayerManager.Instance;
        var main = players ? players.MainCharacter : null;
        _player = main ? main.Transform : null;
        _onInitialized = onInitialized;
        _spawnPointOffsets.Clear();
        foreach (var p in passengerSpawnPoints)
            if (p) _spawnPointOffsets.Add(Transform.InverseTransformPoint(p.Position));
        PreSpawn();
        _isPreSpawned = true;
        onInitialized?.Invoke();
        // Occupants start hidden, after the caller was told; the next Update seats them if the
        // player is near.
        foreach (var o in _preSpawnedPassengers) Hide(o);
        _passengersActive = false;
    }

    private void PreSpawn()
    {
        if (!passengerPrefab || passengersNumber == 0) return;
        // Fills up to the wanted number: with 3 wanted and 1 present 2 are taken, and a count at
        // or below 0 takes none.
        int want = passengersNumber - _preSpawnedPassengers.Count;
        for (int i = 0; i < want; i++)
        {
            var o = Ruko_TrafficPassengerPool.Get(passengerPrefab);
            _preSpawnedPassengers.Add(o);
            // Keeps the car's own occupants from being seen as obstacles by its raycasts; Spawn
            // and DespawnAllPassengers take the entry out again.
            if (_plinCarController && !_plinCarController.raycastIgnoredObjects.Contains(o)) _plinCarController.raycastIgnoredObjects.Add(o);
        }
    }

    public override void Update()
    {
        if (!_isPreSpawned || !_player) return;
        float d = Vector3.Distance(Transform.Position, _player.Position);
        // Acts on crossing the distance and not on every frame; at exactly preSpawnDistance the
        // occupants are seated. Without a player nothing changes.
        if (d <= preSpawnDistance && !_passengersActive)
        {
            for (int i = 0; i < _preSpawnedPassengers.Count; i++) SetupPassenger(_preSpawnedPassengers[i], i);
            _passengersActive = true;
        }
        else if (d > preSpawnDistance && _passengersActive)
        {
            foreach (var o in _preSpawnedPassengers) Hide(o);
            _passengersActive = false;
        }
    }

    private void Hide(GameObject o)
    {
        // Reset before the object is deactivated, so that its abilities are stopped while it is
        // still active.
        ResetPassenger(o);
        o.SetActive(false);
    }

    /// <summary>
    /// Seats one occupant by force and without an entry animation. The reset and StopAllAbilities
    /// come before the start, so nothing left from earlier use competes with Drive. Without that
    /// ability the occupant stays active but unseated.
    /// </summary>
    public void SetupPassenger(GameObject o, int index)
    {
        o.SetActive(true);
        ResetPassenger(o);
        var loco = o.GetComponent<CharacterLocomotion>();
        var drive = loco ? loco.GetAbility<Drive>() : null;
        if (drive == null)
        {
            Log.Error("Passenger has no Drive ability");
            return;
        }
        drive.ForceDrive = drive.TeleportEnterExit = true;
        drive.CarToDrive = _driveSource;
        // Index 0 is the driver. Passengers are numbered from 0 again, so index 1 takes passenger
        // seat 0 and index 2 seat 1.
        drive.IsPassenger = index > 0;
        drive.SeatIndex = index > 0 ? index - 1 : 0;
        loco!.StopAllAbilities();
        loco.TryStartAbility(drive, ignorePriority: true, ignoreCanStartCheck: true);
        // Seated occupants ride as children of their seat.
        var seat = drive.SeatLocation;
        if (seat) o.Transform.SetParent(seat);
        Link(GameObject, o);
    }

    private static void Link(GameObject car, GameObject occupant)
    {
        var a = car.GetComponent<Parentchild>();
        if (!a) a = car.AddComponent<Parentchild>();
        a.parent = car;
        a.child = occupant;
        var b = occupant.GetComponent<Parentchild>();
        if (!b) b = occupant.AddComponent<Parentchild>();
        b.parent = car;
        b.child = occupant;
    }

    /// <summary>
    /// The common starting point for seating and hiding. Agent and walking are switched off because
    /// a seated occupant is carried by the car, and an active agent would move it on its own.
    /// </summary>
    private static void ResetPassenger(GameObject o)
    {
        var citizen = o.GetComponent<Ruko_CitizenBTAdapter>();
        if (citizen) citizen.ResetState();
        var triggers = o.GetComponent<TriggerStateControllerWrapper>();
        if (triggers && triggers.Controller != null && !triggers.Controller.IsTriggered) triggers.Controller.SetAllToTrigger();
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent) agent.Enabled = false;
        var loco = o.GetComponent<CharacterLocomotion>();
        if (!loco) return;
        var walk = loco.GetAbility<NavMeshAgentMovement>();
        if (walk != null) { walk.StopAbility(force: true); walk.Enabled = false; }
        loco.StopAllAbilities();
        var equip = loco.GetAbility<EquipNext>();
        // Started after StopAllAbilities, which would otherwise end it again.
        if (equip != null) loco.TryStartAbility(equip);
    }

    /// <summary>The takeover: every occupant with a place to stand gets out and becomes a scared citizen.</summary>
    public void Spawn()
    {
        // Taken when Initialize has not filled the car, or DespawnAllPassengers has emptied it
        // since.
        if (!_isPreSpawned)
        {
            PreSpawn();
            _isPreSpawned = true;
            _onInitialized?.Invoke();
            _onInitialized = null;
        }
        // With 3 occupants and 2 exit points two get out, and the third stays seated and listed.
        int n = Math.Min(_preSpawnedPassengers.Count, _spawnPointOffsets.Count);
        for (int i = 0; i < n; i++)
        {
            // The list shrinks with each pass, so the next occupant is at 0, while i goes on
            // through the exit points and seats.
            var o = _preSpawnedPassengers[0];
            _preSpawnedPassengers.RemoveAt(0);
            if (_plinCarController) _plinCarController.raycastIgnoredObjects.Remove(o);
            // A car damaged far from the player has hidden occupants; seating them first lets them
            // leave through the door like the others.
            if (!o.ActiveSelf) SetupPassenger(o, i);
            StartCoroutine(GetOut(o, _spawnPointOffsets[i]));
        }
    }

    /// <summary>
    /// Leaves the car over several frames: ends Drive, waits for the door, puts the occupant at its
    /// exit point and makes it a citizen. An occupant that is not driving skips straight to the
    /// placing.
    /// </summary>
    private IEnumerator GetOut(GameObject o, Vector3 offset)
    {
        var marker = o.GetComponent<Ruko_TrafficPassengerMarker>();
        if (marker) Destroy(marker);
        // Comes before the waits, so a death during the exit is handled as well.
        ListenForDeath(o);
        _spawnedPassengers.Add(o);

        var loco = o.GetComponent<CharacterLocomotion>();
        var drive = loco ? loco.GetAbility<Drive>() : null;
        Mesk_CarDoorAnimator? door = null;
        if (drive != null && drive.IsActive)
        {
            // Turns off the forced, teleporting mode used for seating, so the ability can end by
            // way of the door.
            drive.ForceDrive = drive.TeleportEnterExit = false;
            door = GetDoorAnimator(drive);
            o.Transform.SetParent(null);
            while (drive.IsActive)
            {
                // A refused stop is tried again after 3 s. Once accepted, the end of the ability
                // is checked every 0.1 s, since it may take a while to finish.
                if (!loco!.TryStopAbility(drive))
                {
                    if (!drive.IsActive) { Log.Info("Stopping drive ability"); break; }
                    yield return new WaitForSeconds(3f);
                    continue;
                }
                while (drive.IsActive) yield return new WaitForSeconds(0.1f);
            }
            while (door && door.IsAnimating) yield return null;
        }
        // The occupant may have been destroyed during the waits.
        if (!o) yield break;
        o.Transform.SetParent(null);
        // Worked out after the waits, from where the car is now.
        var target = Transform.TransformPoint(offset);
        if (loco)
        {
            var equip = loco.GetAbility<EquipNext>();
            if (equip != null) loco.TryStartAbility(equip);
        }
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent)
        {
            // The agent has to be enabled before Warp can place it; locomotion is then given the
            // same point, so the two agree.
            agent.Enabled = true;
            var walk = loco ? loco.GetAbility<NavMeshAgentMovement>() : null;
            if (walk != null) walk.Enabled = true;
            agent.Warp(target);
        }
        if (loco) loco.SetPosition(target);
        else o.Transform.Position = target;
        var triggers = o.GetComponent<TriggerStateControllerWrapper>();
        if (triggers && triggers.Controller != null) triggers.Controller.ResetToOriginal();
        _preSpawnedPassengers.Remove(o);
        ActivatePassengerAsCitizen(o);
    }

    private void ListenForDeath(GameObject o)
    {
        // One handler per occupant, so a single death is not counted twice.
        if (_deathHandlers.ContainsKey(o)) return;
        Action<Vector3, Vector3, GameObject?> handler = (_, _, _) => PassengerRemoved(o);
        _deathHandlers[o] = handler;
        CharacterEvents.Register(o, CharacterEventNames.OnDeath, handler);
    }

    private void StopListening(GameObject o)
    {
        if (!_deathHandlers.Remove(o, out var handler)) return;
        CharacterEvents.Unregister(o, CharacterEventNames.OnDeath, handler);
    }

    public void ActivatePassengerAsCitizen(GameObject o)
    {
        var citizen = o.GetComponent<Ruko_CitizenBTAdapter>();
        if (!citizen)
        {
            Log.Error("Citizen bt adapter not found");
            return;
        }
        // Setup must come first, as it installs the target functions that Scare asks for the
        // chosen state.
        citizen.Setup();
        citizen.Scare();
    }

    /// <summary>
    /// Null without a drive source, a seat or a door animator of this type; GetOut then does not
    /// wait for a door.
    /// </summary>
    public Mesk_CarDoorAnimator? GetDoorAnimator(Drive drive)
    {
        if (_driveSource == null) return null;
        var seat = drive.CallbackSeat(_driveSource);
        return seat?.DoorAnimator as Mesk_CarDoorAnimator;
    }

    /// <summary>
    /// Called on an occupant's death: takes it off the lists and the event, then gives it back
    /// after despawnDelay. The body stays in the scene until then.
    /// </summary>
    public void PassengerRemoved(GameObject o)
    {
        _spawnedPassengers.Remove(o);
        _preSpawnedPassengers.Remove(o);
        StopListening(o);
        // Drops an earlier wait for the same occupant, so it is not released twice.
        if (_despawnRoutines.Remove(o, out var pending)) StopCoroutine(pending);
        // A disabled component cannot be relied on to run the wait, so the release happens
        // directly, as it does with a delay of 0.
        if (despawnDelay <= 0f || !IsActiveAndEnabled)
        {
            Ruko_TrafficPassengerPool.Release(o);
            return;
        }
        var r = StartCoroutine(ReleaseLater(o));
        if (r != null) _despawnRoutines[o] = r;
    }

    private IEnumerator ReleaseLater(GameObject o)
    {
        yield return new WaitForSeconds(despawnDelay);
        // Removes its own entry first, so no finished routine stays listed as pending.
        _despawnRoutines.Remove(o);
        Ruko_TrafficPassengerPool.Release(o);
    }

    /// <summary>Every occupant back to the pool at once (the car is cleared or put away).</summary>
    public void DespawnAllPassengers()
    {
        foreach (var r in _despawnRoutines.Values) StopCoroutine(r);
        _despawnRoutines.Clear();
        // Works on a copy, so the loop holds even if a release changes the list. Listening stops
        // first, so nothing raised during the release counts as a death.
        foreach (var o in _spawnedPassengers.ToArray())
        {
            StopListening(o);
            Ruko_TrafficPassengerPool.Release(o);
        }
        foreach (var o in _preSpawnedPassengers.ToArray())
        {
            if (_plinCarController) _plinCarController.raycastIgnoredObjects.Remove(o);
            Ruko_TrafficPassengerPool.Release(o);
        }
        _spawnedPassengers.Clear();
        _preSpawnedPassengers.Clear();
        // Lets a later Spawn take new occupants from the pool.
        _isPreSpawned = false;
        _passengersActive = false;
    }

    public override void OnDisable()
    {
        // Empties the car when it is disabled or put away, so its occupants are free for other
        // cars.
        if (_spawnedPassengers.Count > 0 || _preSpawnedPassengers.Count > 0) DespawnAllPassengers();
    }
}
