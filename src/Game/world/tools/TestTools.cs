/*
 * Hand-run helpers that each exercise one mechanism: seating characters in cars, walking them to a
 * point, logging damage or input, creating and destroying objects, timing acceleration. Some act
 * when a public method such as Test, Spawn or Move is called, others work from Update or from an
 * event subscription. They do not depend on one another, except that the two walk testers take all
 * their behaviour from CharacterWalkTester. The longest path is TestPedSpawner, whose coroutine
 * switches off a citizen's own movement, seats it, lets it out and then restores what it changed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Kits.Character;
using Kits.Navigation;

namespace Game.World;

/// <summary>Scene tools for trying one mechanism by hand; nothing in the game needs them.</summary>
public class DriveTest : Behaviour
{
    public Ruko_DriveMB? drive;
    public CharacterLocomotion? player;
    public VelkonDriveSource? driveSource;

    public void Test()
    {
        if (!driveSource)
        {
            var gameplay = Mesk_GameplayManager.Instance;
            // Falls back to the gameplay player's drive source and keeps it in the field, so later
            // calls skip the lookup.
            if (gameplay && gameplay.player) driveSource = gameplay.player.GetComponent<VelkonDriveSource>();
        }
        var ability = player ? player.GetAbility<Drive>() : null;
        // All four are needed; with any of them missing the test ends without a message.
        if (!drive || !player || ability == null || !driveSource) return;
        drive.StartDrive(player, ability, driveSource, 0);
    }
}

public class TestForceDrive : Behaviour
{
    public void Test()
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var character = players ? players.MainCharacter : null;
        var drive = character ? character.GetAbility<Drive>() : null;
        if (drive == null) return;
        // Both flags are set before the ability starts, so that they already apply when it does.
        drive.ForceDrive = drive.TeleportEnterExit = true;
        var gameplay = Mesk_GameplayManager.Instance;
        var source = gameplay && gameplay.player ? gameplay.player.GetComponent<IDriveSource>() : null;
        if (source == null)
        {
            Log.Error("cant get drive source from player");
            return;
        }
        drive.CarToDrive = source;
        // Skips the ability's own start check, so a refusal here has another cause.
        if (!character!.TryStartAbility(drive, ignoreCanStartCheck: true)) Log.Error("Cant start drive ability for car mission");
    }
}

/// <summary>Seats a fresh citizen in a car, lets it out three seconds later and scares it five seconds after that.</summary>
public class TestPedSpawner : Behaviour
{
    public VelkonDriveSource? driveSource;
    public Ruko_CitizenBTAdapter? citizenPrefab;
    public Transform? parent;
    public GameObject? target;
    public Transform? spawnPoint;
    [NonSerialized] private Ruko_CitizenFactory? _factory;

    public override void Awake()
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var main = players ? players.MainCharacter : null;
        // Without a prefab there is no factory, and Spawn then does nothing.
        if (citizenPrefab) _factory = new Ruko_CitizenFactory(citizenPrefab, parent, main ? main.GameObject : null);
    }

    public void Spawn()
    {
        if (_factory != null && spawnPoint && driveSource) StartCoroutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        // Created without its setup, which is made up for at the end of the sequence, just before
        // Scare.
        var citizen = _factory!.Spawn(spawnPoint!.Position, target, needToSetup: false) as Ruko_CitizenBTAdapter;
        if (!citizen) yield break;
        var go = citizen.GameObject;
        go.AddComponent<Ruko_TrafficPassengerMarker>();
        var triggers = go.GetComponent<TriggerStateControllerWrapper>();
        if (triggers) triggers.SetAllToTrigger();
        var agent = go.GetComponent<NavMeshAgent>();
        // An enabled agent moves the object it sits on, which would work against the seat. The
        // agent and the walk ability stay off until the citizen has left the car.
        if (agent) agent.Enabled = false;
        var loco = go.GetComponent<CharacterLocomotion>();
        var walk = loco ? loco.GetAbility<NavMeshAgentMovement>() : null;
        if (walk != null) { walk.Enabled = false; walk.StopAbility(force: true); }
        var drive = loco ? loco.GetAbility<Drive>() : null;
        if (drive == null)
        {
            Log.Error("Passenger has no Drive ability");
            yield break;
        }
        drive.ForceDrive = drive.TeleportEnterExit = true;
        drive.CarToDrive = driveSource;
        drive.IsPassenger = false;
        drive.SeatIndex = 0;
        // Running abilities are ended first, so that none of them competes with Drive for the
        // character.
        loco!.StopAllAbilities();
        if (!loco.TryStartAbility(drive, ignorePriority: true, ignoreCanStartCheck: true))
        {
            Log.Error(string.Format("Passenger {0} failed to take seat {1}. Destroying passenger.", go.Name, drive.SeatIndex));
            // A citizen that could not be seated is destroyed, as its agent and walking have
            // already been switched off.
            Destroy(go);
            yield break;
        }
        var link = go.AddComponent<Parentchild>();
        link.parent = driveSource!.GameObject;
        link.child = go;

        yield return new WaitForSeconds(3f);
        var marker = go.GetComponent<Ruko_TrafficPassengerMarker>();
        if (marker) Destroy(marker);
        var exit = spawnPoint.Position;
        // Looks for ground up to 100 m below the spawn point, then for walkable ground within 1 m
        // of the hit. If either fails, the spawn point itself is used.
        if (Physics.Raycast(exit, -Vector3.UnitY, out var hit, 100f, 1 << Layers.Default) && NavMesh.SamplePosition(hit.Point, out var near, 1f)) exit = near.Position;
        // Cleared before the stop, so the exit runs without the teleport flag that was used for
        // getting in.
        drive.TeleportEnterExit = false;
        loco.TryStopAbility(drive);
        while (drive.IsActive) yield return new WaitForSeconds(0.1f);
        // Reached only once Drive is no longer active; enabling the agent or moving the character
        // earlier would interfere with the exit.
        var equip = loco.GetAbility<EquipNext>();
        if (equip != null) loco.TryStartAbility(equip);
        if (agent) agent.Enabled = true;
        if (walk != null) walk.Enabled = true;
        loco.SetPosition(exit);
        if (triggers) triggers.RestoreOriginalTriggerState();

        // The five seconds run from here, after the exit has finished, not from the moment the
        // stop was requested.
        yield return new WaitForSeconds(5f);
        citizen.Setup(spawnPoint.Position, target);
        citizen.Scare();
    }
}

/// <summary>Walks a character to a point with one of its walking abilities.</summary>
public abstract class CharacterWalkTester<T> : Behaviour where T : Avo_MoveToPointAbility
{
    public CharacterLocomotion? m_Character;
    public Transform? m_TargetPoint;
    public float m_ArriveDistance = 0.2f;

    public void Move()
    {
        if (!m_Character || !m_TargetPoint)
        {
            Log.Warning("Character or target point is not assigned.");
            return;
        }
        var walk = m_Character.GetAbility<T>();
        if (walk == null)
        {
            Log.Error(typeof(T).Name + " not found on character.");
            return;
        }
        // Set before MoveTo, so the walk begins with this arrival distance.
        walk.ArriveDistance = m_ArriveDistance;
        // Passes the position as it is now; moving the target point later does not redirect the
        // walk until Move is called again.
        walk.MoveTo(m_TargetPoint.Position);
    }
}

public class CharacterMoveTester : CharacterWalkTester<Avo_MoveToPointAbility> { }

public class CharacterMoveTowardsTester : CharacterWalkTester<Avo_MoveTowardsPointAbility> { }

public class TestPlayerDamageEventListener : Behaviour
{
    [NonSerialized] private Action<Ruko_PlayerDamageEvent>? _handler;

    public override void OnEnable()
    {
        // The delegate is made once and kept, so each OnDisable removes the same one that OnEnable
        // added.
        _handler ??= OnDamage;
        Ruko_GameEventBus.Subscribe(_handler);
    }

    public override void OnDisable()
    {
        if (_handler != null) Ruko_GameEventBus.Unsubscribe(_handler);
    }

    private void OnDamage(Ruko_PlayerDamageEvent record)
    {
        // An event without damage data is logged as 0, and a missing or destroyed target gets a
        // placeholder name instead of failing.
        var amount = record.DamageData != null ? record.DamageData.Amount : 0f;
        Log.Info(string.Format("Player dealt {0} damage to {1}", amount, record.Target ? record.Target.Name : "<null>"));
    }
}

public class TestSpawner : Behaviour
{
    public GameObject? spawnObject;

    /// <summary>
    /// Returns null when no object is assigned.
    /// </summary>
    public GameObject? Spawn() => spawnObject ? Instantiate(spawnObject) : null;
}

public class TestDestroyer : Behaviour
{
    public void TestDestroy() => Destroy(GameObject);
}

/// <summary>Times 0 to 100 km/h.</summary>
public class ZeroToHundred : Behaviour
{
    public Velk_CarController? car;
    public bool started;
    public float startTime;

    public override void Update()
    {
        if (!car) return;
        float speed = car.speed;
        // The clock starts in the first frame above 1 km/h, not at standstill, so creeping at
        // lower speed does not start a run.
        if (!started && speed > 1f)
        {
            started = true;
            startTime = Time.GameTime;
        }
        else if (started && speed >= 100f)
        {
            // A run begun at 12.0 s that reaches 100 km/h at 20.5 s is logged as 8.50 s. The
            // result is only as fine as the frame time.
            Log.Info(string.Format("0-100 km/h: {0:F2} s", Time.GameTime - startTime));
            started = false;
        }
        else if (started && speed < 0.1f) started = false;
    }
}

public class AxisCatcher : Behaviour
{
    public override void Update() => Log.Info(UnifiedInput.GetAxis(UnifiedInput.Fire1).ToString());
}

public class SimpleMover : Behaviour
{
    public float moveSpeed = 5f;   // m/s
    public bool move;

    public override void Update()
    {
        // Scaled by the frame time, so speed does not depend on the frame rate: 5 m/s over a 0.02
        // s frame moves the object 0.1 m.
        if (move) Transform.Position += Transform.Forward * moveSpeed * Time.DeltaTime;
    }
}
