/*
 * Covers what frightens or kills a citizen. The scare controller ties two triggers to one citizen:
 * damage to its Health, and aggressive actions from the event bus that happen close enough. A
 * death travels from the Health object's event through the damage trigger to the death handler,
 * which raises the controller's OnDeath after a delay. Separately, the knock-out behaviour kills
 * its character on contact with a car, and the detector on the car sweeps a box along its path and
 * kills through the same behaviour. The triggers subscribe when constructed, so they must be
 * disposed to stop reacting.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Traffic;
using Game.Vehicle;
using Kits.Character;

namespace Game.World;

/// <summary>How close an aggressive action of the player must be to scare a citizen.</summary>
public sealed class Ruko_AggressiveActionScareConfig
{
    public float _meleeDistance = 1f;    // m
    public float _rangedDistance = 10f;  // m
    public float _drivingDistance = 5f;  // m

    public float DrivingDistance => _drivingDistance;

    /// <summary>
    /// Ranges other than Melee and Ranged give 0, which the trigger takes as no scare at all.
    /// </summary>
    public float GetDistance(AggressiveEventRangeType range) => range switch
    {
        AggressiveEventRangeType.Melee => _meleeDistance,
        AggressiveEventRangeType.Ranged => _rangedDistance,
        _ => 0f,
    };
}

public sealed class Ruko_AggressiveActionScareTrigger : IDisposable
{
    private readonly ICitizen? _citizen;
    private readonly Transform? _transform;
    private readonly Ruko_AggressiveActionScareConfig? _config;
    private readonly Action<Ruko_AggressiveActionEvent> _handler;

    public Ruko_AggressiveActionScareTrigger(ICitizen? citizen, Transform? transform, Ruko_AggressiveActionScareConfig? config)
    {
        _citizen = citizen;
        _transform = transform;
        _config = config;
        _handler = OnAction;
        Ruko_GameEventBus.Subscribe(_handler);
    }

    public void Dispose() => Ruko_GameEventBus.Unsubscribe(_handler);

    private void OnAction(Ruko_AggressiveActionEvent record)
    {
        if (_citizen == null || !_transform || _config == null || record == null || !record.ActionSource) return;
        if (record.RangeType is not (AggressiveEventRangeType.Melee or AggressiveEventRangeType.Ranged)) return;
        float radius = _config.GetDistance(record.RangeType);
        if (radius <= 0f) return;
        // Measured from the action's source to the citizen, with the radius included: at the
        // default 10, a ranged action exactly 10 away still scares.
        if (Vector3.Distance(record.ActionSource.Transform.Position, _transform.Position) <= radius) _citizen.Scare();
    }
}

public sealed class Ruko_CitizenDamageScareTrigger : IDisposable
{
    private readonly ICitizen? _citizen;
    private readonly Health? _health;
    private readonly Action<DamageData>? _onDamage;
    private readonly Action<Vector3, Vector3, GameObject?>? _onDeath;

    public event Action? OnDeath;

    public Ruko_CitizenDamageScareTrigger(ICitizen? citizen, Health? health)
    {
        _citizen = citizen;
        _health = health;
        // Without Health both handlers stay null, and that is how Dispose knows there is nothing
        // to unregister.
        if (!health) return;
        _onDamage = _ => _citizen?.Scare();
        _onDeath = Died;
        CharacterEvents.Register(health.GameObject, Avo_EventNamesConverter.ToString(Avo_EventNames.OnHealthDamageWithData), _onDamage);
        CharacterEvents.Register(health.GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    public void Dispose()
    {
        if (!_health || _onDamage == null || _onDeath == null) return;
        CharacterEvents.Unregister(_health.GameObject, Avo_EventNamesConverter.ToString(Avo_EventNames.OnHealthDamageWithData), _onDamage);
        CharacterEvents.Unregister(_health.GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    private void Died(Vector3 position, Vector3 force, GameObject? attacker)
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var player = players ? players.CurrentPlayerObject : null;
        // Only a killer that is the player's current object is announced on the bus; a car passed
        // as the attacker counts only if it is that object. OnDeath below is raised whoever the
        // killer is.
        if (attacker && player && attacker == player && _citizen is Component c)
            Ruko_GameEventBus.Publish(new Ruko_CitizenDeathByPlayerEvent(c.GameObject, attacker));
        OnDeath?.Invoke();
    }
}

/// <summary>Reports a death a while after it happened, on its owner's clock.</summary>
public sealed class Ruko_CitizenDeathHandler : IDisposable
{
    private readonly Behaviour _owner;
    private readonly float _delay;
    private Routine? _running;

    public event Action? OnDeath;

    public Ruko_CitizenDeathHandler(Behaviour owner, float delay)
    {
        _owner = owner;
        _delay = delay;
    }

    public void HandleDeath()
    {
        if (!_owner) return;
        // A repeated death restarts the wait, so one report follows the last call.
        if (_running != null) _owner.StopCoroutine(_running);
        // Coroutines need an active owner; with an inactive one no wait starts and no report
        // comes.
        _running = _owner.IsActiveAndEnabled ? _owner.StartCoroutine(Later()) : null;
    }

    private IEnumerator Later()
    {
        yield return new WaitForSeconds(_delay);
        // Cleared before the event, because a listener may call Dispose, which would otherwise
        // stop the routine that is still running this code.
        _running = null;
        OnDeath?.Invoke();
    }

    public void Dispose()
    {
        if (_running != null && _owner) _owner.StopCoroutine(_running);
        _running = null;
        OnDeath = null;
    }
}

/// <summary>Scares a citizen on damage and on the player's aggression nearby, and reports its death after a delay.</summary>
public class Ruko_CitizenScareController : Behaviour
{
    public Health? _health;
    public Ruko_AggressiveActionScareConfig? _aggressiveActionScareConfig = new();
    [NonSerialized] private Ruko_CitizenBTAdapter? _adapter;
    [NonSerialized] private Ruko_CitizenDamageScareTrigger? _damageTrigger;
    [NonSerialized] private Ruko_AggressiveActionScareTrigger? _aggressiveActionScareTrigger;
    [NonSerialized] private Ruko_CitizenDeathHandler? _deathHandler;
    [NonSerialized] private ICitizen? _citizen;

    public event Action? OnDeath;

    /// <summary>
    /// Can be called again for a reused citizen: the old triggers are released first, so one event
    /// doesn't reach the citizen twice. Listeners of the controller's own OnDeath are kept.
    /// </summary>
    public void Initialize(ICitizen citizen, float deathDelay)
    {
        Deinitialize();
        if (!_health) _health = GetComponent<Health>();
        _citizen = citizen;
        _adapter = citizen as Ruko_CitizenBTAdapter;
        _deathHandler = new Ruko_CitizenDeathHandler(this, deathDelay);
        _deathHandler.OnDeath += () => OnDeath?.Invoke();
        _damageTrigger = new Ruko_CitizenDamageScareTrigger(citizen, _health);
        _damageTrigger.OnDeath += _deathHandler.HandleDeath;
        _aggressiveActionScareTrigger = new Ruko_AggressiveActionScareTrigger(citizen, Transform, _aggressiveActionScareConfig);
    }

    /// <summary>
    /// May run twice or before Initialize, since each step allows for null.
    /// </summary>
    public void Deinitialize()
    {
        if (_damageTrigger != null && _deathHandler != null) _damageTrigger.OnDeath -= _deathHandler.HandleDeath;
        _damageTrigger?.Dispose();
        _aggressiveActionScareTrigger?.Dispose();
        _deathHandler?.Dispose();
        _damageTrigger = null;
        _aggressiveActionScareTrigger = null;
        _deathHandler = null;
    }

    public override void OnDestroy() => Deinitialize();
}

/// <summary>
/// A character that anything of a car knocks out at once: any contact with a car (or with its kill
/// layers) kills it as a ragdoll pushed by the collision, whatever the speed.
/// </summary>
public class Ruko_KnockOutHealth : Behaviour
{
    public Health? _health;
    public float _ragdollForceMultiplier = 1f;
    public float _killVelocity = 15f;
    public float _standUpDelay = 2f;
    public List<string> _ignoredComponentNames = new();
    public LayerMask _killLayers;
    [NonSerialized] private bool _isDead;
    [NonSerialized] private Action<Collision>? _onCollision;

    public bool IsDead => _isDead;

    public override void Awake()
    {
        if (!_health) _health = GetComponent<Health>();
    }

    public override void OnEnable()
    {
        // Enabling clears the mark, so one object can be knocked out again after being disabled
        // and enabled.
        _isDead = false;
        if (!_health) return;
        _onCollision ??= OnCollision;
        _health.OnCollision += _onCollision;
    }

    public override void OnDisable()
    {
        if (_health && _onCollision != null) _health.OnCollision -= _onCollision;
    }

    /// <summary>
    /// Looks for the attacker in order: a Velk_CarController on the collider's object or its
    /// parents, then a Plin_CarController, then the kill layers. For a car the attacker is the
    /// object with the controller, not the part that was hit; anything else leaves the character
    /// unharmed.
    /// </summary>
    private void OnCollision(Collision collision)
    {
        if (_isDead || collision == null || !collision.Collider) return;
        var hit = collision.Collider.GameObject;
        if (Ignored(hit)) return;
        GameObject? attacker = null;
        var velk = hit.GetComponentInParent<Velk_CarController>();
        if (velk) attacker = velk.GameObject;
        else
        {
            var plin = hit.GetComponentInParent<Plin_CarController>();
            if (plin) attacker = plin.GameObject;
            else if (_killLayers.Contains(hit.Layer))
            {
                Log.Info("Collided with layer");
                attacker = hit;
            }
        }
        if (!attacker) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Kill(point, collision.RelativeVelocity, attacker);
    }

    /// <summary>
    /// One matching component on the hit object or any ancestor is enough, so a car can be exempted
    /// by a component on its root even if a child collider is struck.
    /// </summary>
    private bool Ignored(GameObject hit)
    {
        for (int i = 0; i < _ignoredComponentNames.Count; i++)
        {
            var name = _ignoredComponentNames[i];
            // Type.GetType finds a name without its assembly only in this assembly and the core
            // library, so the loaded assemblies are searched next. An empty name resolves to null
            // and only gets the warning.
            var type = string.IsNullOrEmpty(name) ? null : Type.GetType(name) ?? FindType(name);
            if (type == null)
            {
                Log.Warning("[Ruko_KnockOutHealth] Component type '" + name + "' not found. Make sure it includes full namespace.");
                continue;
            }
            for (var t = hit.Transform; t; t = t.Parent)
                if (t.GameObject.GetComponent(type)) return true;
        }
        return false;
    }

    private static Type? FindType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = assembly.GetType(fullName);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>
    /// Entry for the car's sweep: it goes straight to Kill, without the ignore list and layer test
    /// that OnCollision applies.
    /// </summary>
    public void ApplySweptDeath(Vector3 point, Vector3 velocity, GameObject? attacker) => Kill(point, velocity, attacker);

    /// <summary>
    /// The first kill wins: a contact and a sweep in the same step, or several colliders of one
    /// body, give one death. Without Health nothing is marked or killed.
    /// </summary>
    private void Kill(Vector3 point, Vector3 velocity, GameObject? attacker)
    {
        if (_isDead || !_health) return;
        _isDead = true;
        _health.ImmediateDeath(point, velocity * _ragdollForceMultiplier, attacker);
    }
}

/// <summary>
/// Sweeps a box along the car's motion each physics step and knocks out the characters it passed
/// through: a fast car can cross a character between two steps without the physics reporting a contact.
/// </summary>
public class Ruko_VehicleCollisionDetector : Behaviour
{
    public LayerMask _characterLayers = ~0;
    public Vector3 _boxHalfExtents = new(0.9f, 0.6f, 2.0f);
    public Vector3 _boxCenterOffset = new(0f, 0.5f, 0.5f);
    public bool _drawGizmos = true;
    /// <summary>Physics steps per sweep (1: every step); each sweep covers the motion since the last.</summary>
    public int _stepsPerSweep = 1;
    [NonSerialized] private int _stepsSinceSweep;
    /// <summary>
    /// Reused so that a sweep needs no new array; its length also caps a sweep at 8 hits.
    /// </summary>
    [NonSerialized] private readonly RaycastHit[] _hitBuffer = new RaycastHit[8];
    [NonSerialized] private Rigidbody? _rb;
    [NonSerialized] private Vector3 _prevPos;
    [NonSerialized] private Quaternion _prevRot = Quaternion.Identity;

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _prevPos = Transform.Position;
        _prevRot = Transform.Rotation;
    }

    /// <summary>
    /// Starts from the current pose, so movement made while disabled isn't swept as one long jump.
    /// </summary>
    public override void OnEnable()
    {
        _prevPos = Transform.Position;
        _prevRot = Transform.Rotation;
        _stepsSinceSweep = 0;
    }

    public override void FixedUpdate()
    {
        // The previous pose is left alone on skipped steps, so the sweep covers them all: at 0.6
        // units a step and _stepsPerSweep 3, each sweep is 1.8 long. Values of 0 or 1 sweep on
        // every step.
        if (++_stepsSinceSweep < _stepsPerSweep) return;
        _stepsSinceSweep = 0;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var motion = pos - _prevPos;
        float distance = motion.Length();
        if (distance > 0f)
        {
            var direction = distance <= 1e-5f ? Vector3.Zero : motion / distance;
            // The box starts where the last sweep ended, placed and turned with the old rotation,
            // so successive sweeps join up.
            var centre = _prevPos + Vector3.Transform(_boxCenterOffset, _prevRot);
            int n = direction == Vector3.Zero ? 0 : Physics.BoxCastNonAlloc(centre, _boxHalfExtents, direction, _hitBuffer, _prevRot, distance, _characterLayers, QueryTriggerInteraction.Ignore);
            var velocity = _rb ? _rb.Velocity : motion / MathF.Max(Time.DeltaTime, 1e-4f);
            for (int i = 0; i < n; i++)
            {
                var hit = _hitBuffer[i];
                _hitBuffer[i] = default;
                if (!hit.Collider) continue;
                // Hits without that component, such as scenery, are passed over; _characterLayers
                // covers every layer by default, so this lookup does the real filtering.
                var knockOut = hit.Collider.GetComponentInParent<Ruko_KnockOutHealth>();
                if (knockOut) knockOut.ApplySweptDeath(hit.Point, velocity, GameObject);
            }
        }
        _prevPos = pos;
        _prevRot = rot;
    }
}
