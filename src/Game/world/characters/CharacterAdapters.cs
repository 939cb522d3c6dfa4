/*
 * Connects the character kit to the game's own systems. The relay components register for kit
 * events while enabled, keep only those PlayerRelays attributes to the current player, and publish
 * them as records on Ruko_GameEventBus. The run controller takes over starting and stopping the
 * SpeedChange ability and drives it from the stick each frame. Pick-ups are split in two:
 * UsableItemPickup handles being taken, and an IUsable component on it decides what the taker
 * gets.
 */
using System.Numerics;
using Engine;
using Kits.Character;

namespace Game.World;

public enum Avo_EventNames { OnHealthDamageWithData = 0 }

public static class Avo_EventNamesConverter
{
    /// <summary>
    /// A new enum member needs an arm here and a case in FromString; without the arm this throws.
    /// </summary>
    public static string ToString(Avo_EventNames eventName) => eventName switch
    {
        Avo_EventNames.OnHealthDamageWithData => CharacterEventNames.OnHealthDamageWithData,
        _ => throw new ArgumentOutOfRangeException(nameof(eventName), eventName, null),
    };

    /// <summary>
    /// Unlike ToString, an unknown or null name gives null rather than an exception.
    /// </summary>
    public static Avo_EventNames? FromString(string? name) =>
        name == CharacterEventNames.OnHealthDamageWithData ? Avo_EventNames.OnHealthDamageWithData : null;
}

/// <summary>On a non-player character: damage the player dealt becomes a record on the bus (police or citizen damage).</summary>
public class Avo_PlayerDamageEventRelay : Behaviour
{
    /// <summary>
    /// Chooses which record is published: the police one when true, the citizen one when false.
    /// </summary>
    public bool isCop = true;
    [NonSerialized] private Health? _health;
    [NonSerialized] private Action<DamageData>? _onDamage;

    public override void Awake() => _health = GetComponent<Health>();

    public override void OnEnable()
    {
        // The delegate is created once and kept, so that OnDisable unregisters the same instance
        // that was registered, however often the component is toggled.
        _onDamage ??= OnDamage;
        CharacterEvents.Register(GameObject, Avo_EventNamesConverter.ToString(Avo_EventNames.OnHealthDamageWithData), _onDamage);
    }

    public override void OnDisable()
    {
        if (_onDamage != null) CharacterEvents.Unregister(GameObject, Avo_EventNamesConverter.ToString(Avo_EventNames.OnHealthDamageWithData), _onDamage);
    }

    private void OnDamage(DamageData data)
    {
        // Damage without data or without a source owner counts as not dealt by the player and is
        // dropped on the next line.
        var owner = data == null ? null : data.SourceOwner;
        if (!owner || !PlayerRelays.IsPlayer(owner)) return;
        if (isCop) Ruko_GameEventBus.Publish(new Ruko_CopDamageEvent(data, GameObject));
        else Ruko_GameEventBus.Publish(new Ruko_PlayerDamageEvent(data, GameObject));
    }
}

/// <summary>On a police officer: a death the player caused becomes a record on the bus.</summary>
public class Avo_CopDeathEventRelay : Behaviour
{
    [NonSerialized] private Health? _health;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    public override void Awake() => _health = GetComponent<Health>();

    public override void OnEnable()
    {
        // Kept for the same reason as in the damage relay: registering and unregistering must use
        // one delegate.
        _onDeath ??= OnDeath;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    public override void OnDisable()
    {
        if (_onDeath != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    private void OnDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        // A death with no attacker publishes nothing.
        if (attacker && PlayerRelays.IsPlayer(attacker)) Ruko_GameEventBus.Publish(new Ruko_CopDeathByPlayerEvent(GameObject, attacker));
    }
}

internal static class PlayerRelays
{
    /// <summary>Whether the object is what counts as the player right now (the car while driving, else the character).</summary>
    public static bool IsPlayer(GameObject candidate)
    {
        // With no manager or no current player object the answer is false, so relays stay silent
        // instead of failing. While the player drives, the character object itself does not match;
        // only the car does.
        var players = Ruko_CharacterPlayerManager.Instance;
        var current = players ? players.CurrentPlayerObject : null;
        return current && current == candidate;
    }
}

/// <summary>The player's character runs while the stick is pushed nearly all the way.</summary>
public class Avo_JoystickRunController : Behaviour
{
    public CharacterLocomotion? characterLocomotion;
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>
    /// Compared with the stick's length, which is capped at 1, so a value above 1 would mean never
    /// running.
    /// </summary>
    public float runThreshold = 0.9f;
    [NonSerialized] private SpeedChange? _speedChangeAbility;
    [NonSerialized] private CharacterPlayerInput? _playerInput;

    public override void Awake()
    {
        // A locomotion assigned beforehand wins over the one on this object.
        if (!characterLocomotion) characterLocomotion = GetComponent<CharacterLocomotion>();
        _playerInput = GetComponent<CharacterPlayerInput>();
        _speedChangeAbility = characterLocomotion ? characterLocomotion.GetAbility<SpeedChange>() : null;
        if (_speedChangeAbility != null)
        {
            // Manual start and stop leave the decision to Update; with other types the ability
            // could also change state by its own rules.
            _speedChangeAbility.StartType = AbilityStartType.Manual;
            _speedChangeAbility.StopType = AbilityStopType.Manual;
        }
    }

    public override void Update()
    {
        if (!characterLocomotion || _speedChangeAbility == null || !_playerInput) return;
        // The length makes the push count equally in any direction, and the cap evens out
        // diagonals: (1, 1) has length 1.41 and becomes 1. At the default threshold (0.6, 0.7)
        // gives about 0.92 and runs, while (0.6, 0.6) gives about 0.85 and does not.
        float magnitude = MathF.Min(1f, new Vector2(_playerInput.GetAxisRaw(horizontalAxis), _playerInput.GetAxisRaw(verticalAxis)).Length());
        if (magnitude >= runThreshold)
        {
            // Asked again on each frame the stick stays out, so a start that was refused is
            // retried.
            if (!_speedChangeAbility.IsActive) characterLocomotion.TryStartAbility(_speedChangeAbility);
        }
        else if (_speedChangeAbility.IsActive) characterLocomotion.TryStopAbility(_speedChangeAbility, force: true);
    }
}

/// <summary>Something a character uses up by touching it (a pick-up's payload).</summary>
public interface IUsable
{
    void Use(GameObject user);
}

public class HealthPickupItem : Behaviour, IUsable
{
    public float _amount = 25f;

    public void Use(GameObject user)
    {
        // Searches upwards too, since the user may be a child object of the one carrying Health.
        // Without one, nothing is healed.
        var health = user ? user.GetComponentInParent<Health>() : null;
        if (health) health.Heal(_amount);
    }
}

public class MoneyPickupItem : Behaviour, IUsable
{
    public bool _needToRandomize = true;
    public int _staticAmount = 50;
    public Vector2 _randomRangeAmount = new(10f, 20f);

    /// <summary>
    /// Truncation drops the fraction, so a draw of 19.9 pays 19. The static amount is used only
    /// when randomising is off.
    /// </summary>
    public int NextAmount() => _needToRandomize
        ? (int)MathF.Truncate(Rand.Range(_randomRangeAmount.X, _randomRangeAmount.Y))
        : _staticAmount;

    /// <summary>
    /// The money goes to the game's single balance, whoever the user is.
    /// </summary>
    public void Use(GameObject user) => Game.Flow.Mesk.ChangeMoney(NextAmount());
}

/// <summary>A pick-up lying in the world whose payload a character uses up by walking into it.</summary>
public class UsableItemPickup : ObjectPickup
{
    public Component? _usableComponent;
    [NonSerialized] private IUsable? _usable;

    public override void Awake()
    {
        // An assigned component is kept; otherwise a health item on this object is preferred over
        // a money item.
        if (!_usableComponent)
        {
            var heal = GetComponent<HealthPickupItem>();
            _usableComponent = heal ? heal : GetComponent<MoneyPickupItem>();
        }
        // The cast gives null for a missing component or one that isn't IUsable; the error is
        // logged once here, and CanPickup then refuses.
        _usable = _usableComponent as IUsable;
        if (_usable == null) Log.Error((_usableComponent ? _usableComponent.Name : Name) + " must implement IUsable");
    }

    /// <summary>
    /// OnPickup uses the payload without a null check, so it must run only after this has returned
    /// true.
    /// </summary>
    protected override bool CanPickup(Inventory inventory) => _usable != null;

    protected override void OnPickup(GameObject taker, Inventory inventory) => _usable!.Use(taker);
}
