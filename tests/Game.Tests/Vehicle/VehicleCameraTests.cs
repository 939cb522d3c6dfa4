/*
 * Tests the vehicle camera on a bare rig and a kinematic car: the order of its modes, where third
 * person places it, how input orbits it, what occludes it, and how it frames, resets and survives
 * its target. SpawnCamera comes before SpawnCar in the tests that use both, because the camera
 * picks up the car as its target when the car is spawned. After that a test changes one thing,
 * steps the host with Frames and reads the camera's position or fields. The car stands at x = 0, z
 * = 0 facing +z, so a camera behind it has a negative z.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.InputSystem;
using Game.Vehicle;
using Xunit;
using static Game.Vehicle.Velk_Camera;

namespace Game.Tests;

public sealed class VehicleCameraTests : VehicleTest
{
    /// <summary>
    /// Steps are a sixtieth of a second, so 30 frames are half a second and 300 are five.
    /// </summary>
    private void Frames(int count) => Host.RunFrames(count, 1f / 60f);

    /// <summary>The vehicle camera rig with its rendering camera, announced to the scene registry.</summary>
    private static Velk_Camera SpawnCamera()
    {
        // Read only for its effect: the scene manager has to exist before the camera component is
        // added.
        _ = Velk_SceneManager.Instance;
        var rig = new GameObject("Velk_Camera");
        new GameObject("Lens", rig.Transform).AddComponent<Camera>();
        var camera = rig.AddComponent<Velk_Camera>();
        // With free fall and shake off, the positions measured below come from the follow, orbit
        // and occlusion logic alone.
        camera.TPSFreeFall = false;
        camera.TPSShake = false;
        return camera;
    }

    /// <summary>A kinematic minimal car standing 1 m up, facing +z, with the mounts asked for.</summary>
    private static Velk_CarController SpawnCar(bool hood = false, bool wheel = false, string name = "Car")
    {
        var template = VehicleTemplates.MinimalCar(name);
        // Physics does not move a kinematic body, so the car stays where it is put and distances
        // can be read straight from world coordinates.
        template.Rigid!.IsKinematic = true;
        // Mounts go on the template before it is instantiated, so the spawned car has them from
        // its first moment. With the car at y = 1 this one sits at (0, 2.2, 0.5).
        if (hood) AddPart<Velk_HoodCamera>(template.Transform, "HoodCamera").Transform.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
        if (wheel) AddPart<Velk_WheelCamera>(template.Transform, "WheelCamera");
        return EngineObject.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
    }

    /// <summary>
    /// Records the mode after each change, so the mode the camera started in is not in the list.
    /// </summary>
    private static List<CameraMode> Cycle(Velk_Camera camera, int steps)
    {
        var seen = new List<CameraMode>();
        for (int i = 0; i < steps; i++)
        {
            camera.ChangeCamera();
            seen.Add(camera.cameraMode);
        }
        return seen;
    }

    /// <summary>
    /// The expected text also sets the number of steps. The full row has seven names for six modes,
    /// so it shows the wrap from TPS back to FPS.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, "TPS TPS TPS")]
    [InlineData(true, false, false, false, false, "FPS TPS FPS")]
    [InlineData(true, true, true, true, true, "FPS WHEEL FIXED CINEMATIC TOP TPS FPS")]
    [InlineData(false, true, false, true, false, "WHEEL CINEMATIC TPS WHEEL")]
    [InlineData(false, false, true, false, true, "FIXED TOP TPS")]
    public void ModesCycleInOrderAndSkipTheMissingOnes(bool hood, bool wheel, bool fixedCamera, bool cinematic, bool top, string expected)
    {
        var camera = SpawnCamera();
        camera.useTopCameraMode = top;
        if (fixedCamera) new GameObject("Fixed").AddComponent<Velk_FixedCamera>();
        if (cinematic) new GameObject("Cinematic").AddComponent<Velk_CinematicCamera>();
        var car = SpawnCar(hood, wheel);
        // No frame has run yet, so the target must have been set during the spawn itself.
        Assert.Same(car, camera.cameraTarget.playerVehicle);

        var modes = Cycle(camera, expected.Split(' ').Length);
        Assert.Equal(expected, string.Join(" ", modes));
        // Asking whether the roadside and cinematic modes can be used creates neither camera.
        Assert.Equal(fixedCamera, (bool)EngineObject.FindObjectOfType<Velk_FixedCamera>());
        Assert.Equal(cinematic, (bool)EngineObject.FindObjectOfType<Velk_CinematicCamera>());
    }

    [Fact]
    public void TheCameraKeyCyclesAndTheHoodModeRidesTheHoodMount()
    {
        var camera = SpawnCamera();
        var car = SpawnCar(hood: true);
        _ = Velk_InputManager.Instance;
        Frames(2);
        // Held for two frames, the key must count once: a change per frame would go to FPS and
        // straight back to TPS.
        Keyboard.Current!.Press(Key.C);
        Frames(2);
        Keyboard.Current.Release(Key.C);
        Frames(2);

        Assert.Equal(CameraMode.FPS, camera.cameraMode);
        var hood = car.GetComponentInChildren<Velk_HoodCamera>()!;
        // Being a child of the mount, the camera follows the car's movement without any smoothing,
        // which is why the positions can be compared exactly.
        Assert.Same(hood.Transform, camera.Transform.Parent);
        Assert.Equal(hood.Transform.Position, camera.Transform.Position);
    }

    [Fact]
    public void ThirdPersonSitsBehindAndAboveTheCarAndTurnsWithIt()
    {
        var camera = SpawnCamera();
        var car = SpawnCar();
        Frames(30);
        var p = camera.Transform.Position;
        // The bounds lie on either side of the default distance of 6.5 m and leave room for tilt
        // and smoothing.
        Assert.True(p.Z < -5f && p.Z > -8f, "distance behind " + p);
        Assert.True(p.Y > 2f, "height " + p);
        Assert.Equal(0f, p.X, 2);

        // Turned to face +x, the car takes the camera round behind it within a few seconds.
        car.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        Frames(300);
        p = camera.Transform.Position;
        Assert.True(p.X < -5f && MathF.Abs(p.Z) < 0.5f, "after the turn " + p);
        // A dot product over 0.95 means the view is within about 18° of +x.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitX) > 0.95f, "looking along " + camera.Transform.Forward);
    }

    /// <summary>
    /// Reversing and looking back both turn the view by half a circle, so together they cancel:
    /// direction -1 with lookBack true gives side -1, the same as plain forward driving.
    /// </summary>
    [Theory]
    [InlineData(1, false, -1f)]
    [InlineData(-1, false, 1f)]
    [InlineData(1, true, 1f)]
    [InlineData(-1, true, -1f)]
    public void ReversingTurnsTheViewToTheDriveDirectionAndLookingBackTurnsItAgain(int direction, bool lookBack, float side)
    {
        var camera = SpawnCamera();
        var car = SpawnCar();   // no gearbox: the drive direction stays as set
        car.direction = direction;
        Velk_InputManager.Instance.LookBackCamera(lookBack);
        Frames(300);
        // side −1: behind the car (z < 0), looking forward; +1: ahead of it, looking back.
        var p = camera.Transform.Position;
        // Multiplying by side lets one check serve both places: for side -1 it demands z below -4,
        // for +1 z above 4.
        Assert.True(p.Z * side > 4f, "camera at " + p);
        // For side -1 this demands a forward z above 0.9, and for +1 one below -0.9.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) * side < -0.9f, "looking along " + camera.Transform.Forward);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheRightStickOrbitsTheViewUnlessOrbitIsDragOnly(bool dragOnly, bool orbits)
    {
        var camera = SpawnCamera();
        camera.useOrbitOnlyHolding = dragOnly;
        SpawnCar();
        Frames(30);
        var before = camera.Transform.Position;
        var pad = InputHub.AddDevice(new Gamepad());
        pad.SetRightStick(new Vector2(1f, 0f));
        Frames(30);   // half a second at 150°/s: about 75° round
        // The stick is let go before measuring, and ten more frames let the camera catch up with
        // the orbit.
        pad.SetRightStick(Vector2.Zero);
        Frames(10);

        float moved = Vector3.Distance(before, camera.Transform.Position);
        // A swing of 75° at 6.5 m moves the camera by about 7.9 m, far over the 3 m limit, while
        // an ignored stick leaves it almost in place.
        Assert.Equal(orbits, moved > 3f);
        if (orbits) Assert.InRange(camera.orbitX, 60f, 90f);
    }

    [Fact]
    public void AWallBetweenCarAndCameraPullsTheCameraInFrontOfIt()
    {
        var camera = SpawnCamera();
        SpawnCar();
        Frames(10);
        // Shows that the view is free at first, so the later pull comes from the wall.
        Assert.True(camera.Transform.Position.Z < -5f);

        // A solid wall 3 m behind the car, its near face at z = -2.75.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, -3f);
        // The wall covers x from -5 to 5 and y from -1 to 5, so the line from car to camera cannot
        // pass beside or over it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 6f, 0.5f);
        Frames(2);
        var p = camera.Transform.Position;
        Assert.InRange(p.Z, -2.6f, -2.5f);   // the hit on the near face, pushed 0.2 m back toward the car
        // The occluded field holds a non-zero point while something blocks the view and returns to
        // zero once it is clear.
        Assert.NotEqual(Vector3.Zero, camera.occluded);

        // A trigger in the way does not occlude.
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The wall has not moved, so the camera's return behind it within two frames is due to the
        // trigger flag alone.
        Frames(2);
        Assert.True(camera.Transform.Position.Z < -5f, "a trigger pulled the camera in: " + camera.Transform.Position);
        Assert.Equal(Vector3.Zero, camera.occluded);
    }

    [Fact]
    public void TheCarsOwnCollidersNeverOcclude()
    {
        var camera = SpawnCamera();
        var car = SpawnCar();
        // A tall tail fin on the car, right between its centre and the camera.
        var fin = new GameObject("Fin", car.Transform);
        // In the world the fin stands at (0, 2, -2.5) and covers y from 0.5 to 3.5. If it counted
        // as an obstacle, the camera would stop near z = -2.2 and fail the check below.
        fin.Transform.LocalPosition = new Vector3(0f, 1f, -2.5f);
        fin.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.3f);
        Frames(10);
        Assert.True(camera.Transform.Position.Z < -5f, "the car's own fin pulled the camera in: " + camera.Transform.Position);
    }

    [Fact]
    public void DestroyingTheCarUnderAHoodViewLeavesTheCameraWaitingForTheNextCar()
    {
        var camera = SpawnCamera();
        var first = SpawnCar(hood: true, name: "First");
        // Moves from third person to the hood view, which makes the camera a child of the car.
        camera.ChangeCamera();
        Frames(2);
        Assert.True(camera.Transform.IsChildOf(first.Transform));

        // Destroying an object takes its children along, so the camera has to leave the hood mount
        // before the car is gone.
        EngineObject.Destroy(first.GameObject);
        Frames(2);
        Assert.True(camera, "the camera went down with the car");
        Assert.True(camera.IsCameraActive);
        Assert.Null(camera.Transform.Parent);
        // A destroyed object converts to false, so this passes for a dead reference as well as for
        // null.
        Assert.False(camera.cameraTarget.playerVehicle);

        // This car has no hood mount, so the camera has to be back in third person to follow it.
        var second = SpawnCar(name: "Second");
        Frames(30);
        Assert.Same(second, camera.cameraTarget.playerVehicle);
        Assert.True(camera.Transform.Position.Z < -5f, "not following the second car: " + camera.Transform.Position);
        Assert.Empty(Problems);
    }

    /// <summary>An object drawing a box of the given size (m), for the auto focus to measure.</summary>
    private static Transform Drawn(float size)
    {
        var go = new GameObject("Box " + size);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>();
        return go.Transform;
    }

    [Fact]
    public void AutoFocusFramesTheSizeAndANewFocusEndsTheOldOne()
    {
        var camera = SpawnCamera();
        var big = Drawn(8f);     // half-size 4 m
        var small = Drawn(2f);   // half-size 1 m

        camera.StartAutoFocus(big, 10f);
        Frames(30);
        // The value lies strictly between the starting 6.5 and 10.2, which is four times the 2.55
        // that the box of a quarter the size gives below. The first focus is therefore still
        // moving when the second one starts.
        Assert.True(camera.TPSDistance > 6.5f && camera.TPSDistance < 10.2f, "half-way to the big aim: " + camera.TPSDistance);

        camera.StartAutoFocus(small, 1f);
        Frames(90);
        Assert.Equal(2.55f, camera.TPSDistance, 4);
        Assert.Equal(0.65f, camera.TPSHeight, 4);
        // The big focus, had it gone on, would be writing its own values by now.
        Frames(120);
        // Two more seconds have passed, and a focus still running towards the big box would have
        // raised the distance again.
        Assert.Equal(2.55f, camera.TPSDistance, 4);
    }

    [Fact]
    public void AVehicleThatDrawsNothingKeepsTheDistance()
    {
        var camera = SpawnCamera();
        SpawnCar();
        Frames(150);
        // Compared without tolerance: an auto focus that ran at all, even towards a size of zero,
        // would have changed these defaults.
        Assert.Equal(6.5f, camera.TPSDistance);
        Assert.Equal(1.5f, camera.TPSHeight);
    }

    [Fact]
    public void TheStartRotationAppliesAtTheFirstResetOnly()
    {
        var camera = SpawnCamera();
        camera.TPSStartRotation = new Vector3(10f, 30f, 0f);
        SpawnCar();
        // The axes cross over: the rotation's y of 30 becomes orbitX and its x of 10 becomes
        // orbitY. The spawn alone causes this first reset, before any frame.
        Assert.Equal((30f, 10f), (camera.orbitX, camera.orbitY));
        camera.ResetCamera();
        Assert.Equal((0f, 0f), (camera.orbitX, camera.orbitY));
    }

    [Fact]
    public void BehindAStandingCarTheLensRestsAtTheNarrowestView()
    {
        var camera = SpawnCamera();
        camera.TPSStartRotation = new Vector3(10f, 30f, 0f);
        SpawnCar();
        // The spawn used up the start rotation, so this second reset returns the orbit to zero and
        // the camera looks from straight behind.
        camera.ResetCamera();
        // Two seconds give the field of view time to settle before it is compared to one decimal.
        Frames(120);
        Assert.Equal(camera.TPSMinimumFOV, camera.actualCamera!.FieldOfView, 1);
    }
}
