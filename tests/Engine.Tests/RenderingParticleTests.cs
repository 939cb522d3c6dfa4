/*
 * Runs ParticleSystem and TrailRenderer on a GameHost stepped by a fixed 0.02 s, so the expected
 * counts follow from rate, lifetime and elapsed time and not from the real clock. Smoke builds a
 * configured system, the host is stepped, and the test then reads counts, states or positions.
 * Counts from continuous emission are checked within a small range, since a birth or death may
 * fall on either side of a step; bursts and Emit are checked exactly.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class RenderingParticleTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private const float Dt = 0.02f;

    private static ParticleSystem Smoke(float rate, float lifetime, Transform? parent = null, bool playOnAwake = true)
    {
        var go = new GameObject("Smoke", parent);
        // The object is inactive while the settings are made, because activating it starts a
        // system that plays on awake. Set later, PlayOnAwake = false would come too late.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = lifetime;
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Emission.RateOverTime = rate;
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(10f, 2f, 1f, 10)]   // still filling up: rate × time
    [InlineData(10f, 2f, 5f, 20)]   // steady: rate × lifetime
    [InlineData(50f, 0.5f, 3f, 25)]
    [InlineData(0f, 2f, 3f, 0)]
    public void CountFollowsRateAndLifetimeOnASteppedClock(float rate, float lifetime, float seconds, int expected)
    {
        var ps = Smoke(rate, lifetime);
        _host.RunSeconds(seconds, Dt);
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
        // A looping system goes on playing even with a rate of 0 and no particles.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void StopEndsEmissionAndTheLastParticlesDieAfterTheirLifetime()
    {
        var ps = Smoke(20f, 1f);
        _host.RunSeconds(2f, Dt);
        // Stop ends emission at once but lets the roughly 20 living particles run out their 1 s.
        // After 0.5 s about half are left, and after 1.1 s none.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        int left = ps.ParticleCount;
        Assert.InRange(left, 19, 21);
        _host.RunSeconds(0.5f, Dt);
        Assert.InRange(ps.ParticleCount, 1, left - 5);
        _host.RunSeconds(0.6f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.Play();
        _host.RunSeconds(1f, Dt);
        Assert.InRange(ps.ParticleCount, 19, 21);
        // This variant removes the living particles immediately, without a step in between.
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndANonLoopingSystemFinishes()
    {
        var ps = Smoke(0f, 0.5f);
        // The system started when Smoke activated it. Stopping it first lets Play begin a new
        // cycle at time 0, from which the burst times count.
        ps.Stop();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 30));
        ps.Emission.Bursts.Add(new ParticleBurst(0.6f, 5, cycles: 2, interval: 0.2f));
        ps.Play();

        _host.Step(Dt);
        Assert.Equal(30, ps.ParticleCount);
        _host.RunSeconds(0.6f, Dt);       // t = 0.62: the first burst has died, the 0.6 s one fired
        Assert.Equal(5, ps.ParticleCount);
        _host.RunSeconds(0.2f, Dt);       // t = 0.82: the repeat at 0.8 s
        // The five from 0.6 s live until 1.1 s, so they are still there when the repeat adds five
        // more.
        Assert.Equal(10, ps.ParticleCount);
        // Now t = 1.22, past the duration of 1 s, so emission has ended without a call to Stop.
        // The last particles die at about 1.3 s, before the next check at 1.82 s.
        _host.RunSeconds(0.4f, Dt);
        Assert.False(ps.IsEmitting);
        _host.RunSeconds(0.6f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Main.Loop = true;
        ps.Emission.Bursts.RemoveAt(1);
        // Longer than the run, so no particle dies and the total shows the number of bursts: 3 ×
        // 30 = 90.
        ps.Main.StartLifetime = 10f;
        ps.Play();
        _host.RunSeconds(2.5f, Dt);      // bursts at 0, 1 and 2 s
        Assert.Equal(90, ps.ParticleCount);
    }

    [Fact]
    public void EmitWorksWithEmissionOffAndTheLimitCapsEverything()
    {
        var ps = Smoke(100f, 5f);
        ps.Emission.Enabled = false;
        ps.Main.MaxParticles = 12;
        _host.RunSeconds(1f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        // Emit adds particles directly and ignores the switched-off emission module.
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Emission.Enabled = true;
        _host.RunSeconds(1f, Dt);
        // A rate of 100 would add about 100 in this second, but only 7 fit beside the 5 already
        // there. Emit is held to the same limit below.
        Assert.Equal(12, ps.ParticleCount);
        ps.Emit(3);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void PlayStopAndClearReachChildSystems()
    {
        var exhaust = Smoke(10f, 5f, playOnAwake: false);
        var flame = Smoke(10f, 5f, exhaust.Transform, playOnAwake: false);
        _host.RunSeconds(0.5f, Dt);
        Assert.Equal(0, flame.ParticleCount);

        exhaust.Play();
        Assert.True(flame.IsPlaying);
        _host.RunSeconds(1f, Dt);
        Assert.InRange(flame.ParticleCount, 9, 11);

        // Only the parent stops here. The next Stop goes to a parent that has already stopped and
        // must still reach the child.
        exhaust.Stop(withChildren: false);
        Assert.True(flame.IsEmitting);
        exhaust.Stop();
        Assert.False(flame.IsEmitting);
        exhaust.Clear();
        Assert.Equal(0, flame.ParticleCount + exhaust.ParticleCount);
    }

    [Fact]
    public void WorldParticlesStayBehindWhenTheEmitterMovesLocalOnesGoAlong()
    {
        var world = Smoke(0f, 10f);
        var local = Smoke(0f, 10f);
        world.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // With no speed and a zero radius the particle sits still at the emitter's origin, so any
        // shift seen later comes from moving the emitter.
        foreach (var ps in new[] { world, local }) { ps.Main.StartSpeed = 0f; ps.Shape.Radius = 0f; ps.Emit(1); }

        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        _host.Step(Dt);

        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vector3(10, 0, 0), local.WorldPosition(local.Particles[0]));
    }

    [Fact]
    public void GravityPullsParticlesDownAndDisablingTheObjectClearsThem()
    {
        var ps = Smoke(0f, 10f);
        ps.Main.StartSpeed = 0f;
        ps.Main.GravityModifier = 1f;
        ps.Shape.Radius = 0f;
        ps.Emit(1);
        _host.RunSeconds(1f, Dt);
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
        // Free fall gives -4.905 m after 1 s. Fifty steps give about -4.81 or -5.00, depending on
        // whether position or velocity is updated first, and the range takes both.
        Assert.InRange(p.Position.Y, -5.2f, -4.7f);

        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        // Activating the object again restarts the system, because Smoke left it playing on awake.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void InstantiatedSystemsHaveTheirOwnSettingsAndParticles()
    {
        var template = GameObject.CreateTemplate("Exhaust");
        var ps = template.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 10f;
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Only b changes, and a keeps emitting 10 per second, so the settings are copied with the
        // component. The template's own system is never simulated and stays at 0.
        b.Emission.RateOverTime = 40f;
        _host.RunSeconds(1f, Dt);
        Assert.InRange(a.ParticleCount, 9, 11);
        Assert.InRange(b.ParticleCount, 39, 41);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void TrailsLayPointsAsTheyMoveAndForgetOldOnes()
    {
        var go = new GameObject("Trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 50; i++)
        {
            go.Transform.Position = new Vector3(0, 0, i * 0.1f);   // 5 m/s at 50 fps
            _host.Step(Dt);
        }
        // At 0.1 m per step a new point is due about every five steps, so 50 steps give about 10.
        // Index 0 is the oldest point and the last one the newest.
        Assert.InRange(trail.PositionCount, 9, 11);
        Assert.True(trail.GetPosition(trail.PositionCount - 1).Z > 4f);
        _host.RunSeconds(1.1f, Dt);
        // Standing still for longer than the trail's 1 s lets the old points expire; a single one
        // remains.
        Assert.Equal(1, trail.PositionCount);
    }
}
