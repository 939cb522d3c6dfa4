/*
 * Checks the effects that go with driving: skid marks, level of detail, body tilt, lamp flares,
 * and a few settings and static calls. Some tests drive a hatchback over the test ground and look
 * at the result, while others call the mark, tilt and flare code directly with chosen numbers. A
 * skid mark is a chain of sections: AddSkidMark returns an index that the caller passes back for
 * the next section, and −1 means there is none to join. The mesh is rebuilt during a frame, so
 * tests step the game between adding or cleaning marks and counting quads.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Skid marks, level of detail, body tilt and lamp flares on the test ground.</summary>
public sealed class LooksEffectsTests : DrivingTest
{
    // Quads of the mesh with some area: the marks a player sees.
    private static int VisibleQuads(Velk_Skidmarks marks)
    {
        // A quad has four vertices in a row. The cross product of two of its edges is zero when
        // the quad has collapsed, so unused and zero-length quads are not counted; the small
        // threshold absorbs rounding.
        var v = marks.mesh!.Vertices;
        int n = 0;
        for (int q = 0; q + 3 < v.Length; q += 4)
            if (Vector3.Cross(v[q + 1] - v[q], v[q + 2] - v[q]).LengthSquared() > 1e-8f) n++;
        return n;
    }

    /// <summary>
    /// Full throttle until the speed passes 60, then full steering with the handbrake, which makes
    /// the wheels slide enough to leave marks.
    /// </summary>
    private void HandbrakeTurn(Velk_CarController car)
    {
        RunUntil(() => car.absoluteSpeed > 60f, 8f, () => Pedals(car, throttle: 1f));
        Run(1.5f, () => Pedals(car, steer: 1f, handbrake: 1f));
    }

    [Fact]
    public void AHandbrakeTurnMarksTheAsphaltAndCleaningEmptiesTheMarks()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.5f);
        HandbrakeTurn(car);
        var asphalt = Velk_SkidmarksManager.Instance.skidmarks[0]!;
        Assert.True(VisibleQuads(asphalt) > 20, VisibleQuads(asphalt) + " quads");
        Assert.All(asphalt.mesh!.Colors, c => Assert.InRange(c.a, 0f, 1f));

        // The car is brought almost to rest first, as a wheel still sliding would lay new marks
        // after the cleaning and spoil the zero count.
        RunUntil(() => car.absoluteSpeed < 0.5f, 6f, () => Pedals(car, brake: 1f));
        Velk.CleanSkidmarks();
        // Cleaning resets the sections, but the mesh only empties when it is rebuilt in a later
        // frame.
        Run(0.1f);
        Assert.Equal(0, VisibleQuads(asphalt));
        Assert.Equal(0, asphalt.numMarks);
        Assert.Empty(Problems);
    }

    [Fact]
    public void GrassTakesNoSkidMarks()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.GrassCentre + new Vector3(0f, 0f, -15f));
        Run(0.5f);
        RunUntil(() => car.absoluteSpeed > 30f, 4f, () => Pedals(car, throttle: 1f));
        Run(1f, () => Pedals(car, steer: 1f, handbrake: 1f));
        // Proves the car really was on ground 1; without this the test would also pass if it had
        // missed the grass or left it.
        Assert.True(car.AllWheelColliders.Any(w => w.groundIndex == 1), "the wheels stand on grass");
        // Ground 1 has no marks object at all, and the asphalt's must not have taken the grass
        // marks in its place.
        Assert.Null(Velk_SkidmarksManager.Instance.skidmarks[1]);
        Assert.Equal(0, Velk_SkidmarksManager.Instance.skidmarks[0]!.numMarks);
    }

    private static Velk_Skidmarks Marks(int maxMarks)
    {
        var template = GameObject.CreateTemplate("Marks");
        template.AddComponent<MeshFilter>();
        var marks = template.AddComponent<Velk_Skidmarks>();
        // Set on the template so that the live copy has the ring size when it wakes.
        marks.maxMarks = maxMarks;
        return EngineObject.Instantiate(marks);
    }

    [Fact]
    public void TheRingOverwritesItsOldestSectionAndItsSegmentDisappears()
    {
        var marks = Marks(4);
        int last = -1;
        // Each returned index feeds the next call, which chains the sections at z = 1 to 4 into
        // slots 0 to 3.
        for (int i = 0; i < 4; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, 1f + i), Vector3.UnitY, 1f, 0.3f, last);
        Run(Step);
        // A mark starts with a zero-length quad: four sections show two.
        Assert.Equal(2, VisibleQuads(marks));
        // The fifth section takes slot 0: the segment back to it is no longer built.
        marks.AddSkidMark(new Vector3(0f, 0f, 5f), Vector3.UnitY, 1f, 0.3f, last);
        Run(Step);
        // Slot 1 used to join the section now overwritten, so its quad goes. Those in slots 2, 3
        // and 0 remain, and all three have length.
        Assert.Equal(3, VisibleQuads(marks));
        Assert.Equal(3, marks.Quads);
        // numMarks counts the sections ever added, 5 here, and does not stop at the ring size of
        // 4.
        Assert.Equal(5, marks.numMarks);

        // Too close to the last section: nothing is added and the last index comes back.
        Assert.Equal(4, marks.AddSkidMark(new Vector3(0f, 0f, 5.1f), Vector3.UnitY, 1f, 0.3f, 4));
        Assert.Equal(5, marks.numMarks);
        // A point at the origin and a negative intensity are both turned away with −1, so a caller
        // that passes the result on starts a new mark.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, 0.3f, 4));
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(1f, 0f, 0f), Vector3.UnitY, -0.5f, 0.3f, 4));
    }

    [Fact]
    public void MarksAddedWhileAWorkerBuildRunsReachTheMesh()
    {
        var marks = Marks(64);
        // A static switch shared by all marks, so the finally block turns it off again even when
        // an assertion fails.
        Velk_SceneManager.mutlithreadingSupported = true;
        try
        {
            int last = marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 1f, 0.3f, -1);
            last = marks.AddSkidMark(new Vector3(0f, 0f, 2f), Vector3.UnitY, 1f, 0.3f, last);
            Host.Step(Step);                 // the build starts; its result lands next frame
            Assert.True(marks.asyncDrawing);
            // These two sections arrive while the worker still builds from the first two. The
            // finished build must not clear the need for another one, or they would never be
            // drawn.
            last = marks.AddSkidMark(new Vector3(0f, 0f, 3f), Vector3.UnitY, 1f, 0.3f, last);
            marks.AddSkidMark(new Vector3(0f, 0f, 4f), Vector3.UnitY, 1f, 0.3f, last);
            Run(0.1f);
            // Four sections joined in a chain give three quads, and the first has no length, so
            // two are visible. A false updated flag shows that no change is left waiting.
            Assert.Equal(3, marks.Quads);
            Assert.Equal(2, VisibleQuads(marks));
            Assert.False(marks.updated);
        }
        finally { Velk_SceneManager.mutlithreadingSupported = false; }
    }

    [Fact]
    public void WheelsOnAnotherGroundThanTheLastCallRestartTheirMarks()
    {
        var manager = Velk_SkidmarksManager.Instance;
        int a = -1, b = -1;
        for (int i = 0; i < 6; i++)
        {
            // The last argument is the ground index. The two wheels alternate between 0 and 1, so
            // each call names another ground than the one before and gets −1 back.
            a = manager.AddSkidMark(new Vector3(0f, 0f, 1f + i), Vector3.UnitY, 1f, 0.3f, a, 0);
            b = manager.AddSkidMark(new Vector3(3f, 0f, 1f + i), Vector3.UnitY, 1f, 0.3f, b, 1);
            // The first round is skipped because the ground of the call before it is not set by
            // this test.
            if (i > 0) Assert.Equal((-1, -1), (a, b));
        }
        // A ground index past the list must return −1 without throwing.
        Assert.Equal(-1, manager.AddSkidMark(new Vector3(1f, 0f, 1f), Vector3.UnitY, 1f, 0.3f, -1, 99));
    }

    [Theory]
    [InlineData(63.8f, 0)]
    [InlineData(63.95f, 1)]
    [InlineData(76.7f, 2)]
    [InlineData(96f, 3)]
    public void TheLevelOfDetailFollowsTheDistanceToTheMainCamera(float metres, int level)
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        // The tag is what marks this camera as the main one, from which the distance is taken.
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        // Measured from the transform of the LOD part and not from the car's root: with thresholds
        // as tight as 63.8 against 63.95, a small offset would change the level.
        eye.Transform.Position = car.LOD!.Transform.Position + new Vector3(0f, 0f, metres);
        Run(0.1f);
        var lod = car.LOD!;
        Assert.Equal(level, lod.currentLODLevel);
        // Lights, particles and skid marks run at level 0 only, while audio stays on through level
        // 1.
        Assert.Equal(level == 0, car.Lights!.Enabled);
        Assert.Equal(level == 0, car.Particles!.Enabled);
        Assert.Equal(level <= 1, car.Audio!.Enabled);
        Assert.All(car.AllWheelColliders, w => Assert.Equal(level == 0, w.drawSkid));
    }

    /// <summary>
    /// Pitch is 17.5° per unit of rate, held to 3.5°: a rate of 0.1 gives 1.75°. Roll is 3.75° per
    /// unit, held to 7°: a yaw rate of 3 would give 11.25° and is cut to 7°.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false, 3.5f, 0f)]      // 8.75° of pitch, held to half the roll limit
    [InlineData(0.1f, 0f, false, 1.75f, 0f)]
    [InlineData(0f, 1f, false, 0f, 3.75f)]
    [InlineData(0f, 1f, true, 0f, -3.75f)]       // reversing leans the other way
    [InlineData(0f, 3f, false, 0f, 7f)]
    public void TheBodyLeansByTheTurningRate(float pitchRate, float yawRate, bool backwards, float pitch, float roll)
    {
        var tilt = new GameObject("Tilt").AddComponent<Velk_BodyTilt>();
        var target = tilt.TiltTargets(new Vector3(pitchRate, yawRate, 0f), backwards);
        Assert.Equal(pitch, target.Pitch, 4);
        Assert.Equal(roll, target.Roll, 4);
    }

    [Fact]
    public void TiltingMovesTheBodysCollidersOnceAndLeavesTheWheelsAlone()
    {
        var template = CarTemplates.Hatchback();
        template.Transform.Find("Body")!.GameObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 3f);
        var car = Spawn(template, DrivingTestGround.StraightStart);
        // Counted before any frame runs, because the tilt rearranges the car's objects as soon as
        // it starts.
        int wheels = car.GetComponentsInChildren<WheelCollider>(true).Length;
        Run(0.2f);
        var tilt = car.OtherAddonsManager!.BodyTilt!;
        Assert.True(tilt.IsInitialized, "the tilt starts by itself");
        var body = tilt.tiltTargets[0]!;
        Assert.Equal("Body", body.Name);
        // The tilt has already started, so these repeated calls must not move the colliders again.
        // The second must still run its callback.
        tilt.Initialize(null);
        bool called = false;
        tilt.Initialize(() => called = true);
        Run(Step);

        Assert.True(called);
        Assert.Equal(tilt.tiltRoot, body.Parent);
        Assert.Null(body.GameObject.GetComponent<BoxCollider>());
        // The box has left the body for an object named Body_Collider, so it does not lean with
        // the visible shell. Exactly one shows that the repeats made no duplicates.
        Assert.Single(tilt.GetComponentsInChildren<BoxCollider>(true), c => c.GameObject.Name == "Body_Collider");
        Assert.Equal(wheels, car.GetComponentsInChildren<WheelCollider>(true).Length);
    }

    [Fact]
    public void AFlareStaysFiniteWithTheCameraAtTheLamp()
    {
        var lamp = new GameObject("Lamp").Transform;
        lamp.Position = new Vector3(2f, 1f, 3f);
        // With the camera exactly at the lamp the distance is zero, where dividing by it would
        // give infinity or NaN.
        float b = Velk_Light.FlareBrightness(lamp, lamp.Position, 1.5f);
        Assert.True(float.IsFinite(b));
        // From 8 units straight ahead the flare has the full 1.5 passed in, and from the same
        // distance behind the lamp it has none.
        Assert.Equal(1.5f, Velk_Light.FlareBrightness(lamp, lamp.Position + lamp.Forward * 8f, 1.5f), 3);
        Assert.Equal(0f, Velk_Light.FlareBrightness(lamp, lamp.Position - lamp.Forward * 8f, 1.5f));
    }

    [Fact]
    public void TheBehaviourPresetSetsTheInputPartsSteeringSwitches()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        var preset = settings.SelectedBehaviorType!;
        // Changed before Spawn, so the car picks the values up while it starts;
        // counterSteeringMinimum arrives as counterSteerFactor.
        preset.limitSteering = false;
        preset.counterSteering = false;
        preset.counterSteeringMinimum = 0.7f;
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.1f);
        var input = car.Inputs!;
        Assert.False(input.steeringLimiter);
        Assert.False(input.counterSteering);
        Assert.Equal(0.7f, input.counterSteerFactor);
    }

    [Fact]
    public void TheStaticApiSetsTheGearboxMode()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.1f);
        // There are two overloads: the bool false means Manual, while the enum is taken over as
        // given.
        Velk.SetAutomaticGear(car, false);
        Assert.Equal(Velk_Gearbox.TransmissionType.Manual, car.Gearbox!.transmissionType);
        Velk.SetAutomaticGear(car, Velk_Gearbox.TransmissionType.Automatic_DNRP);
        Assert.Equal(Velk_Gearbox.TransmissionType.Automatic_DNRP, car.Gearbox.transmissionType);
    }

    [Fact]
    public void TheStaticApiRepairsTheGivenCarOrElseThePlayers()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.1f);
        Velk.Repair(car);
        Assert.True(car.Damage!.repairNow);
        // Cleared by hand, so the last assertion can only be met by the second Repair call.
        car.Damage.repairNow = false;
        // Repair without an argument goes to the registered player car, so one has to be
        // registered first.
        Velk_SceneManager.Instance.RegisterPlayer(car);
        Velk.Repair();
        Assert.True(car.Damage.repairNow);
    }
}
