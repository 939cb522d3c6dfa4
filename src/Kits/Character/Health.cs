using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>One named value of a character or object, kept between a minimum and a maximum.</summary>
[Serializable]
public sealed class CharacterAttribute
{
    public string Name = "";
    public float MinValue;
    public float MaxValue = 100f;
    public float Value = 100f;

    public CharacterAttribute() { }

    public CharacterAttribute(string name, float minValue, float maxValue, float value)
    {
        Name = name;
        MinValue = minValue;
        MaxValue = maxValue;
        Value = value;
    }
}

/// <summary>The named attributes of an object ("Health" and any others its template lists).</summary>
public sealed class AttributeManager : Behaviour
{
    public List<CharacterAttribute> Attributes = new();

    /// <summary>The attribute with exactly that name, or null.</summary>
    public CharacterAttribute? GetAttribute(string name)
    {
        if (name == null) return null;
        for (int i = 0; i < Attributes.Count; i++)
        {
            var a = Attributes[i];
            if (a != null && a.Name == name) return a;
        }
        return null;
    }
}

/// <summary>What dealt a blow: a weapon, an explosion, a vehicle. Owners chain up to whoever is behind it.</summary>
public interface IDamageSource
{
    /// <summary>The object behind the damage (the shooter, the driver's car).</summary>
    GameObject? SourceOwner { get; }

    /// <summary>The source this one came from (a grenade's thrower), or null; a source may name itself.</summary>
    IDamageSource? OwnerDamageSource { get; }

    /// <summary>The component that dealt the blow.</summary>
    Component? SourceComponent { get; }
}

/// <summary>One blow as the health component takes it and hands it to "OnHealthDamageWithData".</summary>
public sealed class DamageData
{
    public float Amount;
    /// <summary>World point where it hit.</summary>
    public Vector3 Position;
    /// <summary>World direction of the blow (unit length or zero).</summary>
    public Vector3 Direction;
    /// <summary>Strength of the push along <see cref="Direction"/>.</summary>
    public float ForceMagnitude;
    public GameObject? Attacker;
    public IDamageSource? DamageSource;
    public Collider? HitCollider;

    public DamageData() { }

    public DamageData(float amount, Vector3 position, Vector3 direction, float forceMagnitude, GameObject? attacker)
    {
        Amount = amount;
        Position = position;
        Direction = direction;
        ForceMagnitude = forceMagnitude;
        Attacker = attacker;
    }

    public Vector3 Force => Direction * ForceMagnitude;

    /// <summary>Who is behind the blow: the source's owner when there is a source that names one, else the attacker.</summary>
    public GameObject? SourceOwner
    {
        get
        {
            var owner = DamageSource == null ? null : DamageSource.SourceOwner;
            return owner != null ? owner : Attacker;
        }
    }
}

/// <summary>
/// Health of a character or object. The value lives in the "Health" attribute of the object's
/// <see cref="AttributeManager"/> when it has one, else in the component. Damage raises
/// "OnHealthDamageWithData"; reaching zero raises "OnDeath" (position, force, attacker) once;
/// "OnRespawn" on the object refills it. Collisions of the object's body are passed on through
/// <see cref="OnCollision"/>.
/// </summary>
public sealed class Health : Behaviour
{
    public string HealthAttributeName = "Health";

    /// <summary>Health at the start and after a respawn when the object has no health attribute.</summary>
    public float StartValue = 100f;

    [NonSerialized] private CharacterAttribute? _attribute;
    [NonSerialized] private bool _attributeLooked;
    [NonSerialized] private float _value = 100f;
    [NonSerialized] private Action? _onRespawn;

    /// <summary>Every collision the object's body reports, for knock-out rules.</summary>
    public event Action<Collision>? OnCollision;

    /// <summary>The "Health" attribute, or null when the object has none.</summary>
    public CharacterAttribute? HealthAttribute
    {
        get
        {
            if (!_attributeLooked)
            {
                var manager = GetComponent<AttributeManager>();
                _attribute = manager == null ? null : manager.GetAttribute(HealthAttributeName);
                _attributeLooked = true;
            }
            return _attribute;
        }
    }

    /// <summary>The current health.</summary>
    public float Value
    {
        get { var a = HealthAttribute; return a != null ? a.Value : _value; }
        private set { var a = HealthAttribute; if (a != null) a.Value = value; else _value = value; }
    }

    /// <summary>The attribute's maximum, or <see cref="StartValue"/>.</summary>
    public float MaxHealth { get { var a = HealthAttribute; return a != null ? a.MaxValue : StartValue; } }

    public new bool IsAlive => Value > 0f;

    public void Damage(float amount) => Damage(new DamageData(amount, Transform.Position, Vector3.Zero, 0f, null));

    public void Damage(float amount, Vector3 position, Vector3 direction, float forceMagnitude, GameObject? attacker, Collider? hitCollider = null) =>
        Damage(new DamageData(amount, position, direction, forceMagnitude, attacker) { HitCollider = hitCollider });

    /// <summary>Takes a blow: lowers the health, raises "OnHealthDamageWithData", then "OnDeath" when it reached zero. A dead object takes no damage.</summary>
    public void Damage(DamageData data)
    {
        if (data == null) { Log.Error("[Character] " + Name + ": damage without a record was ignored."); return; }
        if (!float.IsFinite(data.Amount) || data.Amount < 0f)
        {
            Log.Warning("[Character] " + Name + ": damage of " + data.Amount + " was ignored.");
            return;
        }
        if (!IsAlive || data.Amount == 0f) return;
        float min = HealthAttribute != null ? HealthAttribute.MinValue : 0f;
        Value = MathF.Max(MathF.Max(min, 0f), Value - data.Amount);
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnHealthDamageWithData, data);
        if (!IsAlive) RaiseDeath(data.Position, data.Force, data.SourceOwner);
    }

    /// <summary>Kills at once, whatever the health (a car's knock-out, an explosion with the driver inside).</summary>
    public void ImmediateDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        if (!IsAlive) return;
        Value = 0f;
        RaiseDeath(position, force, attacker);
    }

    /// <summary>Adds health up to the maximum; a dead object is not healed.</summary>
    public void Heal(float amount)
    {
        if (!float.IsFinite(amount) || amount < 0f)
        {
            Log.Warning("[Character] " + Name + ": healing of " + amount + " was ignored.");
            return;
        }
        if (!IsAlive) return;
        Value = MathF.Min(MaxHealth, Value + amount);
    }

    public override void Awake()
    {
        _value = StartValue;
        _onRespawn = Refill;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnRespawn, _onRespawn);
    }

    public override void OnDestroy()
    {
        if (_onRespawn != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnRespawn, _onRespawn);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var handler = OnCollision;
        if (handler == null) return;
        try { handler(collision); }
        catch (Exception e) { Log.Error("[Character] A collision handler of " + ToString() + " failed: " + e); }
    }

    private void Refill() => Value = MaxHealth;

    private void RaiseDeath(Vector3 position, Vector3 force, GameObject? attacker) =>
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnDeath, position, force, attacker);
}
