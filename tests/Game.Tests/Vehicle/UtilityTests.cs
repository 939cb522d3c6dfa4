/*
 * Covers four helpers, one test class each: the factory that builds audio sources, the snapshot
 * that restores a detachable panel's joint, the measuring of a car's bounds, and the main camera
 * check run by the scene registry. The scenes are built by hand from bare objects, and only the
 * timed cases run the host's clock.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class AudioSourceFactoryTests : VehicleTest
{
    /// <summary>
    /// Silent mono samples at 8000 a second; only the length matters, so 2.5 s gives 20,000
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("Test", new float[(int)(seconds * 8000)], 1, 8000)!;

    [Fact]
    public void SourcesShareOneContainerAtTheObjectsPose()
    {
        var (car, flat, positional) = HornAndEngine();
        var container = car.Transform.Find("All Audio Sources")!;
        // One child for two sources shows that the second call found the first one's container and
        // did not make another.
        Assert.Single(car.Transform.Children);
        Assert.Same(container, flat.Transform.Parent);
        Assert.Same(container, positional.Transform.Parent);
        Assert.Equal(Vector3.Zero, container.LocalPosition);
        Assert.Equal(car.Transform.Position, positional.Transform.Position);
    }

    [Fact]
    public void ZeroDistancesMakeAFlatSourceAndOthersArePositional()
    {
        var (_, flat, positional) = HornAndEngine();
        // Minimum and maximum distance are both 0 for the horn, which gives a spatial blend of 0,
        // heard equally loud anywhere; the engine's 5 and 100 give a blend of 1.
        Assert.Equal((0f, 0.7f, true, false, false), (flat.SpatialBlend, flat.Volume, flat.Loop, flat.PlayOnAwake, flat.IsPlaying));
        Assert.Equal((1f, 5f, 100f, 0.5f, "car"), (positional.SpatialBlend, positional.MinDistance, positional.MaxDistance, positional.DopplerLevel, positional.OutputGroup));
        Assert.True(positional.PlayOnAwake);
        Assert.True(positional.IsPlaying);
        Assert.Equal(AudioRolloffMode.Logarithmic, positional.RolloffMode);
    }

    /// <summary>A flat horn (no distances) and a positional engine on one car at (3, 0, 4).</summary>
    private static (GameObject Car, AudioSource Flat, AudioSource Positional) HornAndEngine()
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(3f, 0f, 4f);
        var flat = Velk_AudioSource.NewAudioSource(car, "Horn", 0f, 0f, 0.7f, Clip(1f), true, false, false);
        // The overload with a leading string puts the source in that output group, which the
        // positional test reads back as "car".
        var positional = Velk_AudioSource.NewAudioSource("car", car, "Engine", 5f, 100f, 1f, Clip(1f), true, true, false);
        return (car, flat, positional);
    }

    [Fact]
    public void OneShotObjectGoesWhenItsClipHasPlayed()
    {
        var car = new GameObject("Car");
        // The last argument asks for removal after playing. The 2.5 s clip is still there at 2.4 s
        // and gone at 2.6 s, while the source without a clip has nothing to wait for and is gone
        // by 0.1 s.
        var crash = Velk_AudioSource.NewAudioSource(car, "Crash", 1f, 50f, 1f, Clip(2.5f), false, true, true);
        var silent = Velk_AudioSource.NewAudioSource(car, "Nothing", 1f, 50f, 1f, null, false, false, true);

        Host.RunSeconds(0.1f);
        // An engine object converts to false once destroyed, so these checks read whether it still
        // exists.
        Assert.False(silent);
        Host.RunSeconds(2.3f);
        Assert.True(crash);
        Host.RunSeconds(0.2f);
        Assert.False(crash);
    }
}

public sealed class JointSnapshotTests : VehicleTest
{
    [Fact]
    public void LockThenLooseLeavesAllSixMotionsFree()
    {
        var panel = new GameObject("Door");
        panel.AddComponent<Rigidbody>();
        var joint = panel.AddComponent<ConfigurableJoint>();
        Velk_Joint.LockPart(joint);
        // Locking first matters: each motion has to be set free again, not merely left at a value
        // it already had.
        Velk_Joint.LoosePart(joint);
        Assert.All(new[] { joint.XMotion, joint.YMotion, joint.ZMotion, joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion },
            m => Assert.Equal(ConfigurableJointMotion.Free, m));
    }

    [Fact]
    public void SnapshotPutsAPanelBackWhereAndHowItWas()
    {
        var car = new GameObject("Car");
        var carBody = car.AddComponent<Rigidbody>();
        var panel = new GameObject("Door", car.Transform);
        panel.Transform.LocalPosition = new Vector3(0.9f, 0.5f, 0.4f);
        panel.AddComponent<Rigidbody>();
        var joint = panel.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = carBody;
        joint.Anchor = new Vector3(0f, 0f, 0.5f);
        Velk_Joint.LockPart(joint);
        // One limited axis among locked ones, with a 60 degree limit, shows whether the snapshot
        // keeps each axis separately and does not just lock the lot.
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = new SoftJointLimit(60f);

        // The caller records the parent and local pose itself, while GetProperties reads the
        // joint. SetProperties later puts back both halves.
        var snapshot = new Velk_Joint
        {
            orgParent = panel.Transform.Parent,
            orgLocalPosition = panel.Transform.LocalPosition,
            orgLocalRotation = panel.Transform.LocalRotation,
        };
        snapshot.GetProperties(joint);

        // Parent, position, connected body, motions and limit are all changed, so none of the
        // checks below can pass without a restore.
        panel.Transform.SetParent(null);
        panel.Transform.Position = new Vector3(10f, 0f, 0f);
        joint.ConnectedBody = null;
        Velk_Joint.LoosePart(joint);
        joint.AngularYLimit = new SoftJointLimit(5f);

        snapshot.SetProperties(joint);
        Assert.Same(car.Transform, panel.Transform.Parent);
        Assert.Equal(new Vector3(0.9f, 0.5f, 0.4f), panel.Transform.LocalPosition);
        Assert.Same(carBody, joint.ConnectedBody);
        Assert.Equal(ConfigurableJointMotion.Limited, joint.AngularYMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.XMotion);
        Assert.Equal(60f, joint.AngularYLimit.Limit);
        // The test never sets projection itself; these values come from the joint helpers and hold
        // the panel tightly to its place.
        Assert.Equal((JointProjectionMode.PositionAndRotation, 0f, 0f), (joint.ProjectionMode, joint.ProjectionAngle, joint.ProjectionDistance));
    }
}

public sealed class BoundsTests : VehicleTest
{
    // A box-shaped mesh of the given size (m) drawn at a local position.
    private static MeshFilter Box(Transform parent, string name, Vector3 localPosition, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var filter = go.AddComponent<MeshFilter>();
        // The bounds are assigned directly, so the mesh needs no vertices to have a size.
        filter.SharedMesh = new Mesh { Bounds = new Bounds(Vector3.Zero, size) };
        go.AddComponent<MeshRenderer>();
        return filter;
    }

    [Fact]
    public void CentreAndExtentComeFromTheBodyNotTheTrail()
    {
        var car = new GameObject("Car");
        Box(car.Transform, "Body", new Vector3(0f, 0.7f, 0f), new Vector3(1.8f, 1.2f, 4.4f));
        Box(car.Transform, "Cabin", new Vector3(0f, 1.5f, -0.4f), new Vector3(1.6f, 0.6f, 2f));
        new GameObject("Trail", car.Transform).AddComponent<TrailRenderer>();
        car.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);

        // The body spans 0.1 to 1.3 m in height and the cabin 1.2 to 1.8 m, so together they run
        // from 0.1 to 1.8 with the centre at 0.95. The body's 4.4 m length is the longest side,
        // and half of it is the 2.2 m extent.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.95f, 0f), Velk_GetBounds.GetBoundsCenter(car.Transform)) < 0.01f);
        Assert.Equal(2.2f, Velk_GetBounds.MaxBoundsExtent(car.Transform), 3);
        // The car is turned by 90 degrees beforehand, and measuring it must leave that rotation as
        // it was.
        Assert.True(Mathx.Angle(Mathx.Euler(0f, 90f, 0f), car.Transform.Rotation) < 0.01f);
        Assert.Equal("Body", Velk_GetBounds.GetBiggestMesh(car.Transform)!.Name);
    }

    [Fact]
    public void CarCentreIsAChildMadeOnceAtTheBoundsCentre()
    {
        var car = SpawnMinimalCar();
        Box(car.Transform, "Body", new Vector3(0f, 0.6f, 0.2f), new Vector3(1.8f, 1f, 4.2f));
        car.Transform.Position = new Vector3(10f, 0f, 0f);

        // The first read creates the centre object. After the car moves, the second read has to
        // follow it by parenting alone, and the count of one shows that no second object was made.
        Assert.True(Vector3.Distance(new Vector3(10f, 0.6f, 0.2f), car.CenterPosition) < 0.01f);
        car.Transform.Position = new Vector3(20f, 0f, 0f);
        Assert.True(Vector3.Distance(new Vector3(20f, 0.6f, 0.2f), car.CenterPosition) < 0.01f);
        Assert.Single(car.Transform.Children, c => c.Name == "_CenterPosition");
    }
}

public sealed class CameraCheckTests : VehicleTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MainCameraGetsPostProcessingOrAnErrorHalfASecondIn(bool hasRenderData)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        var data = hasRenderData ? cameraObject.AddComponent<CameraRenderData>() : null;
        var registry = Velk_SceneManager.Instance;

        // The two runs stop either side of the half-second mark: at 0.3 s the camera is registered
        // but no error is logged yet, and by 0.7 s the check has run.
        Host.RunSeconds(0.3f);
        Assert.Same(cameraObject.GetComponent<Camera>(), registry.activeMainCamera);
        Assert.Equal(0, Errors);
        Host.RunSeconds(0.4f);

        if (hasRenderData) Assert.True(data!.RenderPostProcessing);
        else Assert.True(Logged.Contains("has no CameraRenderData", LogLevel.Error));
    }
}
