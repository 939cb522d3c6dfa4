using System.Numerics;

namespace Engine;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A value picked at random between two bounds for each particle; a plain float sets both.</summary>
[Serializable]
public struct MinMax
{
    public float Min, Max;
    public MinMax(float constant) { Min = Max = constant; }
    public MinMax(float min, float max) { Min = min; Max = max; }
    public static implicit operator MinMax(float constant) => new(constant);
    /// <summary>The upper bound; setting it makes the value constant.</summary>
    public float Constant { readonly get => Max; set => Min = Max = value; }
    public readonly float Evaluate(float t01) => Min + (Max - Min) * t01;
}

/// <summary>A number of particles at a time in each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f) { Time = time; Count = count; Cycles = cycles; Interval = interval; }
}

/// <summary>One live particle. Position and velocity are in world space or in the system's local space (see the main settings).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

[Serializable]
public sealed class ParticleMainSettings
{
    /// <summary>Seconds per cycle.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    public float StartDelay;
    /// <summary>Seconds.</summary>
    public MinMax StartLifetime = 5f;
    /// <summary>Metres per second along the emission direction.</summary>
    public MinMax StartSpeed = 5f;
    /// <summary>Metres across.</summary>
    public MinMax StartSize = 1f;
    public Color StartColor = Color.White;
    /// <summary>Multiple of standard gravity (9.81 m/s² down).</summary>
    public float GravityModifier;
    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
}

[Serializable]
public sealed class ParticleEmissionSettings
{
    public bool Enabled = true;
    /// <summary>Particles per second.</summary>
    public MinMax RateOverTime = 10f;
    /// <summary>Scales <see cref="RateOverTime"/> (the bursts keep their counts).</summary>
    public float RateOverTimeMultiplier = 1f;
    public List<ParticleBurst> Bursts = new();
}

/// <summary>Emission from a disc of <see cref="Radius"/> metres into a cone of <see cref="Angle"/> degrees around +Z.</summary>
[Serializable]
public sealed class ParticleShapeSettings
{
    public float Angle = 25f;
    public float Radius = 1f;
}

/// <summary>
/// CPU particles. Simulated by the host after the late handlers, on scaled time. Play, stop and
/// clear act on child systems too unless told otherwise; <see cref="Emit"/> spawns at once, playing or not.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float StandardGravity = 9.81f;

    private ParticleMainSettings _main = new();
    private ParticleEmissionSettings _emission = new();
    private ParticleShapeSettings _shape = new();
    private Material? _material;

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing, _emitting;
    [NonSerialized] private float _time, _rateCarry;
    [NonSerialized] private RandomSource? _random;
    [NonSerialized] private bool _live;

    public ParticleMainSettings Main => _main;
    public ParticleEmissionSettings Emission => _emission;
    public ParticleShapeSettings Shape => _shape;

    /// <summary>How particles are drawn: transparent blends, emissive adds light; none gives a soft white dot.</summary>
    public Material? Material { get => _material ? _material : null; set => _material = value; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds since the last Play.</summary>
    public float Time => _time;

    /// <summary>The live particles (for the renderer); positions follow <see cref="ParticleMainSettings.SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    private RandomSource Random => _random ??= new RandomSource(InstanceId);

    public void Play(bool withChildren = true)
    {
        if (withChildren) { foreach (var p in Family()) p.PlaySelf(); }
        else PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) { foreach (var p in Family()) p.StopSelf(stopBehavior); }
        else StopSelf(stopBehavior);
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) { foreach (var p in Family()) p._count = 0; }
        else _count = 0;
    }

    /// <summary>Spawns <paramref name="count"/> particles now, up to the particle limit.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) if (!Spawn()) break;
    }

    private void PlaySelf()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
    }

    private void StopSelf(ParticleSystemStopBehavior how)
    {
        _playing = false;
        _emitting = false;
        if (how == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private List<ParticleSystem> Family()
    {
        var list = new List<ParticleSystem>();
        GameObject.GetComponentsInChildren(true, list);
        return list;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f || !_live) return;
        var g = new Vector3(0f, -StandardGravity * _main.GravityModifier, 0f);
        if (_main.SimulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_emitting) EmitOverTime(dt);
        else if (_playing && !_main.Loop && _count == 0) _playing = false;
    }

    private void EmitOverTime(float dt)
    {
        float t0 = _time - _main.StartDelay;
        _time += dt;
        float t1 = _time - _main.StartDelay;
        if (t1 <= 0f) return;
        t0 = MathF.Max(0f, t0);
        float duration = MathF.Max(0.01f, _main.Duration);
        if (!_main.Loop && t0 >= duration)
        {
            _emitting = false;
            if (_count == 0) _playing = false;
            return;
        }
        float end = _main.Loop ? t1 : MathF.Min(t1, duration);
        if (!_emission.Enabled) return;
        float density = Math.Clamp(QualitySettings.ParticleDensity, 0f, 1f);

        _rateCarry += MathF.Max(0f, _emission.RateOverTime.Evaluate(Random.Value) * _emission.RateOverTimeMultiplier) * density * (end - t0);
        int n = (int)_rateCarry;
        _rateCarry -= n;
        Emit(n);

        // Bursts whose time falls in [t0, end), cycle by cycle.
        foreach (var b in _emission.Bursts)
        {
            int cycles = Math.Max(1, b.Cycles);
            float interval = MathF.Max(0.0001f, b.Interval);
            int firstLoop = (int)MathF.Floor(t0 / duration), lastLoop = _main.Loop ? (int)MathF.Floor(end / duration) : 0;
            for (int loop = firstLoop; loop <= lastLoop; loop++)
                for (int k = 0; k < cycles; k++)
                {
                    float local = b.Time + k * interval;
                    if (local >= duration) break;
                    float tf = loop * duration + local;
                    if (tf >= t0 && tf < end) Emit(Math.Max(0, (int)MathF.Round(b.Count * density)));
                }
        }
    }

    private bool Spawn()
    {
        int max = Math.Max(0, _main.MaxParticles);
        if (_count >= max) return false;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var rnd = Random;
        var disc = rnd.InsideUnitCircle;
        float spread = Math.Clamp(_shape.Angle, 0f, 90f) * Mathx.Deg2Rad;
        var localPos = new Vector3(disc.X * _shape.Radius, disc.Y * _shape.Radius, 0f);
        var localDir = Vector3.Normalize(new Vector3(disc.X * MathF.Sin(spread), disc.Y * MathF.Sin(spread), MathF.Cos(spread * disc.Length())));
        float speed = _main.StartSpeed.Evaluate(rnd.Value);
        var p = new Particle
        {
            Size = MathF.Max(0f, _main.StartSize.Evaluate(rnd.Value)),
            Color = _main.StartColor,
            Lifetime = MathF.Max(0.001f, _main.StartLifetime.Evaluate(rnd.Value)),
        };
        if (_main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(localPos);
            p.Velocity = Transform.TransformDirection(localDir) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        _particles[_count++] = p;
        return true;
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        _main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    internal override void EngineEnable()
    {
        _live = true;
        var w = RenderWorld.Of(this);
        if (w != null) RenderWorld.Add(w.particleSystems, this);
        if (_main.PlayOnAwake && !_playing) PlaySelf();
    }

    internal override void EngineDisable()
    {
        _live = false;
        var w = RenderWorld.Of(this);
        if (w != null) RenderWorld.Remove(w.particleSystems, this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }
}
