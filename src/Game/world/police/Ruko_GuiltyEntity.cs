/*
 * Gives the police one view of a target, car or character: its felony, state, speed and position.
 * The base setter clamps the felony and raises OnFelonyChange; both subclasses override it to
 * store the raw value first and then call the base. Their getters return the raw value, so reading
 * Felony can differ from what listeners were given. The car's adapter keeps its state on
 * Mesk_Player, the character's entity in its own fields.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;

namespace Game.World;

/// <summary>
/// What the police pursue: the player's car or the on-foot character. Listeners hear the felony
/// clamped to 0..100; the car's and the character's entity read back the value as it was set.
/// </summary>
public abstract class Ruko_GuiltyEntity : Behaviour
{
    public const float MaxFelony = 100f;

    public float _felony;
    public event Action<float>? OnFelonyChange;

    public virtual float Felony
    {
        get => _felony;
        set
        {
            // Setting 130 stores 100 and tells listeners 100; the event is raised even if the
            // value didn't change.
            _felony = Math.Clamp(value, 0f, MaxFelony);
            OnFelonyChange?.Invoke(_felony);
        }
    }

    public abstract bool Alive { get; }
    public abstract bool Busted { get; }
    public abstract bool CanControl { get; }
    /// <summary>km/h for a car (signed, negative reversing), m/s for the character.</summary>
    public abstract float Speed { get; }
    public abstract void Busting();

    public virtual Vector3 Position => Transform.Position;
    public virtual Vector3 Forward => Transform.Forward;

    public virtual void TransferStateFrom(Ruko_GuiltyEntity other)
    {
        // Goes through the setter, so this entity's own listeners hear the value taken over.
        if (other) Felony = other.Felony;
    }

    public void AddOnFelonyChangeListener(Action<float> listener) => OnFelonyChange += listener;
    public void RemoveOnFelonyChangeListener(Action<float> listener) => OnFelonyChange -= listener;
}

/// <summary>The guilty entity of a drivable car, over its <see cref="Mesk_Player"/>.</summary>
public class Mesk_RukoGuiltyPlayerAdapter : Ruko_GuiltyEntity
{
    [NonSerialized] public Mesk_Player? _player;

    private Mesk_Player? Player
    {
        get
        {
            // Looked up again while missing or destroyed, so the adapter can be used before its
            // Awake.
            if (!_player) _player = GetComponent<Mesk_Player>();
            return _player ? _player : null;
        }
    }

    public override void Awake() => _ = Player;

    public override float Felony
    {
        get { var p = Player; return p ? p.felony : _felony; }
        set
        {
            var p = Player;
            // Stored before the base setter raises the event, because a listener that reads Felony
            // back must get the new value. Without a player the getter falls back to the clamped
            // base field.
            if (p) p.felony = value;
            base.Felony = value;
        }
    }

    public override bool Alive { get { var p = Player; return p && p.Alive; } }
    public override bool Busted { get { var p = Player; return p && p.busted; } }
    public override bool CanControl { get { var p = Player; return p && p.CanControl; } }

    public override float Speed
    {
        get
        {
            var p = Player;
            var car = p ? p.CarController : null;
            return car ? car.speed : 0f;
        }
    }

    public override void Busting()
    {
        var p = Player;
        if (p) p.Busting();
    }

    public override Vector3 Position { get { var p = Player; return p ? p.Transform.Position : Transform.Position; } }
    public override Vector3 Forward { get { var p = Player; return p ? p.Transform.Forward : Transform.Forward; } }
}

/// <summary>The guilty entity of the on-foot character.</summary>
public class Avo_RukoGuiltyCharacter : Ruko_GuiltyEntity
{
    public float felony;
    public bool alive = true;
    public bool busted;
    public bool canControl = true;
    public float speed;                                // m/s
    [NonSerialized] public Rigidbody? characterController;

    public override void Awake() => characterController = GetComponent<Rigidbody>();

    public override void Update()
    {
        // The length of the velocity, so never negative, unlike a reversing car's speed.
        if (characterController) speed = characterController.Velocity.Length();
    }

    public override float Felony
    {
        get => felony;
        set
        {
            // Same order as in the car's adapter: raw value first, then the event.
            felony = value;
            base.Felony = value;
        }
    }

    public override bool Alive => alive;
    public override bool Busted => busted;
    public override bool CanControl => canControl;
    public override float Speed => speed;
    public override void Busting() => Log.Info("Character busted!");
}
