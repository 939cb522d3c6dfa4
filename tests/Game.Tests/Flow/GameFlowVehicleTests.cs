/*
 * Tests the AI car base class AMesk_Vehicle through a minimal subclass: damage, waypoint choice,
 * wrecking, finishing, despawning, update order, and the health bar and engine smoke it makes when
 * first asked. SpawnAICar builds a template, lets the test adjust it, and returns a live copy, so
 * the settings are in place before the copy wakes. Effects come from the settings asset, so a test
 * must swap that asset before it reads HealthBar or EngineSmoke. Expected faults are judged by the
 * log, not by exceptions.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

public sealed class GameFlowVehicleTests : GameFlowTest
{
    /// <summary>The smallest AI car; a "Health" attribute of the given maximum when one is passed.</summary>
    public sealed class TestAICar : AMesk_Vehicle
    {
        /// <summary>
        /// Null means a car without a health attribute, which is the case where no engine smoke is
        /// made.
        /// </summary>
        public float? health;
        public Action? onUpdate;

        public override void Awake()
        {
            // The base wakes first, so that the health values set next are not overwritten by it.
            base.Awake();
            if (health is float h) { _hasHealthAttribute = true; _healthValue = h; }
        }

        /// <summary>
        /// Replaces the base update without calling it, so in these tests a car does nothing each
        /// frame except run this hook.
        /// </summary>
        public override void Update() => onUpdate?.Invoke();
    }

    private sealed class PlainProbe : Behaviour
    {
        public Action? onUpdate;
        public override void Update() => onUpdate?.Invoke();
    }

    /// <summary>
    /// The setUp action runs on the template, not on the returned car: whatever it sets or attaches
    /// reaches the car by being copied, and is there when the car wakes.
    /// </summary>
    private static TestAICar SpawnAICar(float? health = null, bool withDriver = true, Action<TestAICar>? setUp = null)
    {
        var template = VehicleTemplates.MinimalCar("Opponent");
        if (withDriver) AddPart<Velk_AI>(template.OtherAddonsManager!.Transform, "AI");
        var ai = template.GameObject.AddComponent<TestAICar>();
        ai.health = health;
        setUp?.Invoke(ai);
        return EngineObject.Instantiate(ai);
    }

    private static Velk_AIWaypointsContainer Path(params Vector3?[] points)
    {
        var path = new GameObject("Path").AddComponent<Velk_AIWaypointsContainer>();
        foreach (var p in points)
        {
            // An empty entry is kept in the list and not skipped, so that later waypoints hold the
            // index the test expects.
            if (p is not Vector3 at) { path.waypoints.Add(null); continue; }
            var waypoint = new GameObject("Waypoint", path.Transform).AddComponent<Velk_Waypoint>();
            waypoint.Transform.Position = at;
            path.waypoints.Add(waypoint);
        }
        return path;
    }

    private Mesk_Settings SettingsWithEffects()
    {
        // Works on a clone, because changing the shipped settings object would carry over into
        // other tests.
        var settings = Json.Clone(Mesk_Settings.Instance)!;
        settings.healthBar = GameObject.CreateTemplate("HealthBar").AddComponent<Mesk_HealthBar>();
        settings.engineSmoke = GameObject.CreateTemplate("EngineSmoke").AddComponent<Mesk_EngineSmoke>();
        UseAsset(nameof(Mesk_Settings), settings);
        return settings;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    [InlineData(250f, false)]
    public void ACarIsAliveBelowADamageOf100(float damage, bool alive)
    {
        var car = SpawnAICar();
        IDamageable damageable = car;
        // Written through the interface and read both ways, so the property and the field must
        // share one value. Exactly 100 already counts as dead, and 250 is kept as it is, not cut
        // to 100.
        damageable.Damage = damage;
        Assert.Equal(damage, car.damage);
        Assert.Equal(damage, damageable.Damage);
        Assert.Equal(alive, car.IsAlive);
    }

    [Theory]
    [InlineData(new[] { 10f, 10f }, 0)]       // equally near: the earlier waypoint
    [InlineData(new[] { 30f, 5f, 12f }, 1)]
    [InlineData(new[] { -1f, 20f, 8f }, 2)]   // -1: an empty entry
    [InlineData(new[] { -1f, -1f }, 0)]
    [InlineData(new float[0], 0)]
    public void TheDriverIsSentToTheNearestWaypoint(float[] distances, int expected)
    {
        var car = SpawnAICar();
        // No row expects 7, so the index can only be right if the call has set it, including where
        // 0 is the answer.
        car.AI!.currentWaypointIndex = 7;
        // Each waypoint a quarter turn further round the car, at its distance (m).
        car.waypointPath = Path(distances.Select((d, i) =>
            d < 0 ? (Vector3?)null : new Vector3(d * MathF.Sin(i * MathF.PI / 2f), 0f, d * MathF.Cos(i * MathF.PI / 2f))).ToArray());

        // In the third row the waypoints lie 20 m to the side (index 1) and 8 m behind (index 2),
        // so 2 is chosen; the empty entry is passed over but still counts as index 0. With no
        // usable waypoint the index becomes 0.
        car.GetClosestWaypoint();

        Assert.Equal(expected, car.AI!.currentWaypointIndex);
        Assert.Empty(Problems);
    }

    [Fact]
    public void WithoutAPathTheDriverStartsAtTheFirstWaypointAndTheSetUpErrorIsLogged()
    {
        var car = SpawnAICar();
        // Starts away from 0 to show that the missing path resets the index and doesn't just leave
        // it alone.
        car.AI!.currentWaypointIndex = 4;

        car.GetClosestWaypoint();

        Assert.Equal(0, car.AI!.currentWaypointIndex);
        Assert.True(Logged.Contains("Waypoint Path is not selected on the " + car.GameObject.Name + ". Can't get the closest waypoint...", LogLevel.Error));
    }

    [Fact]
    public void ACarWithoutADriverLogsInsteadOfFailing()
    {
        var car = SpawnAICar(withDriver: false);
        car.waypointPath = Path(new Vector3(0f, 0f, 5f));
        // There is a path but no driver to send along it, so the call must end with one warning
        // and no exception.
        car.GetClosestWaypoint();
        Assert.Null(car.AI);
        Assert.Single(Warnings);
    }

    [Fact]
    public void WreckedAndFinishedTakeControlAway()
    {
        var wrecked = SpawnAICar();
        var finished = SpawnAICar();

        wrecked.Wrecked();
        finished.Finished();

        Assert.False(wrecked.CarController!.canControl);
        // Both calls take control away, but only Finished sets the flag, so the flag tells a
        // finished car from a wrecked one.
        Assert.False(wrecked.finished);
        Assert.False(finished.CarController!.canControl);
        Assert.True(finished.finished);
    }

    [Fact]
    public void DespawnRemovesTheCarAtTheEndOfTheFrame()
    {
        var car = SpawnAICar();
        ((IDespawnable)car).Despawn();
        // Still alive here: removal waits for the end of the frame, so code running later in the
        // same frame can still use the car.
        Assert.True(car);
        Host.Step(0.02f);
        Assert.False(car);
    }

    [Fact]
    public void AICarsRunAfterOrdinaryComponentsEachFrame()
    {
        var order = new List<string>();
        var car = SpawnAICar();
        // The AI car is made before the ordinary object, so running in order of creation would put
        // it first and fail the test.
        car.onUpdate = () => order.Add("ai car");
        new GameObject("Ordinary").AddComponent<PlainProbe>().onUpdate = () => order.Add("ordinary");

        Host.Step(0.02f);

        Assert.Equal(new[] { "ordinary", "ai car" }, order);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHealthBarIsMadeOnceFromTheTemplateAtItsOffsetAndHiddenByZeroScale(bool show)
    {
        SettingsWithEffects();
        var car = SpawnAICar(setUp: c => c._needToShowHealthbar = show);

        // The first read makes the bar and later reads return the same one.
        var bar = car.HealthBar!;

        Assert.Same(car.Transform, bar.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), bar.Transform.LocalPosition);
        // A hidden bar still exists and only has zero scale, so callers get a bar in both cases.
        Assert.Equal(show ? Vector3.One : Vector3.Zero, bar.Transform.LocalScale);
        Assert.Same(bar, car.HealthBar);
        Assert.Single(car.GetComponentsInChildren<Mesk_HealthBar>(true));
    }

    [Fact]
    public void ACarKeepsTheHealthBarItCarries()
    {
        // The bar sits on the template as a child, so the car's copy brings its own and none is
        // made from the settings.
        var carried = SpawnAICar(setUp: c => new GameObject("Bar", c.Transform).AddComponent<Mesk_HealthBar>());
        Assert.Equal("Bar", carried.HealthBar!.GameObject.Name);
    }

    [Fact]
    public void WithoutATemplateACarGetsNoHealthBarAndOneError()
    {
        var settings = Json.Clone(Mesk_Settings.Instance)!;
        settings.healthBar = null;
        UseAsset(nameof(Mesk_Settings), settings);
        var bare = SpawnAICar();
        Assert.Null(bare.HealthBar);
        // Asked twice on purpose: the missing template may be reported only once, not at every
        // read.
        Assert.Null(bare.HealthBar);
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void EngineSmokeIsMadeUnderTheSmokePointOnlyForACarWithAHealthAttribute()
    {
        SettingsWithEffects();
        var withHealth = SpawnAICar(health: 250f, setUp: c => c.engineSmokePoint = new GameObject("Hood", c.Transform).Transform);
        var without = SpawnAICar();

        var smoke = withHealth.EngineSmoke!;

        Assert.Equal("Hood", smoke.Transform.Parent!.GameObject.Name);
        // The offset is measured from the smoke point and not from the car, because the smoke is
        // parented to Hood.
        Assert.Equal(new Vector3(0f, 0f, 1.8f), smoke.Transform.LocalPosition);
        // The smoke takes its maximum from the car's health attribute, here the 250 passed to
        // SpawnAICar.
        Assert.Equal(250f, smoke._maxHeath);
        Assert.Same(smoke, withHealth.EngineSmoke);
        // The template is available to this car too, so the null comes from the missing health
        // attribute alone.
        Assert.Null(without.EngineSmoke);
    }
}
