/*
 * Runs a police car from set-up to removal. A Setup overload starts DelayedSetup, which picks zone
 * or patrol mode and then lets Update work by setting _isCopSetUp. Update starts BustingStop when
 * the target is in reach; from then on HoldTheArrest runs each frame, until ResumeChase ends the
 * stop. Destruction by the player or the loss of the crew leads through DespawnRoutine to Despawn,
 * which takes the car off the lists and gives it back to its zone or destroys it. ResetState
 * prepares a car for its next use.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Kits.Character;

namespace Game.World;

/// <summary>
/// A police car. In zone mode it follows the pursued target with siren and light bar on and stops to
/// bust a slow, controllable target close by, letting its officers out; in patrol mode it drives its
/// route with no target. When its officers are gone it despawns: a zone car back to its pool, any
/// other car destroyed.
/// </summary>
[ExecutionOrder(10)]
public class Mesk_AI_Cop : AMesk_Vehicle
{
    /// <summary>m/s of relative speed below which a collision does nothing.</summary>
    public const float CollisionSpeed = 5f;
    /// <summary>N·s of collision impulse per point of a police car's damage.</summary>
    public const float CollisionImpulsePerDamage = 1200f;
    /// <summary>km/h below which a busting car counts as stopped.</summary>
    public const float StoppedSpeed = 1f;

    /// <summary>
    /// May still point at a destroyed entity; read it through TargetChase, which gives null then.
    /// </summary>
    [NonSerialized] private Ruko_GuiltyEntity? _targetChase;
    [NonSerialized] protected bool _isPursuit;
    public Velk_PoliceLights? policeSiren;
    public AudioSource? sirenAudio;
    [NonSerialized] public Ruko_PoliceZonePlayerDetector? detector;
    [NonSerialized] public Ruko_PoliceZoneCopsSpanwer? spawnedBy;
    public Mesk_Cop_EnemySpawner? copEnemySpawner;
    [NonSerialized] public Velk_AIWaypointsContainer? waypointsContainer;
    [NonSerialized] public int startWaypointIndex;
    public float patrolSpeed = 10f;                      // km/h
    public float pursuitSpeed = 20f;                     // km/h
    public float bustingDistance = 15f;                  // m
    public float bustingSpeed = 15f;                     // the target's: km/h for a car, m/s on foot
    public float carDespawnDelay = 5f;                   // s
    public float respawnDelay = 5f;                      // s
    [NonSerialized] public bool _isCopSetUp;
    [NonSerialized] protected bool _isBusting;
    /// <summary>
    /// Set once the despawn countdown runs, so that a second cause of death cannot start another.
    /// </summary>
    [NonSerialized] public bool _despawnStarted;
    [NonSerialized] public bool IsZoneCop;
    [NonSerialized] public Ruko_PatrolWaypointsContainer? patrolContainer;
    [NonSerialized] public bool ignoreDeathNotification;
    [NonSerialized] public Health? _health;

    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;
    [NonSerialized] private Action<Ruko_GuiltyEntity>? _onTargetChange;
    [NonSerialized] private Action? _onAllEnemiesDead;
    [NonSerialized] private bool _listensToTargetChange;
    [NonSerialized] private Ruko_PoliceManager? _targetSource;
    /// <summary>
    /// Tells ResetState that the officers left their seats and have to be put back.
    /// </summary>
    [NonSerialized] private bool _crewLetOut;
    [NonSerialized] private Routine? _bustingStop;

    /// <summary>
    /// Assigning a different target also switches the driving mode: pursuit for a live target,
    /// patrol for null. Assigning the current target changes nothing, and a destroyed car only
    /// stores the value.
    /// </summary>
    public Ruko_GuiltyEntity? TargetChase
    {
        get => _targetChase ? _targetChase : null;
        set
        {
            var current = TargetChase;
            if (current == value) return;
            _targetChase = value;
            if (this) SwitchPursuitMode(TargetChase);
        }
    }

    public bool HasTarget => TargetChase;
    public bool IsPursuit => _isPursuit;
    public bool IsBusting => _isBusting;

    /// <summary>
    /// Falls back to the component on the same object when the field is unset, and searches again
    /// on each read until one is found.
    /// </summary>
    public Mesk_Cop_EnemySpawner? CopEnemySpawner
    {
        get
        {
            if (!copEnemySpawner) copEnemySpawner = GetComponent<Mesk_Cop_EnemySpawner>();
            return copEnemySpawner ? copEnemySpawner : null;
        }
    }

    public override void Awake()
    {
        base.Awake();
        _onDeath = OnHealthDeath;
        _onTargetChange = TargetChange;
        _onAllEnemiesDead = HandleAllEnemiesDead;
        _health = GetComponent<Health>();
        if (_health) CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    public override void OnEnable() => ShowEffects(true);

    public override void OnDisable()
    {
        ShowEffects(false);
        // Enabling the car again does not bring this subscription back; only MakeCopZoneCop
        // subscribes.
        if (IsZoneCop) StopListeningToTargetChange();
    }

    public override void OnDestroy()
    {
        if (!Ruko_SceneUtils.IsSceneChanging && _onDeath != null)
            CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    // ---- set-up ----

    public void Setup(Velk_AIWaypointsContainer? route, int startIndex)
    {
        waypointsContainer = route;
        startWaypointIndex = startIndex;
        StartCoroutine(DelayedSetup());
    }

    public void Setup() => StartCoroutine(DelayedSetup());

    /// <summary>
    /// The target given here lasts only until the delayed set-up, when MakeCopZoneCop replaces it
    /// with the police manager's current target. IsZoneCop is what carries over and decides the
    /// mode.
    /// </summary>
    public void Setup(Ruko_GuiltyEntity? target, Velk_AIWaypointsContainer? route, int startIndex)
    {
        TargetChase = target;
        IsZoneCop = true;
        Setup(route, startIndex);
    }

    public void Setup(Ruko_GuiltyEntity? target)
    {
        TargetChase = target;
        IsZoneCop = true;
        Setup();
    }

    private IEnumerator DelayedSetup()
    {
        yield return new WaitForSeconds(1f);
        // IsZoneCop is read after the wait, so a change made during that second still counts.
        if (IsZoneCop) MakeCopZoneCop();
        else MakeCopPatrolCop();
        var crew = CopEnemySpawner;
        if (!crew) Log.Error("Cent get cop enemy spawner");
        else
        {
            // Removing before adding keeps a single subscription when the car is set up more than
            // once; a double one would call the handler twice.
            crew.AllEnemiesDead -= _onAllEnemiesDead;
            crew.AllEnemiesDead += _onAllEnemiesDead;
        }
        yield return new WaitForSeconds(0.1f);
        _isCopSetUp = true;
    }

    public void MakeCopZoneCop()
    {
        IsZoneCop = true;
        var police = Ruko_PoliceManager.Instance;
        TargetChase = police ? police.CurrentTarget : null;
        if (police)
        {
            StopListeningToTargetChange();
            police.OnTargetChange += _onTargetChange;
            _targetSource = police;
            _listensToTargetChange = true;
            // Setting TargetChase alone does not tell the driver whom to follow; this call also
            // puts the target's root into targetsInZone.
            TargetChange(police.CurrentTarget);
        }
        // Puts the car in pursuit even when there is no target yet, where the setter would have
        // left it in patrol mode or unchanged.
        SwitchPursuitMode(true);
    }

    public void MakeCopPatrolCop()
    {
        IsZoneCop = false;
        TargetChase = null;
        StopListeningToTargetChange();
        // Has to be set before SwitchPursuitMode(false) below, which copies waypointPath to the
        // driver.
        waypointPath = waypointsContainer;
        var driver = AI;
        if (driver)
        {
            driver.targetsInZone.Clear();
            driver.currentWaypointIndex = startWaypointIndex;
        }
        SwitchPursuitMode(false);
    }

    private void StopListeningToTargetChange()
    {
        if (!_listensToTargetChange) return;
        // Unsubscribes from the manager that was subscribed to, not from whichever one Instance
        // returns now.
        if (_targetSource) _targetSource.OnTargetChange -= _onTargetChange;
        _targetSource = null;
        _listensToTargetChange = false;
    }

    private void TargetChange(Ruko_GuiltyEntity? entity)
    {
        if (!this) return;
        var driver = AI;
        // Emptied first, so the driver's list holds the new target alone, or nothing when the
        // target is null.
        if (driver) driver.targetsInZone.Clear();
        TargetChase = entity;
        if (driver && entity)
        {
            var root = entity.Transform.Root;
            if (!driver.targetsInZone.Contains(root)) driver.targetsInZone.Add(root);
        }
    }

    /// <summary>
    /// Sets the flag, the driver's navigation mode and its speed limit together: 20 km/h in pursuit
    /// and 10 on patrol by default. Without a driver only the flag changes; without a waypointPath
    /// the driver keeps the route it has.
    /// </summary>
    public void SwitchPursuitMode(bool on)
    {
        Log.Info("isPursuit " + (on ? "True" : "False"));
        _isPursuit = on;
        var driver = AI;
        if (!driver) return;
        float limit;
        if (on)
        {
            driver.navigationMode = Velk_AI.NavigationMode.FollowTarget;
            limit = pursuitSpeed;
        }
        else
        {
            driver.navigationMode = Velk_AI.NavigationMode.FollowWaypoints;
            if (waypointPath) driver.waypointsContainer = waypointPath;
            limit = patrolSpeed;
        }
        driver.limitSpeed = true;
        driver.maximumSpeed = limit;
    }

    // ---- each frame ----

    public override void Update()
    {
        if (!_isCopSetUp) return;
        // Siren and lights go by the target, not by _isPursuit, so a zone car in pursuit mode with
        // no target stays silent.
        bool chasing = HasTarget;
        if (sirenAudio) sirenAudio.Enabled = chasing;
        if (policeSiren) policeSiren.SetSiren(chasing);

        var car = CarController;
        // Has to come before the canControl test: BustingStop takes control away, and the arrest
        // would otherwise never be carried on.
        if (_isBusting)
        {
            HoldTheArrest(car);
            return;
        }
        if (!car || !car.canControl) return;

        var target = TargetChase;
        if (target && InBustingReach(target)) _bustingStop = StartCoroutine(BustingStop());
    }

    /// <summary>
    /// Used both to start a stop and to keep the meter filling. Distance must be under the limit,
    /// while speed may equal it and counts in either direction: at 10 m, a car reversing at 12 km/h
    /// is in reach, one doing 16 is not.
    /// </summary>
    private bool InBustingReach(Ruko_GuiltyEntity target) =>
        Vector3.Distance(Transform.Position, target.Position) < bustingDistance
        && MathF.Abs(target.Speed) <= bustingSpeed
        && target.CanControl && target.Alive && !target.Busted;

    private IEnumerator BustingStop()
    {
        // Set before anything else, so that Update turns to HoldTheArrest and does not start a
        // second stop.
        _isBusting = true;
        var driver = AI;
        if (driver) driver.navigationMode = Velk_AI.NavigationMode.Off;
        var car = CarController;
        if (car)
        {
            car.canControl = false;
            car.handbrakeInput_V = 1f;
        }
        var wait = new WaitForSeconds(0.1f);
        while (car && car.absoluteSpeed > StoppedSpeed) yield return wait;
        var crew = CopEnemySpawner;
        if (crew)
        {
            crew.SpawnEnemy();
            _crewLetOut = true;
        }
    }

    /// <summary>
    /// While stopped beside the target the arrest goes on (the busting meter fills); a target that got
    /// away is chased again, so a car with no one left to let out never blocks the wanted level.
    /// </summary>
    private void HoldTheArrest(Velk_CarController? car)
    {
        var target = TargetChase;
        // With no target the car stays where it is, still busting, until a new target is assigned
        // or it is removed.
        if (!target) return;
        if (InBustingReach(target))
        {
            target.Busting();
            return;
        }
        bool stopped = !car || car.absoluteSpeed <= StoppedSpeed;
        // The chase resumes only when this car has stopped and an unbusted target is at least
        // bustingDistance away. A target 10 m off at 30 km/h is in between: the meter does not
        // fill, but the car keeps waiting.
        if (!stopped || target.Busted || Vector3.Distance(Transform.Position, target.Position) < bustingDistance) return;
        ResumeChase(car);
    }

    private void ResumeChase(Velk_CarController? car)
    {
        // The stop may still be in its 0.1 s wait; left running, it would let the crew out during
        // the chase.
        StopCoroutine(_bustingStop);
        _bustingStop = null;
        _isBusting = false;
        // BustingStop took control away, and Update starts no new stop without it.
        if (car) car.canControl = true;
        SwitchPursuitMode(HasTarget);
    }

    // ---- damage ----

    public override void OnCollisionEnter(Collision collision)
    {
        // A car at full damage ignores further hits, so the player's final hit is reported only
        // once.
        if (damage >= 100f) return;
        if (collision.RelativeVelocity.Length() < CollisionSpeed) return;
        // With a damageMP of 1, an impulse of 6000 N·s adds 5 points.
        float added = collision.Impulse.Length() / CollisionImpulsePerDamage * damageMP;
        damage += added;
        var car = CarController;
        if (damage > 100f)
        {
            damage = 100f;
            if (car) car.canControl = false;
        }
        Mesk_Events.Event_OnCollision(collision.Impulse.Length());

        // Only the player's own car raises the wanted level; traffic or a parked car ramming us doesn't.
        if (!VehicleHealth.IsPlayer(collision.GameObject)) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        // Carries the full damage of the hit, even where the total was capped: 5 points on a car
        // at 98 are recorded as 5.
        var record = new DamageData(added, point, Vector3.Zero, 0f, Ruko_PoliceManager.PlayerObject);
        Ruko_GameEventBus.Publish(new Ruko_CopDamageEvent(record, GameObject));
        if (damage >= 100f) DeathByPlayer();
    }

    private void OnHealthDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        // A death caused by anyone but the player is not acted on here.
        if (VehicleHealth.IsPlayer(attacker)) DeathByPlayer();
    }

    private void DeathByPlayer()
    {
        // Both ramming and the Health component lead here; taking the listener off first keeps a
        // later health death from reporting the same car again.
        if (_onDeath != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
        if (!ignoreDeathNotification) Ruko_GameEventBus.Publish(new Ruko_CopCarDestroyedEvent(GameObject));
        // A busting car is not removed yet; HandleAllEnemiesDead starts the countdown when its
        // officers are gone.
        if (!_despawnStarted && !_isBusting) StartCoroutine(DespawnRoutine());
    }

    private void HandleAllEnemiesDead()
    {
        if (!_despawnStarted) StartCoroutine(DespawnRoutine());
    }

    private IEnumerator DespawnRoutine()
    {
        // Set before the wait, since both callers test it during the countdown.
        _despawnStarted = true;
        yield return new WaitForSeconds(carDespawnDelay);
        var crew = CopEnemySpawner;
        if (crew) crew.DespawnAllEnemies();
        Despawn();
    }

    // ---- ending ----

    public override void Despawn()
    {
        LeaveLists(tellPatrols: true);
        var zone = spawnedBy;
        if (zone) zone.ZoneCopDestroyed(respawnDelay);
        // The choice goes by spawnedBy, not IsZoneCop: a zone car without a spawner is destroyed.
        if (zone) zone.ReleaseCop(this);
        else Destroy(GameObject);
    }

    // Out of the zone's, the route's and the police list's books; the patrols hear of it unless told not to.
    private void LeaveLists(bool tellPatrols)
    {
        if (spawnedBy) spawnedBy.ChaseCops.Remove(this);
        if (detector) detector.zoneCops?.Remove(this);
        var route = patrolContainer;
        if (route != null)
        {
            route.containerCops.Remove(this);
            var patrols = Ruko_PolicePatrols.Instance;
            // The route's patrols are told only when ignoreDeathNotification is off, the same flag
            // that silences the destroyed event.
            if (tellPatrols && !ignoreDeathNotification && patrols) patrols.PatrolCopDestroyed(route, respawnDelay);
        }
        var crew = CopEnemySpawner;
        if (crew) crew.AllEnemiesDead -= _onAllEnemiesDead;
        var cops = Mesk_CopsManager.Instance;
        if (cops) cops.RemoveCop(this);
        if (IsZoneCop) StopListeningToTargetChange();
    }

    /// <summary>Clears a zone car before it goes back to the pool; it comes out again with its crew seated.</summary>
    public void ResetState()
    {
        // Comes first, so that a pending set-up, stop or despawn cannot act on the car after it is
        // cleared.
        StopAllCoroutines();
        _despawnStarted = false;
        _isCopSetUp = false;
        _isBusting = false;
        // Must run before spawnedBy, patrolContainer and IsZoneCop are cleared below, because it
        // reads them to find the lists to leave.
        LeaveLists(tellPatrols: true);
        var crew = CopEnemySpawner;
        if (crew)
        {
            crew.DespawnAllEnemies();
            if (_crewLetOut) crew.ReseatCrew();
        }
        _crewLetOut = false;
        var car = CarController;
        var parts = car ? car.Damage : null;
        if (parts) parts.repairNow = true;
        if (car) car.canControl = true;
        damage = 0f;
        IsZoneCop = false;
        patrolContainer = null;
        spawnedBy = null;
        // Written directly, since the property's setter would call SwitchPursuitMode and change
        // the driver.
        _targetChase = null;
        _isPursuit = false;
        if (_health && _onDeath != null)
        {
            // DeathByPlayer may have taken the listener off. Removing and adding it leaves exactly
            // one, whether or not it was still there.
            CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
            CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
        }
    }
}
