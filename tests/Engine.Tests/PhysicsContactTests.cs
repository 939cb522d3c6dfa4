/*
 * Checks which collision and trigger messages reach which objects, how often, in what order and
 * with what impulse. ContactJournal is a behaviour that turns incoming messages into strings; a
 * test attaches it to one or both sides, runs steps and compares the list. Enter messages come
 * from steps, while an Exit caused by disabling, destroying or deactivating must arrive during
 * that call, so some assertions deliberately have no step before them. The collision tests also
 * cover bounce materials and ignored layers and pairs.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

/// <summary>Writes each physics message it gets as "Kind:other".</summary>
public class ContactJournal : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// These hold the values of the latest Enter; a second collision overwrites them.
    /// </summary>
    public Vector3 EnterImpulse, EnterRelativeVelocity, EnterNormal;
    public int EnterContacts;
    /// <summary>
    /// The peak over Enter and Stay, since a stop may be spread over several steps and the first
    /// impulse need not be the largest.
    /// </summary>
    public float MaxImpulse;

    public override void OnCollisionEnter(Collision c)
    {
        Events.Add("Enter:" + c.Collider.Name);
        EnterImpulse = c.Impulse;
        EnterRelativeVelocity = c.RelativeVelocity;
        EnterContacts = c.ContactCount;
        // The count is checked first so that GetContact(0) is not asked for a contact that isn't
        // there; zero then stands for no normal.
        EnterNormal = c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero;
        MaxImpulse = MathF.Max(MaxImpulse, c.Impulse.Length());
    }

    public override void OnCollisionStay(Collision c)
    {
        // Consecutive Stays from one collider become a single entry, so a test need not know how
        // many steps a contact lasted. Two colliders that take turns would still be logged each
        // time. The count check guards Events[^1] on an empty list.
        if (Events.Count == 0 || Events[^1] != "Stay:" + c.Collider.Name) Events.Add("Stay:" + c.Collider.Name);
        MaxImpulse = MathF.Max(MaxImpulse, c.Impulse.Length());
    }

    public override void OnCollisionExit(Collision c) => Events.Add("Exit:" + c.Collider.Name);
    public override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    public override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
}

public class PhysicsContactTests : PhysicsFixture
{
    /// <summary>
    /// A static wall 1 m thick, so its near face is at x - 0.5.
    /// </summary>
    private static BoxCollider Wall(float x)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = new Vector3(x, 0, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 10, 10);
        return box;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ACarSizedBoxHittingAWallEntersStaysAndExitsWithAnImpulseOfItsMomentum(int substeps)
    {
        Physics.Gravity = Vector3.Zero;
        // Splitting the step must not change what is reported: both cases expect the same events
        // and the same impulse range.
        Physics.Substeps = substeps;
        var wall = Wall(5f);
        var wallLog = wall.GameObject.AddComponent<ContactJournal>();
        var car = DynamicBox(Vector3.Zero, new Vector3(4.2f, 1.5f, 1.8f), 1500f, "Car");
        var log = car.GameObject.AddComponent<ContactJournal>();
        car.Velocity = new Vector3(10f, 0, 0);
        // The car's front starts at x = 2.1 and the wall's face is at 4.5, so it hits after 0.24
        // s, about 12 steps. The remaining steps produce the Stays.
        Seconds(1f);

        // The whole list is compared, so a bounce off the wall would show up here as an Exit.
        Assert.Equal(new[] { "Enter:Wall", "Stay:Wall" }, log.Events);
        Assert.Equal(new[] { "Enter:Car", "Stay:Car" }, wallLog.Events);
        // 1500 kg stopped from 10 m/s: 15000 N·s, pushing the car back along -X.
        Assert.InRange(log.MaxImpulse, 12000f, 18000f);
        // Each side gets the impulse that acts on itself: negative X for the car, positive for the
        // wall. The first step has to carry at least a third of the momentum.
        Assert.True(log.EnterImpulse.X < -5000f, "enter impulse " + log.EnterImpulse);
        // This is the other body's velocity minus the receiver's, 0 - 10, taken before the impact
        // stops the car.
        Assert.InRange(log.EnterRelativeVelocity.X, -10.1f, -9.9f);
        Assert.True(log.EnterContacts > 0);
        Assert.True(log.EnterNormal.X < -0.9f, "normal " + log.EnterNormal);
        Assert.True(wallLog.EnterImpulse.X > 5000f);

        car.Velocity = new Vector3(-3f, 0, 0);
        // Five steps at 3 m/s open a gap of 0.3 m, enough to end the contact.
        Steps(5);
        Assert.Equal("Exit:Wall", log.Events[^1]);
        Assert.Equal("Exit:Car", wallLog.Events[^1]);
        Assert.Single(log.Events, e => e.StartsWith("Exit"));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void ACollisionEndsWithAnExitWhenAColliderLeaves(string how)
    {
        var ground = Ground();
        // The journal sits on the ground because the box is the side that disappears; the ground
        // must still be told.
        var log = ground.GameObject.AddComponent<ContactJournal>();
        var box = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 5f);
        Steps(3);
        Assert.Equal("Enter:Box", log.Events[0]);
        var col = box.GetComponent<BoxCollider>()!;
        if (how == "disable") col.Enabled = false;
        else if (how == "destroy") EngineObject.DestroyImmediate(box.GameObject);
        else box.GameObject.SetActive(false);
        // No step runs between the change and this check, so the Exit has to be sent by the
        // disable, destroy or deactivate call itself.
        Assert.Equal("Exit:Box", log.Events[^1]);
        Steps(3);
        // Later steps must not notice the missing pair again and send a second Exit.
        Assert.Single(log.Events, e => e.StartsWith("Exit"));
    }

    [Fact]
    public void BouncinessFollowsTheMaterialsAndTheirCombineMode()
    {
        // Returns the highest upward speed of a ball dropped on the ground. Each call uses its own
        // host so that no ball or ground is left from the previous mode; it steps that host
        // directly, because Steps would drive the fixture's.
        float Rebound(PhysicsMaterialCombine mode)
        {
            using var host = new GameHost();
            Time.FixedDeltaTime = Dt;
            var ground = Ground();
            ground.SharedMaterial = new PhysicsMaterial { Bounciness = 0f, BounceCombine = mode };
            var ball = DynamicSphere(new Vector3(0, 2f, 0), 0.25f, 1f);
            // The ball keeps its default combine mode, so the expected results rely on the
            // ground's mode deciding.
            ball.GetComponent<SphereCollider>()!.SharedMaterial = new PhysicsMaterial { Bounciness = 0.8f };
            float best = 0f;
            for (int i = 0; i < 60; i++) { host.Step(Dt); best = MathF.Max(best, ball.Velocity.Y); }
            return best;
        }
        // The ball falls 1.75 m and lands at about 5.9 m/s. Maximum uses 0.8 and returns about 4.7
        // m/s, Average uses 0.4 and returns about 2.3, Minimum uses 0 and returns almost nothing.
        Assert.True(Rebound(PhysicsMaterialCombine.Maximum) > 3f);
        Assert.InRange(Rebound(PhysicsMaterialCombine.Average), 1f, 3f);
        Assert.True(Rebound(PhysicsMaterialCombine.Minimum) < 0.5f);
    }

    [Fact]
    public void IgnoredLayersAndPairsPassThroughEachOther()
    {
        var ground = Ground();
        var a = DynamicBox(new Vector3(0, 2f, 0), Vector3.One, 1f, "A");
        var b = DynamicBox(new Vector3(3, 2f, 0), Vector3.One, 1f, "B");
        a.GameObject.Layer = 8;
        // The ground is on the default layer 0, so this rule covers box A. B stays on layer 0 and
        // is let through by the pair rule below.
        Physics.IgnoreLayerCollision(8, 0);
        Physics.IgnoreCollision(b.GetComponent<BoxCollider>()!, ground);
        Seconds(1f);
        // Free fall from y = 2 for one second ends near -2.9, well under the limit of -1.
        Assert.True(a.Transform.Position.Y < -1f, "layer-ignored box rests at " + a.Transform.Position.Y);
        Assert.True(b.Transform.Position.Y < -1f, "pair-ignored box rests at " + b.Transform.Position.Y);
        // A resting box moved onto an ignored layer drops through from then on.
        var d = DynamicBox(new Vector3(-3, 0.5f, 0), Vector3.One, 1f, "D");
        Seconds(0.5f);
        Assert.InRange(d.Transform.Position.Y, 0.45f, 0.55f);
        d.GameObject.Layer = 8;
        Seconds(1f);
        Assert.True(d.Transform.Position.Y < -1f, "re-layered box rests at " + d.Transform.Position.Y);
        // The control case: C shares the ground's layer and has no ignored pair, so it must still
        // land while both rules are active.
        var c = DynamicBox(new Vector3(6, 2f, 0), Vector3.One, 1f, "C");
        Seconds(1f);
        Assert.InRange(c.Transform.Position.Y, 0.45f, 0.55f);
    }
}

public class PhysicsTriggerTests : PhysicsFixture
{
    private static BoxCollider Zone(Vector3 at, string name = "Zone")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        return box;
    }

    [Fact]
    public void ABodyCrossingAStaticZoneEntersAndExitsOnceEachWithoutBeingSlowed()
    {
        Physics.Gravity = Vector3.Zero;
        var zone = Zone(new Vector3(10, 0, 0));
        var zoneLog = zone.GameObject.AddComponent<ContactJournal>();
        var box = DynamicBox(Vector3.Zero, Vector3.One, 1f);
        var log = box.GameObject.AddComponent<ContactJournal>();
        box.Velocity = new Vector3(5f, 0, 0);
        // The zone spans x = 8 to 12, so the box touches it after 1.5 s and leaves after 2.5 s,
        // well inside the run.
        Seconds(5f);
        Assert.Equal(new[] { "TriggerEnter:Box", "TriggerExit:Box" }, zoneLog.Events);
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerExit:Zone" }, log.Events);
        Assert.Equal(5f, box.Velocity.X, 3);
    }

    [Fact]
    public void EnterFiresWhenTheOverlapStartsAndExitWhenTheTriggerIsDisabled()
    {
        Physics.Gravity = Vector3.Zero;
        var zone = Zone(new Vector3(10, 0, 0));
        var zoneLog = zone.GameObject.AddComponent<ContactJournal>();
        var box = DynamicBox(new Vector3(7.0f, 0, 0), Vector3.One, 1f);
        box.Velocity = new Vector3(1f, 0, 0);
        // Faces meet at x = 7.5: the enter comes in the step that crosses it.
        Steps(24);
        Assert.Empty(zoneLog.Events);
        Steps(2);
        Assert.Equal(new[] { "TriggerEnter:Box" }, zoneLog.Events);
        box.Velocity = Vector3.Zero;
        // A box at rest inside the zone must not cause another Enter.
        Steps(10);
        Assert.Single(zoneLog.Events);
        zone.Enabled = false;
        // As with collisions, disabling the trigger sends the Exit at once, without a step.
        Assert.Equal(new[] { "TriggerEnter:Box", "TriggerExit:Box" }, zoneLog.Events);
        zone.Enabled = true;
        // An overlap that already exists when the trigger returns counts as new, but it takes a
        // step to find it.
        Steps(1);
        Assert.Equal("TriggerEnter:Box", zoneLog.Events[^1]);
    }

    [Fact]
    public void AChildTriggerOnABodyTellsItsOwnObjectAndTheBodysObject()
    {
        Physics.Gravity = Vector3.Zero;
        var car = DynamicBox(Vector3.Zero, Vector3.One, 1000f, "Car");
        var carLog = car.GameObject.AddComponent<ContactJournal>();
        var hitch = new GameObject("Hitch", car.Transform);
        hitch.Transform.LocalPosition = new Vector3(0, 0, -2f);
        var trig = hitch.AddComponent<SphereCollider>();
        trig.IsTrigger = true;
        var hitchLog = hitch.AddComponent<ContactJournal>();
        var other = new GameObject("TrailerHitch");
        // The spheres' centres are 0.3 m apart, so they overlap, while the car's own box ends at z
        // = -0.5 and touches neither.
        other.Transform.Position = new Vector3(0, 0, -2.3f);
        var otherTrigger = other.AddComponent<SphereCollider>();
        otherTrigger.Radius = 0.2f;
        otherTrigger.IsTrigger = true;
        other.AddComponent<Rigidbody>().IsKinematic = true;
        var otherLog = other.AddComponent<ContactJournal>();
        Steps(2);
        Assert.Equal(new[] { "TriggerEnter:TrailerHitch" }, hitchLog.Events);
        // The hitch has no Rigidbody of its own, so its trigger belongs to the car's body and the
        // car hears the message too. The other side is told the collider's name, Hitch, not Car.
        Assert.Equal(new[] { "TriggerEnter:TrailerHitch" }, carLog.Events);
        Assert.Equal(new[] { "TriggerEnter:Hitch" }, otherLog.Events);
        Assert.Equal(Vector3.Zero, car.Velocity);
    }
}
