using System.Numerics;
using Engine;
using Game.World;

namespace Game.Flow;

/// <summary>
/// A damaged car's engine smoke: none up to a small share of its health, then grey and thin turning
/// black and thick as the damage grows, and fire near the end. Repairing the car below the fire's
/// threshold puts the fire out.
/// </summary>
public class Mesk_EngineSmoke : AMesk_Component
{
    public ParticleSystem? engineSmokeParticle;
    public float _maxHeath = 100f;                                   // the car's maximum health
    public float damageLimitPercent = 6f;                            // % of the health with no smoke yet
    public float minimumEmission = 10f, maximumEmission = 100f;      // particles per second
    public Color minimumColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color maximumColor = new(0f, 0f, 0f, 1f);
    public float minimumStartSize = 0.5f, maximumStartSize = 2f;     // m
    public float enableChildParticlesDamageThresholdPercent = 90f;   // % of the health that lights the fire
    public Vector3 positionOffset = new(0f, 0f, 1.8f);               // m, under the smoke point
    public ParticleSystem?[] _fireParticles = Array.Empty<ParticleSystem?>();

    [NonSerialized] private IDamageable? _damageable;

    public IDamageable? Damageable
    {
        get
        {
            if (_damageable is EngineObject gone && !gone) _damageable = null;
            _damageable ??= GetComponentInParent<IDamageable>();
            return _damageable;
        }
    }

    public void Setup(float maxHealth) => _maxHeath = maxHealth;

    private float DamageValue
    {
        get
        {
            var d = Damageable;
            float damage = d != null ? d.Damage : 0f;
            return float.IsFinite(damage) ? damage : 0f;
        }
    }

    /// <summary>Particles per second at the present damage.</summary>
    public float EmissionRate
    {
        get
        {
            if (Damageable == null) return maximumEmission;
            float share = _maxHeath != 0f ? Mathx.Clamp01(DamageValue / _maxHeath) : 0f;
            return minimumEmission + (maximumEmission - minimumEmission) * share;
        }
    }

    public override void Update()
    {
        Transform.LocalPosition = positionOffset;
        var smoke = engineSmokeParticle;
        if (!smoke) return;

        float limit = _maxHeath * damageLimitPercent / 100f;
        var damageable = Damageable;
        float damage = DamageValue;
        float t = damageable == null || limit == _maxHeath ? 0f : Mathx.Clamp01((damage - limit) / (_maxHeath - limit));
        smoke!.Main.StartColor = minimumColor + (maximumColor - minimumColor) * t;
        smoke.Main.StartSize = minimumStartSize + (maximumStartSize - minimumStartSize) * t;

        bool emit = damageable != null && damage > limit;
        smoke.Emission.Enabled = emit;
        if (emit)
        {
            smoke.Emission.RateOverTime = EmissionRate;
            if (!smoke.IsPlaying) smoke.Play();
        }

        bool fire = damageable != null && damage >= _maxHeath * enableChildParticlesDamageThresholdPercent / 100f;
        for (int i = 0; i < _fireParticles.Length; i++)
        {
            var p = _fireParticles[i];
            if (p && p!.GameObject.ActiveSelf != fire) p.GameObject.SetActive(fire);
        }
    }
}
