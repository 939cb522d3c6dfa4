/*
 * Drives a real truck and box trailer through the physics to check hitching, towing, dropping and
 * folding. The constructor leaves a 2.5 m gap between the hitches, and each test first calls
 * BackOntoTheTrailer, which reverses until the trailer reports itself attached. Pedals pass
 * through Drive as input records, so the truck's own reverse logic turns the brake pedal into
 * backward motion.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>A truck and a box trailer on the test ground: hitching up, towing, jackknifing, dropping it.</summary>
public sealed class TrailerTests : DrivingTest
{
    private readonly Velk_CarController _truck;
    private readonly Velk_TrailerController _trailer;

    // The truck 2.5 m ahead of where its hitch would meet the trailer's, both facing +z.
    public TrailerTests()
    {
        _truck = Spawn(CarTemplates.Truck(), DrivingTestGround.StraightStart + new Vector3(0f, 0f, 20f));
        _trailer = TrailerTemplates.BehindCar(TrailerTemplates.Trailer(), _truck);
        _trailer.Transform.Position += new Vector3(0f, 0f, -2.5f);
    }

    // Through the input part's records, so its automatic reverse works as for a player.
    private static void Drive(Velk_CarController car, float throttle = 0f, float brake = 0f, float steer = 0f) =>
        car.Inputs!.OverrideInputs(new Velk_Inputs { throttleInput = throttle, brakeInput = brake, steerInput = steer });

    private void BackOntoTheTrailer()
    {
        Run(1.2f);   // the trailer's start-up cool-down
        // Brake without throttle backs the truck up through its automatic reverse; the loop ends
        // on the step the hitches meet, or after 10 s, which the assertion below then reports.
        RunUntil(() => _trailer.attached, 10f, () => Drive(_truck, brake: 0.8f));
        Assert.True(_trailer.attached, "the hitches met");
        Run(2f, () => Drive(_truck, brake: 1f, throttle: 1f));
    }

    [Fact]
    public void BackingTheHitchOntoTheTrailersHitchesItUpAndTowsIt()
    {
        Assert.False(_truck.ConnectedTrailer);
        BackOntoTheTrailer();
        Assert.True(_truck.ConnectedTrailer == _trailer);
        Assert.True(_trailer.carController == _truck);
        Assert.False(_trailer.legs!.ActiveSelf);

        var before = _trailer.Transform.Position;
        // The truck starts ahead of the trailer, so its 40 m mark lies less than 40 m from where
        // it stands. The trailer's own travel is therefore checked against a wide range.
        RunUntil(() => _truck.Transform.Position.Z > before.Z + 40f, 20f, () => Drive(_truck, throttle: 1f));
        float towed = _trailer.Transform.Position.Z - before.Z;
        Assert.InRange(towed, 15f, 60f);
        // Still on the hitch: its nose a hitch's length behind the truck's tail.
        float gap = Vector3.Distance(_trailer.TrailerConnectionPoint.Position, _truck.OtherAddonsManager!.TrailAttacher!.Transform.Position);
        Assert.InRange(gap, 0f, 1.5f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheDetachKeyDropsTheTrailerAndAReattachWithinTheCoolDownIsRefusedLeavingTheHitchFree()
    {
        BackOntoTheTrailer();
        // Hands the truck back to player input, because the drop is asked for through the input
        // manager and not by a call on the trailer.
        _truck.externalControl = false;
        _truck.Inputs!.overridePlayerInputs = false;
        Velk_InputManager.Instance.TrailDetach();
        Assert.False(_trailer.attached);
        Assert.False(_truck.ConnectedTrailer);
        Assert.True(_trailer.legs!.ActiveSelf);
        // The wheel torques are read after one step, which gives the dropped trailer a chance to
        // apply its parking brake.
        Host.Step(Step);
        Assert.All(_trailer.trailerWheels, w => Assert.Equal(5000f, w.Brake));
        Assert.All(_trailer.trailerWheels, w => Assert.Equal(0f, w.Torque));

        Assert.False(_trailer.AttachTrailer(_truck));
        // A refused attach must leave both ends empty: the car's link and the hitch's own
        // reference are checked separately, as a half-made link would show in only one.
        Assert.False(_truck.ConnectedTrailer);
        Assert.False(_truck.OtherAddonsManager!.TrailAttacher!.attachedTrailer);

        Run(1.1f);
        Assert.True(_trailer.AttachTrailer(_truck));
        Assert.True(_truck.ConnectedTrailer == _trailer);
        Assert.False(_trailer.AttachTrailer(_truck), "already attached");
    }

    [Fact]
    public void TheJackknifeLimitHoldsInATightReverse()
    {
        BackOntoTheTrailer();
        Run(1f, () => Drive(_truck, brake: 1f));
        float worst = 0f, travelled = 0f;
        var last = _truck.Transform.Position;
        // Both figures build up step by step: the largest fold in either direction, and the path
        // length, since a turning truck can end close to where it began.
        Run(10f, () =>
        {
            Drive(_truck, brake: 1f, steer: 1f);
            worst = MathF.Max(worst, MathF.Abs(_trailer.JackknifeAngle(_truck)));
            travelled += Vector3.Distance(last, _truck.Transform.Position);
            last = _truck.Transform.Position;
        });
        Assert.True(travelled > 10f, "the truck reversed " + travelled + " m");
        // Without this lower bound, a trailer that barely folded would pass the limit check below.
        Assert.True(worst > 80f, "full lock in reverse folds the trailer to its limit, got " + worst);
        // A soft limit: the pull back grows with every degree past it.
        Assert.InRange(worst, 0f, _trailer.maxAngle + 10f);
        Assert.True(_trailer.attached);
    }
}
