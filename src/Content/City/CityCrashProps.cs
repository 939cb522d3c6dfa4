/*
 * Builds three physics-driven obstacles under a given root, at positions taken from CityPlaces.
 * For each one, Build makes a box with a rigidbody through Body, places a separate hinge object,
 * restricts the movement through Joint, then adds the behaviour component and hands it the hinge's
 * transform. Body has to run before Joint, which adds its constraint to the object that already
 * carries the rigidbody.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Content.City;

/// <summary>The crash props on the street north of the car zones: a swinging hammer, a press and a shredder drum.</summary>
internal static class CityCrashProps
{
    private static readonly Material Steel = new(ShaderKind.Lit, "Crash Prop") { Color = new Color(0.85f, 0.45f, 0.1f) };

    public static void Build(Transform root)
    {
        // Swings across the road about the street's direction, 6 m up.
        var hammer = Body(root, "Velk_CrashHammer", CityPlaces.PropHammer.Position + new Vector3(0f, 2.2f, 0f), new Vector3(1.5f, 1.5f, 1.5f), 800f);
        var hinge = new GameObject("Hammer Hinge", root);
        // Must match the joint's anchor below: the body's centre at 2.2 plus the anchor's 4.3
        // gives 6.5.
        hinge.Transform.Position = CityPlaces.PropHammer.Position + new Vector3(0f, 6.5f, 0f);
        Joint(hammer, new Vector3(0f, 4.3f, 0f), Vector3.UnitZ, ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked);
        var h = hammer.AddComponent<Velk_CrashHammer>();
        h.hingePoint = hinge.Transform;
        h.torque = new Vector3(0f, 0f, 1f);
        h.length = 12f;

        var press = Body(root, "Velk_CrashPress", CityPlaces.PropPress.Position + new Vector3(0f, 3f, 0f), new Vector3(7f, 1f, 3f), 1500f);
        var pressTop = new GameObject("Press Hinge", root);
        pressTop.Transform.Position = CityPlaces.PropPress.Position + new Vector3(0f, 3f, 0f);
        // The only prop that slides: with its centre starting at 3 and a limit of 2, it can travel
        // between 1 and 5 above PropPress.
        Joint(press, Vector3.Zero, Vector3.UnitZ, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited);
        press.AddComponent<Velk_CrashPress>().hingePoint = pressTop.Transform;

        var drum = Body(root, "Velk_CrashShredder", CityPlaces.PropShredder.Position + new Vector3(0f, 0.6f, 0f), new Vector3(7f, 0.8f, 0.8f), 600f);
        var axle = new GameObject("Shredder Hinge", root);
        axle.Transform.Position = CityPlaces.PropShredder.Position + new Vector3(0f, 0.6f, 0f);
        Joint(drum, Vector3.Zero, Vector3.UnitX, ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked);
        drum.AddComponent<Velk_CrashShredder>().hingePoint = axle.Transform;
    }

    private static GameObject Body(Transform root, string name, Vector3 at, Vector3 size, float mass)
    {
        var go = new GameObject(name, root);
        go.Transform.Position = at;
        // Collider and mesh share one size and the transform stays unscaled, so joint anchors are
        // in metres.
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = Steel;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        return go;
    }

    // Turning about the axis and/or sliding up and down, nothing else.
    private static void Joint(GameObject go, Vector3 anchor, Vector3 axis, ConfigurableJointMotion turn, ConfigurableJointMotion slide)
    {
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.Anchor = anchor;
        joint.Axis = axis;
        joint.SecondaryAxis = Vector3.UnitY;
        // Lock everything first; doing this after the next two lines would undo the freedom they
        // give.
        joint.SetAllMotions(ConfigurableJointMotion.Locked);
        joint.AngularXMotion = turn;
        joint.YMotion = slide;
        // Takes effect only where slide is Limited; with a Locked slide it changes nothing.
        joint.LinearLimit = new SoftJointLimit { Limit = 2f };
    }
}
