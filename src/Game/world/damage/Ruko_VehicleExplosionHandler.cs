using System.Collections;
using System.Numerics;
using Engine;
using Game.Flow;
using Kits.Character;

namespace Game.World;

/// <summary>The maximum of a car's "Health": its attribute's maximum, else the health's current value.</summary>
internal static class VehicleHealth
{
    public const string HealthAttributeName = "Health";

    public static float Max(Component car, Health? health)
    {
        var attributes = car.GetComponent<AttributeManager>();
        var attribute = attributes ? attributes.GetAttribute(HealthAttributeName) : null;
        if (attribute != null) return attribute.MaxValue;
        return health ? health.Value : 0f;
    }

    /// <summary>The object is the player, or a part of the player's car or character.</summary>
    public static bool IsPlayer(GameObject? other)
    {
        var player = Ruko_PoliceManager.PlayerObject;
        if (!player || !other) return false;
        for (var t = other.Transform; t; t = t.Parent)
            if (t.GameObject == player) return true;
        return false;
    }
}

/// <summary>
/// Keeps a car's two damage worlds in step: vehicle damage above what was last mirrored lowers the
/// car's "Health", and weapon hits on the health raise the car's damage.
/// </summary>
public class Ruko_VehicleHealthSync : Behaviour
{
    [NonSerialized] public IDamageable? _damageable;
    [NonSerialized] public Health? _health;
    [NonSerialized] public float _maxHealth;
    [NonSerialized] public float _prevDamage;
    [NonSerialized] private Action<DamageData>? _onDamage;

    public override void Awake()
    {
        _damageable = GetComponent<IDamageable>();
        if (_damageable == null)
        {
            Log.Error(GameObject.Name + " does not implement IDamageable");
            Enabled = false;
            return;
        }
        _health = GetComponent<Health>();
        if (!_health)
        {
            Log.Error("Health component is missing");
            Enabled = false;
            return;
        }
        _maxHealth = VehicleHealth.Max(this, _health);
        var player = GetComponent<Mesk_Player>();
        if (player) player.MaxDamage = _maxHealth;
        _prevDamage = _damageable.Damage;
        _onDamage = OnHealthDamageWithData;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnHealthDamageWithData, _onDamage);
    }

    public override void OnDestroy()
    {
        if (_onDamage != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnHealthDamageWithData, _onDamage);
    }

    public override void Update()
    {
        if (_damageable == null || !_health) return;
        float damage = _damageable.Damage;
        if (damage <= _prevDamage) return;
        float grown = damage - _prevDamage;
        // Our own damage call raises the health event; the mirror is already up to date then.
        _prevDamage = damage;
        _health.Damage(grown);
        _prevDamage = damage;
    }

    public void OnHealthDamageWithData(DamageData data)
    {
        if (_damageable == null || !_health) return;
        float damage = _maxHealth - _health.Value;
        _damageable.Damage = damage;
        _prevDamage = damage;
    }

    /// <summary>A car back from a pool starts undamaged: mirror from its damage as it is now.</summary>
    public void Rearm()
    {
        if (_damageable != null) _prevDamage = _damageable.Damage;
    }
}

/// <summary>
/// Blows a car up once, when its damage reaches its maximum health or its health dies: an effect, a
/// burning wreck, the driver's death when it was the player's car, the car's removal, and felony when
/// the player caused it. A car that comes back from a pool can explode again.
/// </summary>
public class Ruko_VehicleExplosionHandler : Behaviour
{
    public const string HealthAttributeName = "Health";
    /// <summary>m/s of relative speed from which a hit by someone else takes the blame off the player.</summary>
    public const float BlameImpact = 5f;

    public Mesk_AI_Cop? cop;
    public GameObject? _destroyedVehiclePrefab;
    public GameObject? _explosionPrefab;
    public float _explosionForce = 5f;                   // m/s upward on the wreck
    [NonSerialized] public IDamageable? _damageable;
    [NonSerialized] public IDespawnable? _despawnable;
    [NonSerialized] public Health? _health;
    [NonSerialized] public float _maxHealth;
    [NonSerialized] public bool _exploded;
    /// <summary>The last blow (a hit, a shot) came from the player.</summary>
    [NonSerialized] public bool _causedByPlayer;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;
    [NonSerialized] private Action<DamageData>? _onDamage;

    public override void Awake()
    {
        _damageable = GetComponent<IDamageable>();
        _despawnable = GetComponent<IDespawnable>();
        _health = GetComponent<Health>();
        _maxHealth = VehicleHealth.Max(this, _health);
        _onDeath = OnDeath;
        _onDamage = OnDamage;
    }

    public override void OnEnable()
    {
        if (_exploded) Rearm();
        CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath!);
        CharacterEvents.Register(GameObject, CharacterEventNames.OnHealthDamageWithData, _onDamage!);
    }

    public override void OnDisable()
    {
        CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath!);
        CharacterEvents.Unregister(GameObject, CharacterEventNames.OnHealthDamageWithData, _onDamage!);
    }

    // Back from a pool after an explosion: undamaged, full health, able to explode again.
    private void Rearm()
    {
        _exploded = false;
        _causedByPlayer = false;
        if (_damageable != null) _damageable.Damage = 0f;
        if (_health) CharacterEvents.Raise(GameObject, CharacterEventNames.OnRespawn);
        var sync = GetComponent<Ruko_VehicleHealthSync>();
        if (sync) sync.Rearm();
    }

    public override void Update()
    {
        if (_exploded || _damageable == null || _maxHealth <= 0f) return;
        if (_damageable.Damage >= _maxHealth) HandleExplosion();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (VehicleHealth.IsPlayer(other) && !VehicleHealth.IsPlayer(GameObject)) _causedByPlayer = true;
        else if (collision.RelativeVelocity.Length() >= BlameImpact) _causedByPlayer = false;
    }

    // A blow without an attacker (the mirror of crash damage) leaves the blame where it was.
    private void OnDamage(DamageData data)
    {
        if (data == null || !data.SourceOwner) return;
        _causedByPlayer = VehicleHealth.IsPlayer(data.SourceOwner) && !VehicleHealth.IsPlayer(GameObject);
    }

    private void OnDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        if (attacker) _causedByPlayer = VehicleHealth.IsPlayer(attacker) && !VehicleHealth.IsPlayer(GameObject);
        HandleExplosion();
    }

    public void HandleExplosion()
    {
        if (_exploded) return;
        _exploded = true;
        var position = Transform.Position;

        if (_explosionPrefab) Instantiate(_explosionPrefab, position, Quaternion.Identity);
        if (_destroyedVehiclePrefab)
        {
            var wreck = Instantiate(_destroyedVehiclePrefab, position, Transform.Rotation);
            var body = wreck.GetComponent<Rigidbody>();
            if (body) body.AddForce(Vector3.UnitY * _explosionForce, ForceMode.VelocityChange);
        }

        KillTheDriver(position);

        // The crew count is read before the car goes back to its pool and loses it.
        var crew = cop ? cop.CopEnemySpawner : null;
        int seated = crew && !cop!.IsBusting ? crew!.EnemiesNumber : 0;
        bool byPlayer = _causedByPlayer;

        _despawnable?.Despawn();

        if (!byPlayer) return;
        if (!cop)
        {
            Ruko_GameEventBus.Publish(new Ruko_VehicleExplosionEvent());
            return;
        }
        Ruko_GameEventBus.Publish(new Ruko_PoliceVehicleExplosionEvent());
        var players = Ruko_CharacterPlayerManager.Instance;
        var character = players ? players.MainCharacter : null;
        var attacker = character ? character.GameObject : Ruko_PoliceManager.PlayerObject;
        for (int i = 0; i < seated; i++) Ruko_GameEventBus.Publish(new Ruko_CopDeathByPlayerEvent(null, attacker));
    }

    private void KillTheDriver(Vector3 position)
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var gameplay = Mesk_GameplayManager.Instance;
        if (!players || !players.IsDriving || !gameplay || !gameplay.player) return;
        if (gameplay.player.GameObject != GameObject) return;
        var character = players.MainCharacter;
        var health = character ? character.GetComponent<Health>() : null;
        if (health) health.ImmediateDeath(position, Vector3.Zero, null);
    }
}

/// <summary>A burning wreck that removes itself after a while.</summary>
public class Ruko_DestroyedCar : Behaviour
{
    public float _disableDelay = 5f;                     // s

    public override void Start() => StartCoroutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(_disableDelay);
        Destroy(GameObject);
    }
}
