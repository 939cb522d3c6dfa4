/*
 * Checks the wheel part by spawning cars on test ground, stepping physics and comparing the part's
 * state with that of its physics wheel. Torques are handed in through Add methods, collected,
 * passed on in the next step and then cleared, so a test adds, steps once and reads. Steering is
 * the exception and is written straight through. Ground tests compare the friction index found
 * under the wheels, from a collider's material or from a terrain's texture layer. Templates are
 * altered before spawning, because the car sets itself up from what it finds then.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The wheel part over real physics wheels: what reaches the physics wheel, and from which ground.</summary>
public sealed class WheelTests : DrivingTest
{
    /// <summary>
    /// The half second lets the car settle on its wheels, so that grip and radius values read
    /// afterwards can serve as baselines.
    /// </summary>
    private Velk_CarController ParkedHatchback()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.5f);
        return car;
    }

    /// <summary>
    /// The cut lies between 4 and 6 in size, for both signs. It is a gate and not a subtraction: 6
    /// arrives as 6, not as the excess over the limit.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(6f, 6f)]
    [InlineData(-4f, 0f)]
    [InlineData(-6f, -6f)]
    [InlineData(300f, 300f)]
    public void SmallTorquesAreDropped(float collected, float sent)
    {
        var car = ParkedHatchback();
        var wheel = car.RearAxle!.leftWheelCollider!;   // not driven: only this torque reaches it
        wheel.AddMotorTorque(collected);
        Host.Step(Step);
        Assert.Equal(sent, wheel.WheelCollider!.MotorTorque);
        // Nothing was added for this step, so a 0 shows that the collected torque lasts one step
        // and does not linger.
        Host.Step(Step);
        Assert.Equal(0f, wheel.WheelCollider!.MotorTorque);
    }

    [Fact]
    public void WheelsOfAStoppedEngineGetNoMotorTorque()
    {
        var car = ParkedHatchback();
        car.KillEngine();
        // One step passes with the engine off before torque is offered, so the zero below comes
        // from the stopped engine and not from the moment of switching off.
        Host.Step(Step);
        foreach (var wheel in car.AllWheelColliders) wheel.AddMotorTorque(500f);
        Host.Step(Step);
        Assert.All(car.AllWheelColliders, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        // True means that the torque is to be withheld. This is the check that blocks the 500 even
        // though it is far above the small-torque limit.
        Assert.All(car.AllWheelColliders, w => Assert.True(w.CheckOvertorque()));
    }

    [Fact]
    public void CarWithoutAnEngineChecksOverTorqueAgainstItsMirror()
    {
        var template = CarTemplates.Hatchback();
        // The removal has to be immediate and come before the spawn, so that the car starts up
        // without finding an engine part at all.
        EngineObject.DestroyImmediate(template.GetComponentInChildren<Velk_Engine>(true)!.GameObject);
        // Built without an engine, so without upgrades either.
        EngineObject.DestroyImmediate(template.GetComponentInChildren<Velk_Customizer>(true)!.GameObject);
        var car = Spawn(template, DrivingTestGround.StraightStart);
        var wheel = car.RearAxle!.leftWheelCollider!;
        Run(0.5f);

        // The reset leaves the mirror's engine off: nothing drives the wheels.
        wheel.AddMotorTorque(200f);
        Host.Step(Step);
        // 200 passes the small-torque gate, as the 300 case above shows, so only the engine state
        // can have held it back.
        Assert.Equal(0f, wheel.WheelCollider!.MotorTorque);

        // Whoever drives this car (a replay, a script) says the engine runs: torque goes through.
        car.engineRunning = true;
        wheel.AddMotorTorque(200f);
        Host.Step(Step);
        Assert.Equal(200f, wheel.WheelCollider!.MotorTorque);
        // A car without an engine is a supported build: it must run without reporting a problem.
        Assert.Empty(Problems);
    }

    [Fact]
    public void TwoHandbrakePullsInOneStepAddUpAndSoftenTheSidewaysGrip()
    {
        var car = ParkedHatchback();
        var wheel = car.RearAxle!.leftWheelCollider!;
        // Grip is read before the pull, since the softening is judged relative to it.
        float grip = wheel.WheelCollider!.SidewaysFriction.Stiffness;
        wheel.AddHandbrakeTorque(500f);
        wheel.AddHandbrakeTorque(500f);
        Host.Step(Step);
        Assert.Equal(1000f, wheel.WheelCollider!.BrakeTorque);
        // The factor 0.8 applies once per step, however many pulls were added. Applied per pull it
        // would give 0.64.
        Assert.Equal(grip * 0.8f, wheel.WheelCollider.SidewaysFriction.Stiffness, 4);
        Host.Step(Step);
        Assert.Equal(0f, wheel.WheelCollider.BrakeTorque);
        // Both the brake torque and the softening end with the step that had a pull, so the
        // handbrake must be added again in each step it is held.
        Assert.Equal(grip, wheel.WheelCollider.SidewaysFriction.Stiffness, 4);
    }

    /// <summary>
    /// With wheelbase 2.55 and track 1.5, 30 degrees gives a turning radius of 2.55 / tan 30° =
    /// 4.42. The inner wheel gets atan(2.55 / (4.42 − 0.75)) = 34.8 degrees and the outer atan(2.55
    /// / (4.42 + 0.75)) = 26.3. A positive angle turns right, which makes the right wheel the inner
    /// one. Zero has no finite radius and must still give 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 26.3f, 34.8f)]
    [InlineData(-30f, -34.8f, -26.3f)]
    [InlineData(0f, 0f, 0f)]
    public void AckermannTurnsTheInnerWheelFurther(float angle, float left, float right)
    {
        var car = ParkedHatchback();
        var axle = car.FrontAxle!;
        foreach (var w in new[] { axle.leftWheelCollider!, axle.rightWheelCollider! })
        {
            // Fixed dimensions keep the expected angles independent of the hatchback's own
            // measurements.
            w.wheelbase = 2.55f;
            w.trackWidth = 1.5f;
        }
        axle.leftWheelCollider!.ApplySteering(angle);
        axle.rightWheelCollider!.ApplySteering(angle);
        Assert.Equal(left, axle.leftWheelCollider.WheelCollider!.SteerAngle, 1);
        Assert.Equal(right, axle.rightWheelCollider.WheelCollider!.SteerAngle, 1);
    }

    [Fact]
    public void GroundMaterialComesFromTheColliderUnderTheWheel()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.GrassCentre);
        var elsewhere = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        var unknown = new GameObject("Unknown ground");
        // The slab is 1 m thick, so a centre at -0.49 puts its top at 0.01, the height at which
        // the car is spawned.
        unknown.Transform.Position = new Vector3(150f, -0.49f, 150f);
        var slab = unknown.AddComponent<BoxCollider>();
        slab.Size = new Vector3(10f, 1f, 10f);
        slab.SharedMaterial = new PhysicsMaterial("Ice");
        var onUnknown = Spawn(CarTemplates.Hatchback(), new Vector3(150f, 0.01f, 150f));
        Run(0.5f);

        Assert.All(car.AllWheelColliders, w => Assert.Equal(1, w.groundIndex));
        Assert.All(elsewhere.AllWheelColliders, w => Assert.Equal(0, w.groundIndex));
        // The new material is not in the friction table, so the lookup falls back to entry 0, the
        // same entry the car on the straight gets.
        Assert.All(onUnknown.AllWheelColliders, w => Assert.Equal(0, w.groundIndex));

        // Grass grips less: the table's stiffness is what the physics wheel gets.
        var grass = Velk_RuntimeSettings.VelkGroundMaterialsInstance!.frictions[1];
        Assert.Equal(grass.forwardStiffness, car.FrontAxle!.leftWheelCollider!.WheelCollider!.ForwardFriction.Stiffness, 4);
    }

    // A 100 m terrain whose alphamap is layer 0 on its west half and layer 1 on its east half.
    private static (TerrainData Data, PhysicsMaterial Material) SplitTerrain(Vector3 origin)
    {
        var data = new TerrainData { Size = new Vector3(100f, 10f, 100f) };
        // New arrays hold zeros, so the terrain is flat at the height of its origin.
        data.SetHeights(new float[5, 5]);
        var weights = new float[4, 4, 2];
        // The weights are indexed z first, then x, then layer. Each of the four cells along x
        // covers 25 m, so the border between the layers lies 50 m from the origin.
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
                weights[z, x, x < 2 ? 0 : 1] = 1f;
        data.SetAlphamaps(weights);
        var material = new PhysicsMaterial("Meadow");
        var go = new GameObject("Terrain");
        go.Transform.Position = origin;
        go.AddComponent<Terrain>().TerrainData = data;
        var collider = go.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
        // The material ties the terrain to its row in the friction table, so the same instance
        // must be given to MapTerrainLayers.
        collider.SharedMaterial = material;
        return (data, material);
    }

    /// <summary>
    /// Replaces the terrain rows of the friction table with one that sends layer 0 to friction
    /// entry 0 and layer 1 to entry 1. A wheel's ground index then equals the number of the layer
    /// under it.
    /// </summary>
    private static void MapTerrainLayers(PhysicsMaterial material)
    {
        var table = Velk_RuntimeSettings.VelkGroundMaterialsInstance!;
        table.terrainFrictions = new[]
        {
            new Velk_GroundMaterials.TerrainFrictions
            {
                groundMaterial = material,
                splatmapIndexes = new[]
                {
                    new Velk_GroundMaterials.TerrainFrictions.SplatmapIndexes { index = 0 },
                    new Velk_GroundMaterials.TerrainFrictions.SplatmapIndexes { index = 1 },
                },
            },
        };
    }

    [Fact]
    public void WheelsOnATerrainReadTheTextureLayerUnderThem()
    {
        var origin = new Vector3(500f, 0f, 500f);
        var (_, material) = SplitTerrain(origin);
        MapTerrainLayers(material);
        // 25 m along x falls in cell 1 of 0 to 3, layer 0, and 75 m falls in cell 3, layer 1. Both
        // cars stand far enough from the 50 m border for all their wheels to agree.
        var west = Spawn(CarTemplates.Hatchback(), origin + new Vector3(25f, 0f, 50f));
        var east = Spawn(CarTemplates.Hatchback(), origin + new Vector3(75f, 0f, 50f));
        Run(0.5f);
        Assert.True(Velk_SceneManager.Instance.terrainsInitialized);
        Assert.All(west.AllWheelColliders, w => Assert.Equal(0, w.groundIndex));
        Assert.All(east.AllWheelColliders, w => Assert.Equal(1, w.groundIndex));
    }

    [Fact]
    public void TerrainLookupsClampToTheTerrainAndSkipATerrainWithoutData()
    {
        var origin = new Vector3(500f, 0f, 500f);
        var (_, material) = SplitTerrain(origin);
        MapTerrainLayers(material);
        var manager = Velk_SceneManager.Instance;
        // No car is needed here. The run only gives the scene manager time to record the terrain,
        // which the lookups below rely on.
        Run(0.1f);
        Assert.True(manager.terrainsInitialized);
        var table = Velk_RuntimeSettings.VelkGroundMaterialsInstance!;

        // The far edge and beyond read the edge cells instead of running off the map.
        Assert.Equal(1, Velk_WheelCollider.TerrainGroundIndex(table, manager, material, origin + new Vector3(100f, 0f, 100f)));
        Assert.Equal(1, Velk_WheelCollider.TerrainGroundIndex(table, manager, material, origin + new Vector3(130f, 0f, 50f)));
        Assert.Equal(0, Velk_WheelCollider.TerrainGroundIndex(table, manager, material, origin + new Vector3(-30f, 0f, -30f)));

        // A record whose terrain lost its data is passed over for the next terrain with that material.
        var empty = new GameObject("Empty terrain").AddComponent<Terrain>();
        var broken = new Velk_SceneManager.Terrains { terrain = empty, terrainCollider = material, alphamapWidth = 4, alphamapHeight = 4 };
        // The broken record goes first so that the search meets it before the good one. The point
        // looked up is on layer 1, so the answer cannot be mistaken for a fallback to entry 0.
        manager.terrains = new[] { broken, manager.terrains[0] };
        Assert.Equal(1, Velk_WheelCollider.TerrainGroundIndex(table, manager, material, origin + new Vector3(75f, 0f, 50f)));
        Assert.Empty(Problems);
    }

    [Fact]
    public void TyreHeatStaysBetweenTwentyAndOneHundredTwentyFive()
    {
        var car = ParkedHatchback();
        var driven = car.FrontAxle!.leftWheelCollider!;
        var idle = car.RearAxle!.leftWheelCollider!;
        // One degree under the cap, so that two seconds of wheelspin are sure to reach it.
        driven.totalWheelTemp = 124f;
        car.Stability!.TCS = false;        // keep the wheels spinning for the whole launch
        bool skidded = false;
        // A full-throttle launch spins the driven front wheels.
        Run(2f, () =>
        {
            Pedals(car, throttle: 1f);
            // Remembers a skid from any moment of the run. Without one, the heat check would not
            // show that wheelspin was the source.
            skidded |= driven.isSkidding;
            Assert.InRange(driven.totalWheelTemp, 20f, 125f);
        });
        Assert.True(skidded);
        // Exact values: the driven tyre rests on the upper limit, while the undriven rear one has
        // not left the lower.
        Assert.Equal(125f, driven.totalWheelTemp);
        Assert.Equal(20f, idle.totalWheelTemp);
    }

    [Fact]
    public void FlatTyreRunsSmallerWithHalfTheGripUntilInflated()
    {
        var car = ParkedHatchback();
        var wheel = car.FrontAxle!.leftWheelCollider!;
        float radius = wheel.WheelCollider!.Radius;
        float grip = wheel.WheelCollider.ForwardFriction.Stiffness;

        wheel.Deflate();
        Host.Step(Step);
        Assert.True(wheel.deflated);
        // The smaller radius and the halved grip reach the physics wheel in the step after
        // Deflate, not within the call.
        Assert.Equal(radius * 0.8f, wheel.WheelCollider.Radius, 4);
        Assert.Equal(grip * 0.5f, wheel.WheelCollider.ForwardFriction.Stiffness, 4);

        wheel.Inflate();
        Host.Step(Step);
        Assert.False(wheel.deflated);
        // Inflating must bring back the values recorded at the start, so the flat-tyre factors may
        // not be worked into the stored radius or grip.
        Assert.Equal(radius, wheel.WheelCollider.Radius, 4);
        Assert.Equal(grip, wheel.WheelCollider.ForwardFriction.Stiffness, 4);
    }

    [Fact]
    public void DetachedWheelRollsAwayAndOnlyADetachedWheelComesBackWithARepair()
    {
        var car = ParkedHatchback();
        var wheel = car.FrontAxle!.leftWheelCollider!;
        wheel.Deflate();
        // Repair acts on a wheel only if it has come off. The wheel is left flat here on purpose,
        // for the last check of the test.
        wheel.OnRepair();
        Assert.True(wheel.deflated, "a flat wheel still on the car stays flat");

        wheel.DetachWheel();
        Host.Step(Step);
        Assert.False(wheel.WheelCollider!.Enabled);
        Assert.False(wheel.wheelModel!.GameObject.ActiveSelf);
        // The wheel that came off is a body of its own with a convex collider from its tyre mesh.
        var loose = EngineObject.FindObjectsOfType<Rigidbody>().Single(b => b.Name.StartsWith(wheel.wheelModel.Name, StringComparison.Ordinal));
        var collider = loose.GetComponentInChildren<MeshCollider>()!;
        Assert.True(collider.Convex);
        Assert.True(collider.VertexCount >= 4);
        Run(0.5f);
        // A wheel that was flung upwards, or whose position turned into NaN or infinity, fails
        // here.
        Assert.True(loose.Transform.Position.Y < 1f && Finite(loose.Transform.Position));

        wheel.OnRepair();
        Host.Step(Step);
        Assert.True(wheel.WheelCollider.Enabled);
        Assert.True(wheel.wheelModel!.GameObject.ActiveSelf);
        // The tyre was flat before it came off, so reattaching the wheel also inflates it, unlike
        // the repair at the top.
        Assert.False(wheel.deflated);
    }

    [Fact]
    public void WheelWithoutAModelIsSwitchedOffWithAnError()
    {
        var template = CarTemplates.Hatchback();
        // The first wheel part found in the template is the front left one, as the name in the
        // expected message confirms. The model has to be missing before the spawn for the startup
        // check to see it.
        template.GetComponentInChildren<Velk_WheelCollider>(true)!.wheelModel = null;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        var wheel = car.FrontAxle!.leftWheelCollider!;
        Assert.False(wheel.Enabled);
        Assert.Contains("Wheel model is not selected for Axle_Front_L. Disabling this wheelcollider.", Problems);
    }

    [Fact]
    public void WheelModelsFollowThePhysicsWheels()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        // Throttle and steering together, so that the models have to follow rolling, spin and
        // steering at once.
        Run(3f, () => Pedals(car, throttle: 1f, steer: 0.3f));
        foreach (var wheel in car.AllWheelColliders)
        {
            wheel.WheelCollider!.GetWorldPose(out var position, out _);
            Assert.True(Vector3.Distance(position, wheel.wheelModel!.Position) < 0.05f);
            // After startup wheelModel refers to a pivot object with this name prefix, so code
            // that uses the field moves the pivot.
            Assert.StartsWith("Pivot_", wheel.wheelModel.Name);
        }
        // The spin turns the model about its axle; the steering turns that axle.
        var front = car.FrontAxle!.leftWheelCollider!;
        // Spin is a turn about the model's own X axis and leaves that axis where it is. Its angle
        // to the car's right side, measured about the car's up, is therefore the steering alone.
        var axleDirection = Vector3.Transform(Vector3.UnitX, front.wheelModel!.Rotation);
        float steered = Mathx.SignedAngle(car.Transform.Right, axleDirection, car.Transform.Up);
        // Guards the next check: with no steering, a model that ignored it would match at 0.
        Assert.True(front.WheelCollider!.SteerAngle > 3f);
        Assert.Equal(front.WheelCollider.SteerAngle, steered, 0);
    }
}
