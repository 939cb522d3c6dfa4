/*
 * Answers a button press with a car placed near the on-foot character. SpawnCar refuses while
 * driving, asks FindSpot for a place and, once the gameplay manager's spawn point stands there,
 * calls SpawnPlayer. FindSpot works outwards in four directions and takes the first place whose
 * test box is empty and whose straight line to the character is clear. The spawn event keeps
 * _spawnedPlayer on the latest car, which SpawnCar hands to the manager before it spawns again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;

namespace Game.World;

/// <summary>
/// The call-my-car button: finds a free spot beside the on-foot character that it can see, moves the
/// gameplay manager's spawn point there and has the player's car brought there, replacing the car
/// it brought before. With no free spot, or while driving, nothing is spawned and the toast says why.
/// </summary>
public class Mesk_CarSpawner : Behaviour
{
    /// <summary>
    /// One place tried by FindSpot. After a search that found a place, the last entry is the
    /// selected one.
    /// </summary>
    public struct DebugCheck
    {
        public Vector3 position;
        public bool blocked;
        public bool selected;
        public Quaternion rotation;
    }

    public Button? _spawnCarButton;
    public LayerMask obstacleMask = ~0;
    public float carWidth = 4f, carHeight = 2f;           // m, the test box
    public float minDistance = 3f, maxDistance = 10f, positionStep = 1f;   // m
    public float offsetRandomness = 1f, verticalOffset = 0.2f;            // m
    public float rotationStep = 15f;                      // degrees
    public bool enableGizmos = true;
    public List<DebugCheck> debugChecks = new();
    [NonSerialized] public Mesk_Player? _spawnedPlayer;

    public const string NoSpotToast = "No free spot for your car nearby.";
    public const string DrivingToast = "Get out of the car to call yours.";

    /// <summary>
    /// One slot is enough here and in _ray: the queries only need to tell whether anything was hit,
    /// not what.
    /// </summary>
    [NonSerialized] private readonly Collider[] _overlap = new Collider[1];
    [NonSerialized] private readonly RaycastHit[] _ray = new RaycastHit[1];
    [NonSerialized] private Action? _onClick;
    [NonSerialized] private Mesk_Events.onPlayerSpawned? _onSpawned;

    public override void OnEnable()
    {
        _onClick ??= SpawnCar;
        if (_spawnCarButton) _spawnCarButton!.OnClick.AddListener(_onClick);
        _onSpawned ??= OnPlayerSpawned;
        Mesk_Events.OnLocalPlayerSpawned += _onSpawned;
    }

    public override void OnDisable()
    {
        if (_spawnCarButton && _onClick != null) _spawnCarButton!.OnClick.RemoveListener(_onClick);
        if (_onSpawned != null) Mesk_Events.OnLocalPlayerSpawned -= _onSpawned;
    }

    public void OnPlayerSpawned(Mesk_Player player) => _spawnedPlayer = player;

    public void SpawnCar()
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay) return;
        var players = Ruko_CharacterPlayerManager.Instance;
        if (players && players!.IsDriving)
        {
            Mesk_UI_Informer.Toast(DrivingToast);
            return;
        }
        if (!FindSpot(gameplay!))
        {
            // Spawning at the old place would drop the car wherever it was called from last.
            Mesk_UI_Informer.Toast(NoSpotToast);
            return;
        }
        if (_spawnedPlayer) gameplay!.player = _spawnedPlayer;
        gameplay!.SpawnPlayer(false);
    }

    private bool FindSpot(Mesk_GameplayManager gameplay)
    {
        debugChecks.Clear();
        var player = GameObject.FindWithTag("Player");
        if (!player)
        {
            Log.Warning("Player not found!");
            return false;
        }
        var t = player!.Transform;
        var from = t.Position;
        // Left, right, front, back: the order is a preference, since the first place that fits
        // ends the search.
        Vector3[] directions = { -t.Right, t.Right, t.Forward, -t.Forward };
        var half = new Vector3(carWidth * 0.5f, carHeight * 0.5f, carWidth * 0.5f);
        // With the default values, 4 directions, 8 distances (3 to 10 m) and 13 yaws (0 to 180
        // degrees) give at most 416 tries. Both steps must be above zero for the loops to end; the
        // 1e-4 keeps rounding from dropping the last value.
        foreach (var direction in directions)
            for (float distance = minDistance; distance <= maxDistance + 1e-4f; distance += positionStep)
                for (float yaw = 0f; yaw <= 180f + 1e-4f; yaw += rotationStep)
                {
                    // The shift is drawn anew for every yaw and runs along the world axes. If the
                    // direction is a world axis, a 3 m try lands 2 to 4 m out and up to 1 m to
                    // either side.
                    var candidate = from + direction * distance
                        + new Vector3(Rand.Range(-offsetRandomness, offsetRandomness), verticalOffset, Rand.Range(-offsetRandomness, offsetRandomness));
                    var rotation = Mathx.Euler(0f, yaw, 0f);
                    // The box is centred half its height up, so its base rests at the candidate's
                    // height, by default 0.2 m above the character's position.
                    bool blocked = Physics.OverlapBoxNonAlloc(candidate + new Vector3(0f, carHeight * 0.5f, 0f), half, _overlap, rotation, obstacleMask, QueryTriggerInteraction.Ignore) > 0;
                    _overlap[0] = null!;
                    var check = new DebugCheck { position = candidate, blocked = blocked, rotation = rotation };
                    if (!blocked && !InTheWay(from, candidate))
                    {
                        check.selected = true;
                        debugChecks.Add(check);
                        if (gameplay.spawnPoint) gameplay.spawnPoint!.Transform.SetPositionAndRotation(candidate, rotation);
                        // With no spawn point to move, this is false although a place was free,
                        // and SpawnCar shows the no-spot toast.
                        return gameplay.spawnPoint;
                    }
                    debugChecks.Add(check);
                }
        Log.Warning("Не удалось найти свободное место рядом с игроком.");
        return false;
    }

    private bool InTheWay(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        // Guards the division below, which needs a length above zero to give a direction.
        if (length < 1e-5f) return false;
        bool hit = Physics.RaycastNonAlloc(from, d / length, _ray, length, obstacleMask, QueryTriggerInteraction.Ignore) > 0;
        _ray[0] = default;
        return hit;
    }

}
