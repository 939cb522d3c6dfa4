/*
 * Checks detachable panels and lamps from the first knock to repair. Damage comes in two ways: Hit
 * sends an impulse through the car's damage part, with distance playing a role, while OnCollision
 * gives a panel its damage units directly. A panel's strength starts at 100 and decides whether
 * its joint is locked, limited or free, and whether it still hangs under the car. Time matters as
 * well, since a panel that came off is hidden after a delay, so the tests run the simulation
 * between steps.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The hatchback's front bumper on its joint, and the lamps, under collision damage and repair.</summary>
public sealed class DamagePanelTests : DamageTest
{
    /// <summary>
    /// Single throws unless the car has exactly one detachable part, so adding another panel to the
    /// hatchback breaks these tests here.
    /// </summary>
    private static Velk_DetachablePart Bumper(Velk_CarController car) => car.Damage!.parts.Single();

    /// <summary>
    /// The collider's centre in world space, read at the time of the call, so a second hit follows
    /// a bumper that has moved.
    /// </summary>
    private static Vector3 OnBumper(Velk_DetachablePart bumper) => bumper.partColliders[0].Bounds.Center;

    [Fact]
    public void AHardHitLoosensTheBumperAndASecondTakesItOff()
    {
        var car = Parked();
        var bumper = Bumper(car);
        var joint = bumper.Joint!;
        var constraint = bumper.GetComponent<ParentConstraint>()!;
        Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularXMotion);

        // Ten units at the bumper itself, times 5, times the bumper's 1.5: 75 off.
        Hit(car, OnBumper(bumper), 75000f);
        Assert.Equal(25f, bumper.strength, 3);
        Assert.False(bumper.broken);
        Assert.Equal(ConfigurableJointMotion.Limited, joint.AngularXMotion);   // the hinge it was built with
        Assert.Equal(ConfigurableJointMotion.Locked, joint.XMotion);
        Assert.Equal(ConstraintAxis.Y, constraint.TranslationAxis);
        Assert.Equal(ConstraintAxis.None, constraint.RotationAxis);
        // Half a second of simulation shows that a loosened bumper stays attached and does not
        // drop off later by itself.
        Run(0.5f);
        Assert.True(bumper.Transform.IsChildOf(car.Transform));

        // Another 75 against the remaining 25 would go below zero; strength stops at exactly 0.
        Hit(car, OnBumper(bumper), 75000f);
        Assert.Equal(0f, bumper.strength);
        Assert.True(bumper.broken);
        Assert.Null(bumper.Transform.Parent);
        Assert.Equal(ConfigurableJointMotion.Free, joint.AngularXMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.YMotion);
        Assert.False(constraint.ConstraintActive);

        float y = bumper.Transform.Position.Y;
        Run(1f);
        Assert.True(bumper.Transform.Position.Y < y - 0.1f, "the bumper falls away");
        // One second has already passed since the break, so waiting the full delay again ends
        // safely after the moment the bumper is hidden.
        Run(bumper.deactiveAfterSeconds);
        Assert.False(bumper.GameObject.ActiveSelf);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Each row is 10 units times 5 times the kind's weight: 1.5 for the bumper gives 75, 1.2 for
    /// the trunk 60, 0.8 for the door 40 and 1 for the hood 50. With weighting off, the door takes
    /// the plain 50.
    /// </summary>
    [Theory]
    [InlineData(Velk_DetachablePart.DetachablePartType.Bumper_F, true, 75f)]
    [InlineData(Velk_DetachablePart.DetachablePartType.Trunk, true, 60f)]
    [InlineData(Velk_DetachablePart.DetachablePartType.Door, true, 40f)]
    [InlineData(Velk_DetachablePart.DetachablePartType.Hood, true, 50f)]
    [InlineData(Velk_DetachablePart.DetachablePartType.Door, false, 50f)]
    public void EachKindOfPanelTakesItsShareOfAHit(Velk_DetachablePart.DetachablePartType kind, bool weighted, float lost)
    {
        var template = CarTemplates.Hatchback();
        // Changed on the template, before the car is spawned from it, so that the panel starts up
        // with these settings already in place.
        var panel = template.GetComponentInChildren<Velk_DetachablePart>()!;
        panel.partType = kind;
        panel.useDamageWeighting = weighted;
        var bumper = Bumper(Parked(template));
        bumper.OnCollision(10f);
        Assert.Equal(100f - lost, bumper.strength, 3);
    }

    /// <summary>
    /// Unweighted damage is five times the units, from 100: 10 units leave 50, 20 leave 0, and 40
    /// would leave -100 but stop at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, false, true)]    // exactly at the loose point: loose
    [InlineData(true, 20f, true, true)]     // exactly at the detach point: off
    [InlineData(false, 40f, false, true)]   // not detachable: loose at zero, still on
    public void StrengthAtAPointCountsAsReachingIt(bool detachable, float damage, bool broken, bool loose)
    {
        var template = CarTemplates.Hatchback();
        var panel = template.GetComponentInChildren<Velk_DetachablePart>()!;
        panel.useDamageWeighting = false;
        panel.isDetachable = detachable;
        var bumper = Bumper(Parked(template));

        bumper.OnCollision(damage);

        Assert.Equal(MathF.Max(0f, 100f - damage * 5f), bumper.strength);
        Assert.Equal(broken, bumper.broken);
        // Loose means any angular motion other than locked, which covers both the limited hinge
        // and the freed joint of a detached panel.
        Assert.Equal(loose, bumper.Joint!.AngularXMotion != ConfigurableJointMotion.Locked);
        Assert.Equal(broken, bumper.Transform.Parent == null);
    }

    [Fact]
    public void APanelRepairedSoonAfterComingOffStaysOnWhenItBreaksAgainLater()
    {
        var car = Parked();
        var bumper = Bumper(car);
        var pose = bumper.Transform.LocalPosition;
        // 20 units times 5 times 1.5 is 150, more than the full 100, so a single call takes the
        // bumper off.
        bumper.OnCollision(20f);
        Run(1f);
        Assert.True(bumper.broken);

        bumper.OnRepair();
        Run(0.2f);
        Assert.False(bumper.broken);
        Assert.Equal(100f, bumper.strength);
        // Repair has to undo the detachment as well as refill the strength: same parent, same
        // local pose within 2 cm, and the joint locked again.
        Assert.Equal(car.Transform, bumper.Transform.Parent);
        Assert.True(Vector3.Distance(pose, bumper.Transform.LocalPosition) < 0.02f);
        Assert.Equal(ConfigurableJointMotion.Locked, bumper.Joint!.AngularXMotion);

        // Off again 3 s later: it stays visible for its full delay, not until the first break's timer.
        Run(3f);
        bumper.OnCollision(20f);
        // The first break lies 4.2 s before the second, so a timer left over from it would have
        // hidden the bumper before this check, one second short of the full delay.
        Run(bumper.deactiveAfterSeconds - 1f);
        Assert.True(bumper.GameObject.ActiveSelf);
        // Takes the total to half a second past the delay, when the second break's own timer must
        // have acted.
        Run(1.5f);
        Assert.False(bumper.GameObject.ActiveSelf);
        Assert.Empty(Problems);
    }

    [Fact]
    public void AnIntactBumperRidesWithTheCarWhenItsSpeedIsSet()
    {
        // Without gravity, and 50 m up, nothing but the speed set below and the joint acts between
        // car and bumper. The car without a bumper gives the speed to compare with.
        Physics.Gravity = Vector3.Zero;
        var bare = CarTemplates.Hatchback();
        EngineObject.DestroyImmediate(bare.GetComponentInChildren<Velk_DetachablePart>()!.GameObject);
        var withBumper = Parked(at: new Vector3(0f, 50f, 0f));
        var without = Parked(bare, new Vector3(20f, 50f, 0f));
        var bumper = Bumper(withBumper);
        // The bumper's place in the car's own space, which stays constant however far the car
        // travels.
        var offset = withBumper.Transform.InverseTransformPoint(bumper.Transform.Position);

        withBumper.Rigid!.Velocity = new Vector3(0f, 0f, 30f);
        without.Rigid!.Velocity = new Vector3(0f, 0f, 30f);
        Run(0.5f);

        // Set from outside (a transport, a reset), the speed isn't shared out with the bumper's mass.
        Assert.Equal(without.Rigid.Velocity.Z, withBumper.Rigid.Velocity.Z, 2);
        Assert.True(Vector3.Distance(offset, withBumper.Transform.InverseTransformPoint(bumper.Transform.Position)) < 0.01f);
    }

    [Fact]
    public void ABumperLyingOnTheRoadGoesWithItsCar()
    {
        var car = Parked();
        var bumper = Bumper(car);
        bumper.OnCollision(20f);
        Run(0.5f);
        Assert.Null(bumper.Transform.Parent);

        EngineObject.Destroy(car.GameObject);
        // Destroy takes effect at the end of a frame, so one step is needed before looking.
        Run(Step);
        // An engine object converts to false once it is destroyed, so this asks whether the
        // detached bumper went with its car.
        Assert.False(bumper);
        Assert.Empty(Problems);
    }

    [Fact]
    public void APanelWithoutAJointWarnsAndTakesNoDamage()
    {
        var template = CarTemplates.Hatchback();
        var panel = template.GetComponentInChildren<Velk_DetachablePart>()!;
        // Removed from the template before spawning, so that the part finds no joint when it
        // starts up and switches itself off.
        EngineObject.DestroyImmediate(panel.GetComponent<ConfigurableJoint>());
        var car = Parked(template);
        var bumper = Bumper(car);

        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text == "Configurable Joint not found for Bumper_F!");
        Assert.False(bumper.Enabled);
        bumper.OnCollision(20f);
        Assert.Equal(100f, bumper.strength);
        var parent = bumper.Transform.Parent;
        // Repair must not move a part that never worked: its parent has to be the same before and
        // after.
        bumper.OnRepair();
        Assert.Equal(parent, bumper.Transform.Parent);
    }

    /// <summary>
    /// 3.25 units take 65 and leave 35, which breaks the lamp; 3 units take 60 and leave 40, which
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(3.25f, true, 35f)]      // 20 per unit: just enough to reach the break point
    [InlineData(3f, false, 40f)]
    public void ALampBreaksAtItsBreakPointAndTakesNoMoreUntilRepaired(float impulse, bool broken, float strength)
    {
        var car = Parked();
        var damage = car.Damage!;
        var lamp = damage.lights.Single(l => l.Name == "Headlight_L");
        // The high beam and the indicator beside it share the blow; the lamps further off don't.
        var others = damage.lights.Where(l => Vector3.Distance(l.Transform.Position, lamp.Transform.Position) > 1f).ToArray();

        // 7500 N·s make one damage unit, so this turns the row's units into an impulse.
        Hit(car, lamp.Transform.Position, impulse * 7500f);
        Assert.Equal(broken, lamp.broken);
        Assert.Equal(strength, lamp.strength, 3);
        Assert.All(others, l => Assert.Equal(100f, l.strength));   // the other headlight is 1.3 m away
        // The check over all the other lamps would pass on an empty list, so the list must be
        // shown to hold something.
        Assert.NotEmpty(others);

        // A broken lamp ignores the second blow and keeps 35, while one at 40 loses another 60 and
        // breaks.
        Hit(car, lamp.Transform.Position, impulse * 7500f);
        if (broken) Assert.Equal(strength, lamp.strength, 3);
        else Assert.True(lamp.broken);

        // A repair request on a car that counts as repaired does nothing, so both flags are set.
        damage.repaired = false;
        damage.repairNow = true;
        Settle();
        Assert.False(lamp.broken);
        Assert.Equal(100f, lamp.strength);
    }
}
