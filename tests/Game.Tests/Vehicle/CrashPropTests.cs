/*
 * Hangs a hammer from a hinge point by a joint that is locked except for one turning axis, steps
 * the host and watches its path. A second hammer object without a joint runs alongside it, and its
 * complaint is looked up among the logged problems at the end.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The crash props: a hammer swinging from its hinge, and one set up without a joint.</summary>
public sealed class CrashPropTests : VehicleTest
{
    [Fact]
    public void AHammerSwingsFromItsHingeAndOneWithoutAJointIsReported()
    {
        var hinge = new GameObject("Hinge Point");
        hinge.Transform.Position = new Vector3(0f, 6f, 0f);
        var head = new GameObject("Hammer");
        head.Transform.Position = new Vector3(0f, 2f, 0f);
        head.AddComponent<BoxCollider>().Size = Vector3.One;
        head.AddComponent<Rigidbody>().Mass = 500f;
        var joint = head.AddComponent<ConfigurableJoint>();
        // The head sits at y 2 and the hinge at y 6, so an anchor 4 up lands on the hinge. The
        // loop holds the head to that 4 m radius, to one decimal.
        joint.Anchor = new Vector3(0f, 4f, 0f);
        joint.Axis = Vector3.UnitZ;
        joint.SetAllMotions(ConfigurableJointMotion.Locked);
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        var hammer = head.AddComponent<Velk_CrashHammer>();
        hammer.hingePoint = hinge.Transform;
        hammer.torque = Vector3.UnitZ;
        hammer.length = 20f;

        new GameObject("Loose").AddComponent<Velk_CrashHammer>();

        float widest = 0f;
        // 200 steps of 0.02 s give 4 s of swinging.
        for (int i = 0; i < 200; i++)
        {
            Host.Step(0.02f);
            widest = MathF.Max(widest, MathF.Abs(head.Transform.Position.X));
            Assert.Equal(4f, Vector3.Distance(head.Transform.Position, hinge.Transform.Position), 1);
        }
        Assert.True(widest > 0.5f, "swung " + widest + " m");
        Assert.NotNull(GameObject.Find("Hinge_Hammer"));
        Assert.Contains("Configurable Joint of the Loose not found! Be sure this gameobject has Configurable Joint with right config.", Problems);
    }
}
