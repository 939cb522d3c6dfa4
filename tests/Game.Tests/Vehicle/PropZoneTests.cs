/*
 * Puts cars into trigger zones on the driving test ground and checks what each zone does to them:
 * damping by speed, punctured tyres and dents, a teleport, a transport with or without a new
 * heading, and a repair request. Zones come from one helper, which places a trigger box and the
 * zone component on a new object. A test then steps the simulation, by time or until a condition
 * holds, and reads the car's state. Cars, zones and targets are placed relative to the same start
 * point.
 */
using System.Numerics;
using Content;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The trigger zones a level places for cars, on the driving test ground.</summary>
public sealed class PropZoneTests : DrivingTest
{
    private static readonly Vector3 Start = DrivingTestGround.StraightStart;

    /// <summary>
    /// The box is sized and made a trigger before T is added, so the zone component finds a
    /// finished trigger collider on its object from its first moment.
    /// </summary>
    private static T Zone<T>(Vector3 centre, Vector3 size) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The zone is 20 wide and 12 long, so cars at x -5 and +5 both begin inside it. Their drags
    /// differ, 0.05 and 0.3, so handing one car the other's stored value would show.
    /// </summary>
    [Fact]
    public void TwoCarsInASpeedZoneEachGetTheirOwnDampingBack()
    {
        var zone = Zone<Velk_SpeedLimiter>(Start + new Vector3(0f, 1f, 0f), new Vector3(20f, 4f, 12f));
        var a = Spawn(CarTemplates.Hatchback(), Start + new Vector3(-5f, 0.3f, 0f));
        var b = Spawn(CarTemplates.Hatchback(), Start + new Vector3(5f, 0.3f, 0f));
        a.Rigid!.Drag = 0.05f;
        b.Rigid!.Drag = 0.3f;
        Run(1f, () => Pedals(a, throttle: 1f));
        Assert.Equal(a.absoluteSpeed * Velk_SpeedLimiter.DampingPerKmh, a.Rigid.Drag, 2);
        Assert.True(a.Rigid.Drag > 0.05f);

        // 60 along z is far outside the zone's half length of 6, so a leaves while b stays in.
        // Only a may get its drag back here.
        Velk.Transport(a, Start + new Vector3(0f, 0.3f, 60f), Quaternion.Identity);
        Run(0.2f);
        Assert.Equal(0.05f, a.Rigid.Drag, 4);
        Assert.NotEqual(0.3f, b.Rigid.Drag, 4);
        Assert.Equal(0.3f, zone.defaultDrag, 4);

        Velk.Transport(b, Start + new Vector3(0f, 0.3f, -60f), Quaternion.Identity);
        Run(0.2f);
        Assert.Equal(0.3f, b.Rigid.Drag, 4);
        // With the last car gone the stored drag is back at -1, which marks that none is held.
        Assert.Equal(-1f, zone.defaultDrag);
    }

    [Fact]
    public void ASpikeStripLetsDownOnlyTheTyresThatCrossItAndDentsOncePerPass()
    {
        var car = Spawn(CarTemplates.Hatchback(), Start);
        // Under the left wheels only: from beside the car to its centre line.
        var strip = Zone<Velk_SpikeStrip>(Start + new Vector3(-1.5f, 0.3f, 12f), new Vector3(3f, 1f, 1.5f));
        var damage = car.Damage!;
        int dents = 0;
        // The strip covers z 11.25 to 12.75 from the start, so stopping at 20 means the whole car
        // has passed over it.
        RunUntil(() => car.Transform.Position.Z > Start.Z + 20f, 8f, () =>
        {
            Pedals(car, throttle: 0.6f);
            // The strip marks the car unrepaired as it dents it; count each time and mark it back.
            if (damage.repaired) return;
            dents++;
            damage.repaired = true;
        });

        Assert.Equal(1, dents);
        foreach (var wheel in car.AllWheelColliders)
        {
            // The side is judged in the car's own space, so it stays right if the car has turned a
            // little on the way.
            bool left = car.Transform.InverseTransformPoint(wheel.Transform.Position).X < 0f;
            Assert.True(left == wheel.deflated, wheel.GameObject.Name + " deflated " + wheel.deflated);
        }
        Assert.True(strip.col!.IsTrigger);
    }

    [Theory]
    [InlineData(false, true)]   // the car's body drives in
    [InlineData(true, false)]   // only a trigger of the car's touches it
    public void ATeleporterMovesACarOnlyForASolidCollider(bool onlyTrigger, bool moved)
    {
        var target = new GameObject("Target").Transform;
        target.SetPositionAndRotation(Start + new Vector3(0f, 0.3f, 80f), Mathx.Euler(0f, 90f, 0f));
        var car = Spawn(CarTemplates.Hatchback(), Start);
        Host.Step(Step);
        // In the trigger-only case the zone lies 20 ahead of the body, where only the sensor hung
        // on the car reaches it.
        var at = onlyTrigger ? Start + new Vector3(0f, 1f, 20f) : Start + new Vector3(0f, 1f, 0f);
        if (onlyTrigger)
        {
            var sensor = new GameObject("Sensor", car.Transform);
            sensor.Transform.LocalPosition = new Vector3(0f, 0.5f, 20f);
            var box = sensor.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            box.IsTrigger = true;
        }
        Zone<Velk_Teleporter>(at, new Vector3(4f, 3f, 4f)).spawnPoint = target;
        Run(0.3f);
        Assert.Equal(moved, Vector3.Distance(car.Transform.Position, target.Position) < 2f);
    }

    /// <summary>
    /// The car starts at yaw 30 and the target faces 90, so the final yaw tells whose heading was
    /// used.
    /// </summary>
    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 90f)]
    public void ATransportZoneKeepsTheCarsHeadingUnlessToldToTakeItsOwn(bool resetRotation, float yaw)
    {
        var target = new GameObject("Target").Transform;
        target.SetPositionAndRotation(Start + new Vector3(0f, 0.3f, 80f), Mathx.Euler(0f, 90f, 0f));
        var car = Spawn(CarTemplates.Hatchback(), Start, yaw: 30f);
        var zone = Zone<Velk_TransportOnTrigger>(Start + new Vector3(0f, 1f, 0f), new Vector3(6f, 3f, 6f));
        zone.transportToHere = target;
        zone.resetRotation = resetRotation;
        Run(0.3f);
        Assert.True(Vector3.Distance(car.Transform.Position, target.Position) < 2f);
        Assert.Equal(yaw, car.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void ARepairZoneAsksADamagedCarToRepair()
    {
        var car = Spawn(CarTemplates.Hatchback(), Start);
        Host.Step(Step);
        Zone<Velk_RepairStation>(Start + new Vector3(0f, 1f, 0f), new Vector3(6f, 3f, 6f));
        bool asked = false;
        // The request is gathered over each step, so one that is raised and cleared again before
        // the run ends still counts.
        Run(0.3f, () => asked |= car.Damage!.repairNow);
        Assert.True(asked);
    }
}
