/*
 * Drives single traffic cars into unusual states and checks the fields they end up with. Cars come
 * from SpawnCarAt, whose configure callback sets options before the car is used; Run and RunUntil
 * then step the host while physics and the car's own timers work. Timed behaviour is checked
 * shortly before and shortly after its limit. The tests of backing up and of the car without a
 * body call BuildCity, because they need waypoints to follow.
 */
using System.Numerics;
using Engine;
using Game.Traffic;
using Game.World;
using Xunit;

namespace Game.Tests;

/// <summary>A traffic car's own state: turning over and righting itself, crashes and damage, resets, its interfaces.</summary>
public sealed class TrafficCarStateTests : TrafficTest
{
    // No city here: cars have no route and stand braked where they are put.

    private static float Heading(Plin_CarController car)
    {
        // Degrees clockwise from +Z, seen from above: a forward of (1, 0, 0) gives 90, and (-1, 0,
        // 0) gives -90, which Repeat wraps to 270.
        var f = car.Transform.Forward;
        return Mathx.Repeat(MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg, 360f);
    }

    [Theory]
    [InlineData(180f)]   // on its roof
    [InlineData(90f)]    // on its side
    public void ACarTurnedOverRightsItselfAfterThreeSecondsKeepingItsHeading(float roll)
    {
        var car = SpawnCarAt(new Vector3(0f, 0f, 0f), 30f, configure: c => c.checkUpsideDown = true);
        // A control car 20 m away, out of reach of the first, with checkUpsideDown left as it
        // comes.
        var plain = SpawnCarAt(new Vector3(20f, 0f, 0f), 30f, "Plain");
        foreach (var c in new[] { car, plain })
            c.Rigid!.Rotation = Mathx.Euler(0f, 30f, roll);

        Run(2.9f);
        // Up.Y is -1 on the roof and about 0 on the side, so one bound covers both cases at 2.9 s;
        // the car must be upright by 3.1 s.
        Assert.True(car.Transform.Up.Y < 0.1f);
        Run(0.2f);
        Assert.True(car.Transform.Up.Y > 0.999f, "still over: up " + car.Transform.Up);
        Assert.Equal(30f, Heading(car), 1);
        // The timer has to return to zero, or the next roll-over would be righted too early.
        Assert.Equal(0f, car.m_checkUpsideDown);

        Run(5f);
        Assert.True(plain.Transform.Up.Y < 0.1f);   // checkUpsideDown off: stays over
    }

    [Fact]
    public void ACarOnItsNoseIsSetUprightFacingTheWayItsRoofPointed()
    {
        var car = SpawnCarAt(Vector3.Zero, 0f, configure: c => c.checkUpsideDown = true);
        // The forward direction is now vertical and holds no heading, so the righting has to take
        // it from the roof: pitching 90 degrees turns up into forward, and the yaw then swings
        // that to 60.
        car.Rigid!.Rotation = Mathx.Euler(90f, 60f, 0f);   // nose straight down, roof towards 60 degrees
        Run(3.1f);
        Assert.True(car.Transform.Up.Y > 0.999f);
        Assert.Equal(60f, Heading(car), 1);
    }

    /// <summary>A 500 kg box thrown at the car's side.</summary>
    private GameObject Throw(Plin_CarController car, float speed)
    {
        // The box starts 4 m to the car's left and flies along +X. With gravity off it stays level
        // and meets the side of a car that faces +Z.
        var box = new GameObject("Box");
        box.Transform.Position = car.Transform.Position + new Vector3(-4f, 0f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var body = box.AddComponent<Rigidbody>();
        body.Mass = 500f;
        body.UseGravity = false;
        body.Velocity = new Vector3(speed, 0f, 0f);
        return box;
    }

    /// <summary>
    /// Both speeds must raise the collision event, but only the harder hit may set crashed and
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(12f, true)]
    public void AHardEnoughHitCrashesTheCarAndDamagesItUpToItsHealth(float speed, bool crashes)
    {
        var car = SpawnCarAt(Vector3.Zero, 0f, configure: c =>
        {
            c.canCrash = true;
            c._healthValue = 2f;
            c.disableAfterCrash = 1.5f;
        });
        int collisions = 0;
        car.outputEvent_OnCollision.AddListener(_ => collisions++);
        Throw(car, speed);

        // The slow box has less than 4 m to go at 1 m/s, so 5 s is enough for it to arrive.
        Assert.True(RunUntil(() => collisions > 0, 5f), "the box never hit");
        Assert.Equal(crashes, car.crashed);
        if (!crashes)
        {
            Assert.Equal(0f, car.damage);
            return;
        }
        Assert.Equal(2f, car.damage);    // 500 kg at 12 m/s is far more than the limit: capped
        Assert.False(car.IsAlive);
        Assert.Equal(1f, car.brakeInput);
        Assert.Equal(0f, car.throttleInput);
        // disableAfterCrash is 1.5 s: still active 1.4 s after the hit, gone at 1.6 s.
        Run(1.4f);
        Assert.True(car.GameObject.ActiveSelf);
        Run(0.2f);
        Assert.False(car.GameObject.ActiveSelf);   // cleared away after disableAfterCrash

        car.GameObject.SetActive(true);            // back from the pool: reset, but the damage stays
        Assert.False(car.crashed);
        // Enabling the car again clears crashed but leaves damage at the cap of 2, so whoever
        // reuses a pooled car must reset damage separately.
        Assert.Equal(2f, car.damage);
    }

    [Fact]
    public void ACarThatCantCrashOnlyReportsTheCollision()
    {
        // The same 12 m/s that crashes a car in the test above; here canCrash is not set, so only
        // the event may fire.
        var car = SpawnCarAt(Vector3.Zero, 0f, configure: c => c._healthValue = 100f);
        int collisions = 0;
        car.outputEvent_OnCollision.AddListener(_ => collisions++);
        Throw(car, 12f);
        Assert.True(RunUntil(() => collisions > 0, 5f));
        Assert.False(car.crashed);
        Assert.Equal(0f, car.damage);
    }

    [Fact]
    public void ACarPooledWhileBackingUpListensToItsDriverAgainWhenItComesBack()
    {
        var car = SpawnCarAt(Vector3.Zero, 0f, configure: c =>
        {
            c.canTakeover = true;
            c.timeNeededToTakeover = 0.5f;
        });
        // Give it a route so it may try a takeover, with something in the way.
        BuildCity();
        // Switched off while it is moved and given its route, so that it wakes already in place.
        car.GameObject.SetActive(false);
        car.Transform.Position = City.LoopAt(0f, -60f).Transform.Position;
        car.SetWaypoint(City.LoopAt(0f, -60f));
        // The car heads along +Z from z = -60, so this stands 7 m ahead, and after the takeover
        // time of 0.5 s the car begins to back up.
        Obstacle(new Vector3(0f, 0.5f, -53f), new Vector3(2f, 1.5f, 2f));
        car.GameObject.SetActive(true);
        Assert.True(RunUntil(() => car.ignoreInputs, 5f), "never started backing up");

        // Pooled in the middle of the manoeuvre: enabling must clear ignoreInputs and the reverse
        // direction, or the car would come back deaf to its driver.
        car.Despawn();
        car.GameObject.SetActive(true);

        Assert.False(car.ignoreInputs);
        Assert.Equal(1, car.direction);
        Assert.Equal(0f, car.throttleInput);
        Assert.Null(car.raycastedVehicle);
    }

    [Fact]
    public void TheCarIsDamageableAndDespawnableThroughItsInterfaces()
    {
        var car = SpawnCarAt(Vector3.Zero, 0f);
        var damageable = car.GameObject.GetComponent<IDamageable>()!;
        var despawnable = car.GameObject.GetComponent<IDespawnable>()!;
        // Written through the interface and read from the field, which shows that both are the
        // same value.
        damageable.Damage = 42f;
        Assert.Equal(42f, car.damage);
        despawnable.Despawn();
        Assert.False(car.GameObject.ActiveSelf);

        // An object without these interfaces yields null, so code can probe whatever it has hit.
        var plain = new GameObject("Prop");
        Assert.Null(plain.GetComponent<IDamageable>());
        Assert.Null(plain.GetComponent<IDespawnable>());
    }

    [Fact]
    public void ACarWithoutABodyStandsBrakedWithoutErrors()
    {
        BuildCity();
        var root = GameObject.CreateTemplate("Bodyless");
        root.SetActive(false);
        // No Rigidbody is added, so the controller has to cope without one when it wakes.
        root.AddComponent<Plin_CarController>();
        var copy = EngineObject.Instantiate(root, City.LoopAt(0f, -100f).Transform.Position, Quaternion.Identity);
        var car = copy.GetComponent<Plin_CarController>()!;
        copy.SetActive(true);
        Run(2f);
        Assert.Equal(0f, car.currentSpeed);
        Assert.Equal(0f, Errors);
        Assert.Same(City.LoopAt(0f, -100f), car.pastWaypoint);   // it still follows its route in its head
    }
}
