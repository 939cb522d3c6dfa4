/*
 * Drives a shipped traffic car to crash, explosion and reuse, and checks how its damage, its
 * health and the felony stay in step. LoadTrafficCar builds the scene with the car at the origin
 * and a plain player body ten units away, and then makes that body the gameplay manager's car.
 * Tests ram the car or set its damage directly, and then step frames, since health and explosion
 * follow on a later step. The last test needs no car and checks what the health sync component
 * logs when something is missing.
 */
using System.Numerics;
using Content.Police;
using Content.Traffic;
using Engine;
using Game.Flow;
using Game.Traffic;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class PoliceExplosionTests : PoliceTest
{
    private Mesk_GameplayManager _gameplay = null!;

    /// <summary>A shipped traffic car standing on the floor, with the player's car (a plain body) beside it.</summary>
    private (Plin_CarController Car, GameObject Player) LoadTrafficCar()
    {
        Plin_CarController car = null!;
        GameObject player = null!;
        Load(() =>
        {
            // The manager spawns a car of its own during start-up, and the far position keeps it
            // clear of the collision being tested.
            _gameplay = AddGameplay(OutOfTheWay);
            var template = TrafficCarTemplates.Sedan();
            car = EngineObject.Instantiate(template, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
            car.GameObject.SetActive(true);
            player = new GameObject("Player Car");
            // Half the box height is 0.5, so the body starts 0.1 above the floor, whose top is at
            // zero.
            player.Transform.Position = new Vector3(10f, 0.6f, 0f);
            player.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            var rb = player.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            player.AddComponent<Mesk_Player>();
        });
        // Has to follow Load, because only then has the manager spawned the car that this call
        // destroys and replaces.
        UsePlayerCar(_gameplay, player.GetComponent<Mesk_Player>());
        return (car, player);
    }

    private static int Wrecks() => EngineObject.FindObjectsOfType<Ruko_DestroyedCar>().Count;

    [Fact]
    public void ATrafficCarReadsItsHealthAndTakesCrashDamage()
    {
        var (car, player) = LoadTrafficCar();
        Assert.Equal(VehicleHealthKit.DefaultHealth, car._healthValue);
        Assert.True(car.IsAlive);

        var rb = player.GetComponent<Rigidbody>()!;
        // From x = 10 towards the car at the origin; 100 frames are two seconds, enough for 24
        // units at this speed.
        rb.Velocity = new Vector3(-12f, 0f, 0f);
        Assert.True(StepUntil(() => car.damage > 0f, 100));
        Assert.True(car.crashed);
        Assert.True(car.IsAlive);
        // The damage is mirrored into the car's "Health".
        Host.Step(Frame);
        var health = car.GetComponent<Health>()!;
        Assert.Equal(VehicleHealthKit.DefaultHealth - car.damage, health.Value, 3);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 0f)]
    public void ACarAtMaximumDamageExplodesLeavesAWreckAndAddsFelonyOnlyWhenThePlayerDidIt(bool byPlayer, float felony)
    {
        var (car, player) = LoadTrafficCar();
        // In the other case a nameless body comes from the opposite side, and the player's car
        // stays where it is, so it must not be blamed.
        GameObject rammer = player;
        if (!byPlayer)
        {
            rammer = new GameObject("Parked Car");
            rammer.Transform.Position = new Vector3(-10f, 0.6f, 0f);
            rammer.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            rammer.AddComponent<Rigidbody>().Mass = 1200f;
        }
        var rb = rammer.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(byPlayer ? -12f : 12f, 0f, 0f);
        Assert.True(StepUntil(() => car.crashed, 100));

        // Set only after the crash, so that the car already knows who hit it when it reaches the
        // maximum.
        car.Damage = 100f;
        Host.RunFrames(2, Frame);

        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(1, Wrecks());
        Assert.Equal(felony, Target.Felony);
        var wreck = EngineObject.FindObjectOfType<Ruko_DestroyedCar>()!;
        Assert.True(wreck.GetComponent<Rigidbody>()!.Velocity.Y > 3f, "the wreck is thrown up");

        Run(5.1f);
        Assert.Equal(0, Wrecks());
    }

    [Fact]
    public void AGunnedDownCarExplodesBelowItsMaximumDamageAndComesBackFromThePoolWhole()
    {
        var (car, player) = LoadTrafficCar();
        var health = car.GetComponent<Health>()!;
        // The damage goes into the health, not the car, and names the player as its source, which
        // is what earns the 3 felony.
        health.Damage(new DamageData(150f, car.Transform.Position, Vector3.Zero, 0f, player));
        Host.Step(Frame);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(3f, Target.Felony);

        car.Transform.Position = new Vector3(0f, 0.1f, 30f);   // the spawner places it elsewhere
        // Switching the object on again stands for reuse from a pool: damage must be back at zero
        // and the health alive.
        car.GameObject.SetActive(true);
        Host.Step(Frame);
        Assert.Equal(0f, car.damage);
        Assert.True(health.IsAlive);
        car.Damage = 100f;
        Host.Step(Frame);
        Assert.False(car.GameObject.ActiveSelf);
        // Only a few frames have passed, so the first wreck is still within its lifetime and is
        // counted with the second.
        Assert.Equal(2, Wrecks());
    }

    [Fact]
    public void RepairedDamageIsNotTakenFromTheHealthAgainUntilItPassesTheOldPeak()
    {
        var (car, _) = LoadTrafficCar();
        var health = car.GetComponent<Health>()!;
        car.Damage = 60f;
        Host.Step(Frame);
        Assert.Equal(40f, health.Value);
        car.Damage = 0f;
        // Falls to 0 and rises to 30 within one frame, still below the old peak of 60, so the
        // health stays at 40. At 70 only the 10 above the peak are taken, leaving 30.
        car.Damage = 30f;
        Host.Step(Frame);
        Assert.Equal(40f, health.Value);
        car.Damage = 70f;
        Host.Step(Frame);
        Assert.Equal(30f, health.Value);
    }

    [Fact]
    public void ASyncedCarWithoutDamageOrHealthIsReportedAndLeftAlone()
    {
        Load(() =>
        {
            new GameObject("Bare").AddComponent<Ruko_VehicleHealthSync>();
            var noHealth = new GameObject("No Health");
            // Gives the object something damageable, so that the check that failed for "Bare"
            // passes and the missing health is reported instead.
            noHealth.AddComponent<Mesk_Player>();
            noHealth.AddComponent<Ruko_VehicleHealthSync>();
        });
        Host.Step(Frame);
        Assert.Contains(Logged.Lines, l => l.Text == "Bare does not implement IDamageable");
        Assert.Contains(Logged.Lines, l => l.Text == "Health component is missing");
    }
}
