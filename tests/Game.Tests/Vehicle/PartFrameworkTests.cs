/*
 * Checks how car parts and add-ons find their Velk_CarController or Velk_OtherAddons, end up in
 * its slots and are switched on or off. Most tests build a template and instantiate it, so the
 * parts wake as a finished copy; others add components to live objects one at a time to control
 * the order of waking. A slot can be filled by a direct-child search or by the part registering
 * itself, and many hierarchies here are shaped so that only one of the two can succeed. Tests that
 * end with an empty Problems also require registration to be silent.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class PartFrameworkTests : VehicleTest
{
    // Two levels below the car, where the car's own direct-child lookups can't see it.
    private static Component AddDeep(Transform car, Type partType)
    {
        var holder = new GameObject("Holder", car);
        return new GameObject(partType.Name, holder.Transform).AddComponent(partType);
    }

    [Theory]
    [InlineData(typeof(Velk_Engine), "Engine")]
    [InlineData(typeof(Velk_Clutch), "Clutch")]
    [InlineData(typeof(Velk_Gearbox), "Gearbox")]
    [InlineData(typeof(Velk_Differential), "Differential")]
    [InlineData(typeof(Velk_Axles), "AxleManager")]
    [InlineData(typeof(Velk_AeroDynamics), "AeroDynamics")]
    [InlineData(typeof(Velk_Audio), "Audio")]
    [InlineData(typeof(Velk_Input), "Inputs")]
    [InlineData(typeof(Velk_Lights), "Lights")]
    [InlineData(typeof(Velk_Stability), "Stability")]
    [InlineData(typeof(Velk_Damage), "Damage")]
    [InlineData(typeof(Velk_Particles), "Particles")]
    [InlineData(typeof(Velk_Customizer), "Customizer")]
    [InlineData(typeof(Velk_Lod), "LOD")]
    [InlineData(typeof(Velk_OtherAddons), "OtherAddonsManager")]
    public void DeepPartRegistersInTheCarsCache(Type partType, string slot)
    {
        // The part goes into the template, but the copy made from it is what gets checked, so
        // registration has to work on instantiated objects.
        var template = GameObject.CreateTemplate("Car");
        template.AddComponent<Velk_CarController>();
        AddDeep(template.Transform, partType);

        var car = EngineObject.Instantiate(template).GetComponent<Velk_CarController>()!;
        // Compares the exact type, so a subclass does not count, and Single fails if the copy
        // holds two such parts.
        var part = car.GetComponentsInChildren<Component>(true).Single(c => c.GetType() == partType);

        // The slot is read by its property name through reflection. Renaming a property on the
        // controller therefore breaks its row when the test runs, not at compile time.
        Assert.Same(part, typeof(Velk_CarController).GetProperty(slot)!.GetValue(car));
        Assert.True(((Behaviour)part).Enabled);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(typeof(Velk_Recorder), "Recorder")]
    [InlineData(typeof(Velk_Exhausts), "Exhausts")]
    [InlineData(typeof(Velk_Limiter), "Limiter")]
    [InlineData(typeof(Velk_Nos), "Nos")]
    [InlineData(typeof(Velk_TrailerAttacher), "TrailAttacher")]
    [InlineData(typeof(Velk_Visual_Dashboard), "Dashboard")]
    [InlineData(typeof(Velk_Exterior_Cameras), "ExteriorCameras")]
    [InlineData(typeof(Velk_AI), "AI")]
    [InlineData(typeof(Velk_WheelBlur), "WheelBlur")]
    [InlineData(typeof(Velk_FuelTank), "FuelTank")]
    [InlineData(typeof(Velk_BodyTilt), "BodyTilt")]
    public void AddonRegistersInTheRegistryOrIsSwitchedOffSilentlyWithoutOne(Type addonType, string slot)
    {
        // The same add-on is tried twice: first in a car that has a Velk_OtherAddons, then in a
        // bare one without it.
        var withRegistry = VehicleTemplates.MinimalCar();
        AddDeep(withRegistry.Transform, addonType);
        var car = EngineObject.Instantiate(withRegistry);
        var addon = (Behaviour)car.GetComponentsInChildren<Component>(true).Single(c => c.GetType() == addonType);
        Assert.Same(addon, typeof(Velk_OtherAddons).GetProperty(slot)!.GetValue(car.OtherAddonsManager));
        Assert.True(addon.Enabled);

        var bare = GameObject.CreateTemplate("Bare");
        bare.AddComponent<Velk_CarController>();
        AddDeep(bare.Transform, addonType);
        var bareCar = EngineObject.Instantiate(bare).GetComponent<Velk_CarController>()!;
        var orphan = (Behaviour)bareCar.GetComponentsInChildren<Component>(true).Single(c => c.GetType() == addonType);
        // Without a registry the add-on switches itself off. The Problems check below covers both
        // cars, so it must do this without logging.
        Assert.False(orphan.Enabled);
        Assert.Empty(Problems);
    }

    [Fact]
    public void AxlesJoinTheManagersListOnceAndLightsTheirManager()
    {
        var template = VehicleTemplates.MinimalCar();
        AddPart<Velk_Lights>(template.Transform, "Lights");
        AddDeep(template.Transform, typeof(Velk_Light));
        var car = EngineObject.Instantiate(template);
        Host.RunFrames(2);

        // The list keeps the order of the axles in the hierarchy, front before rear.
        Assert.Equal(new[] { "Axle_Front", "Axle_Rear" }, car.AxleManager!.Axles.Select(a => a.Name));
        // Initializing an axle that has already registered must not add it again: the count stays
        // at 2.
        car.GetComponentInChildren<Velk_Axle>()!.Initialize(car);
        Assert.Equal(2, car.AxleManager.Axles.Count);
        // The lamp sits two levels below the car and outside the Lights object, so it can have
        // reached this list only by registering.
        Assert.Single(car.Lights!.lights);
    }

    [Fact]
    public void EngineTwoLevelsDownIsFoundOnlyOnceItHasRegistered()
    {
        var root = new GameObject("Car");
        var car = root.AddComponent<Velk_CarController>();
        var holder = new GameObject("Holder", root.Transform);
        var deep = new GameObject("Engine", holder.Transform);
        // Reads the slot before any engine exists. The miss must not be remembered, or the engine
        // added next would stay hidden.
        Assert.Null(car.Engine);

        // The objects are live, so the engine registers as soon as it is added, and the slot is
        // right on the next line.
        var engine = deep.AddComponent<Velk_Engine>();
        Assert.Same(engine, car.Engine);
    }

    [Fact]
    public void DirectChildLookupTakesTheFirstChildInOrderAndNeverLooksDeeper()
    {
        var root = GameObject.CreateTemplate("Root");
        // A decoy: the search covers the children of the transform it is given, so an engine on
        // the root itself must be skipped.
        root.AddComponent<Velk_Engine>();
        var a = new GameObject("A", root.Transform);
        // A second decoy, one level too deep. A comes before B among the children, yet B is the
        // first direct child that carries an engine.
        new GameObject("A1", a.Transform).AddComponent<Velk_Engine>();
        var b = new GameObject("B", root.Transform).AddComponent<Velk_Engine>();
        var c = new GameObject("C", root.Transform);
        // An inactive child still counts for the lookup.
        c.SetActive(false);
        c.AddComponent<Velk_Clutch>();

        Assert.Same(b, Velk_TryGetComponentInChildren.Get<Velk_Engine>(root.Transform));
        Assert.Same(c.GetComponent<Velk_Clutch>(), Velk_TryGetComponentInChildren.Get<Velk_Clutch>(root.Transform));
        Assert.Null(Velk_TryGetComponentInChildren.Get<Velk_Gearbox>(root.Transform));
        // A1 carries an engine but has no children, so searching from it finds nothing.
        Assert.Null(Velk_TryGetComponentInChildren.Get<Velk_Engine>(a.Transform.Find("A1")!));
    }

    /// <summary>
    /// Each row lists the left wheels' z in axle order, then the expected front and rear index,
    /// with -1 for none. In { 0.5, -2, 2 } the largest z is at index 2 and the smallest at index 1,
    /// hence 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.3f, -1.3f }, 0, 1)]
    [InlineData(new[] { -1.3f, 1.3f }, 1, 0)]
    [InlineData(new[] { 2f, 0.5f, -2f }, 0, 2)]
    [InlineData(new[] { 0.5f, -2f, 2f }, 2, 1)]
    [InlineData(new[] { 1f, 1f }, 1, 1)]        // equal z: the later axle wins
    [InlineData(new[] { 1.3f }, -1, -1)]        // one axle: neither
    public void FrontAndRearAxlesFollowTheLeftWheelsLocalZ(float[] zs, int front, int rear)
    {
        var template = GameObject.CreateTemplate("Car");
        template.AddComponent<Velk_CarController>();
        var manager = new GameObject("Axles", template.Transform);
        manager.AddComponent<Velk_Axles>();
        for (int i = 0; i < zs.Length; i++)
        {
            var axle = AddPart<Velk_Axle>(manager.Transform, "Axle" + i);
            axle.leftWheelCollider = AddPart<Velk_WheelCollider>(axle.Transform, "Left" + i);
            // Only the wheel is moved, the axle object is not, so the wheel's local z alone
            // decides which axle is front and which is rear.
            axle.leftWheelCollider.Transform.LocalPosition = new Vector3(-0.8f, 0f, zs[i]);
        }
        var car = EngineObject.Instantiate(template).GetComponent<Velk_CarController>()!;
        var axles = car.AxleManager!.Axles;

        Assert.Equal(front < 0 ? null : axles[front], car.FrontAxle);
        Assert.Equal(rear < 0 ? null : axles[rear], car.RearAxle);
    }

    [Fact]
    public void AxleListsAreTheCarsOwnRefilledOnEveryRead()
    {
        var car = SpawnMinimalCar();
        var powered = car.PoweredAxles;
        Assert.Equal(new[] { "Axle_Rear" }, powered.Select(a => a.Name));
        Assert.Equal(new[] { "Axle_Front", "Axle_Rear" }, car.BrakedAxles.Select(a => a.Name));
        Assert.Equal(new[] { "Axle_Front" }, car.SteeredAxles.Select(a => a.Name));

        // The property hands out one list and refills it when read. The reference taken earlier
        // shows the second axle only because the next line reads PoweredAxles again, so code that
        // keeps the list must expect it to change.
        car.AxleManager!.Axles[0].isPower = true;
        Assert.Same(powered, car.PoweredAxles);
        Assert.Equal(2, powered.Count);
        // Two powered axles share one differential, so the count follows differentials and not
        // axles.
        Assert.Equal(1, car.ActiveDifferentials);
        // An inactive differential no longer counts, although the car still has it.
        car.Differential!.GameObject.SetActive(false);
        Assert.Equal(0, car.ActiveDifferentials);
    }

    [Fact]
    public void ReEnablingACarClearsPartsAndZeroesTheDriveState()
    {
        var car = SpawnMinimalCar();
        Host.RunFrames(3);
        var engine = car.Engine!;
        var clutch = car.Clutch!;
        // Every value is moved away from its resting state, so a field that the reset misses shows
        // up in the checks below.
        car.engineRPM = 5000f; car.currentGear = 3; car.currentGearRatio = 1.66f; car.direction = -1;
        car.throttleInput_P = 1f; car.gearInput_V = 1f; car.lowBeamLights = true; car.reversingNow = true;
        engine.engineRPM = 6500f; engine.cutFuel = true; engine.fuelInput = 1f;
        clutch.clutchInput = 0f; clutch.receivedTorqueAsNM = 250f;

        // Deactivating the car already clears its parts: fuel is no longer cut and the clutch
        // input goes from 0 back to 1.
        car.GameObject.SetActive(false);
        Assert.False(engine.cutFuel);
        Assert.Equal(1f, clutch.clutchInput);
        // Dirtied again while the car is off, so that the checks after reactivation prove a second
        // reset and do not just see the result of the first.
        engine.cutFuel = true;
        clutch.clutchInput = 0f;

        car.GameObject.SetActive(true);
        Assert.False(engine.cutFuel);
        Assert.Equal(750f, engine.engineRPM);   // running: back to idle
        Assert.Equal(0f, engine.fuelInput);
        Assert.Equal(1f, clutch.clutchInput);
        Assert.Equal(0f, clutch.receivedTorqueAsNM);
        // The three ratios and the direction rest at 1, not 0, while rpm and gear go to zero.
        Assert.Equal((0f, 0, 1f, 1f, 1f, 1), (car.engineRPM, car.currentGear, car.currentGearRatio, car.lastGearRatio, car.differentialRatio, car.direction));
        Assert.Equal((0f, 0f, false, false), (car.throttleInput_P, car.gearInput_V, car.lowBeamLights, car.reversingNow));
    }

    /// <summary>
    /// Unlike the engine in the next test, these types must stay enabled when no car is above them.
    /// </summary>
    [Theory]
    [InlineData(typeof(Velk_Light))]
    [InlineData(typeof(Velk_TrailerAttacher))]
    [InlineData(typeof(Velk_WheelSlipParticles))]
    public void PartsThatMayLiveOutsideACarStayOnQuietly(Type partType)
    {
        var lamp = new GameObject("Street lamp");
        var part = (Behaviour)lamp.AddComponent(partType);
        // Running two frames shows that their updates also cope without a car and log nothing.
        Host.RunFrames(2);
        Assert.True(part.IsActiveAndEnabled);
        Assert.Empty(Problems);
    }

    [Fact]
    public void PartWithoutACarLogsAndSwitchesOff()
    {
        // Adding the part is enough: it looks for a car as it wakes, finds none, logs an error and
        // disables itself.
        var engine = new GameObject("Loose engine").AddComponent<Velk_Engine>();
        Assert.False(engine.Enabled);
        Assert.True(Logged.Contains("Couldn't find Velk_CarController in parent, this component named Loose engine is disabled!", LogLevel.Error));

        var clutch = new GameObject("Loose clutch").AddComponent<Velk_Clutch>();
        // Calling Register with a null car takes another path with its own message, which names
        // both the object and its type. Both texts are matched as written, so rewording either
        // message breaks this test.
        clutch.Register(null, clutch);
        Assert.True(Logged.Contains("This component named Loose clutch (Velk_Clutch) is missing Velk_CarController on parent. Be sure this component is a child object of the Velk_CarController!", LogLevel.Error));
    }

    [Fact]
    public void SingletonReadTwiceInAnEmptySceneMakesOneObjectNamedAfterItsType()
    {
        var first = Velk_SceneManager.Instance;
        var second = Velk_SceneManager.Instance;
        Assert.Same(first, second);
        Assert.Equal("Velk_SceneManager", first.Name);
        Assert.Single(EngineObject.FindObjectsOfType<Velk_SceneManager>());

        // Instance must not hold on to a destroyed object. Once this one is gone, the next read
        // has to return the manager placed by hand, whatever its object is called.
        EngineObject.DestroyImmediate(first.GameObject);
        var placed = new GameObject("Registry").AddComponent<Velk_SceneManager>();
        Assert.Same(placed, Velk_SceneManager.Instance);
    }
}

/// <summary>Registration must end the same whatever order the car's objects wake in.</summary>
public sealed class WakeOrderTests : VehicleTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AxleAndAddonEndRegisteredAndOnWhetherTheyWakeBeforeOrAfterTheirManager(bool managerFirst)
    {
        // Built live in the scene, so each component wakes the moment it is added.
        var root = new GameObject("Car");
        var car = root.AddComponent<Velk_CarController>();
        var axlesObject = new GameObject("Axles", root.Transform);
        var axleObject = new GameObject("Axle", axlesObject.Transform);
        var addonsObject = new GameObject("Addons", root.Transform);
        var nosObject = new GameObject("Nos", addonsObject.Transform);
        var offObject = new GameObject("Limiter", addonsObject.Transform);

        Velk_Axle axle; Velk_Nos nos; Velk_Limiter limiter;
        if (managerFirst)
        {
            axlesObject.AddComponent<Velk_Axles>();
            addonsObject.AddComponent<Velk_OtherAddons>();
            axle = axleObject.AddComponent<Velk_Axle>();
            nos = nosObject.AddComponent<Velk_Nos>();
            limiter = offObject.AddComponent<Velk_Limiter>();
            // Switched off by its owner after registering; it must still be off at the end.
            limiter.Enabled = false;
        }
        else
        {
            // No manager exists yet, so these three cannot register and switch themselves off for
            // now.
            axle = axleObject.AddComponent<Velk_Axle>();
            nos = nosObject.AddComponent<Velk_Nos>();
            limiter = offObject.AddComponent<Velk_Limiter>();
            Assert.False(axle.Enabled);
            limiter.Enabled = true;      // registration switched it off; its owner's choice comes next
            // Off by registration and off by choice look alike from outside. Turning the limiter
            // on and off again makes this the owner's choice, which the manager added below must
            // respect.
            limiter.Enabled = false;
            // Waking the managers last makes them collect the parts already waiting and switch on
            // those that registration had disabled.
            axlesObject.AddComponent<Velk_Axles>();
            addonsObject.AddComponent<Velk_OtherAddons>();
        }

        Assert.True(axle.IsActiveAndEnabled);
        Assert.True(nos.IsActiveAndEnabled);
        Assert.Contains(axle, car.AxleManager!.Axles);
        Assert.Same(nos, car.OtherAddonsManager!.Nos);
        Assert.False(limiter.Enabled);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TemplateCopiesRegisterEveryPartWhereverTheManagerSitsAmongItsSiblings(bool managerFirst)
    {
        var template = GameObject.CreateTemplate("Car");
        template.AddComponent<Velk_CarController>();
        // The flag moves only the add-on registry, placing it before or after the Nos among the
        // car's children.
        if (managerFirst) AddPart<Velk_OtherAddons>(template.Transform, "Addons");
        AddPart<Velk_Nos>(template.Transform, "Nos");
        AddPart<Velk_Axle>(template.Transform, "Axle");
        // In both rows the axle comes before its manager and is its sibling, not its child, so it
        // always has to be gathered from elsewhere in the car.
        AddPart<Velk_Axles>(template.Transform, "Axles");
        if (!managerFirst) AddPart<Velk_OtherAddons>(template.Transform, "Addons");

        var car = EngineObject.Instantiate(template).GetComponent<Velk_CarController>()!;
        var nos = car.GetComponentInChildren<Velk_Nos>(true)!;
        var axle = car.GetComponentInChildren<Velk_Axle>(true)!;
        Assert.True(nos.IsActiveAndEnabled);
        Assert.True(axle.IsActiveAndEnabled);
        Assert.Same(nos, car.OtherAddonsManager!.Nos);
        Assert.Contains(axle, car.AxleManager!.Axles);
    }

    [Fact]
    public void PartThatWokeBeforeItsCarComesOnWhenTheCarGathersIt()
    {
        var root = new GameObject("Car");
        var engine = new GameObject("Engine", root.Transform).AddComponent<Velk_Engine>();
        // With no car above it yet, the engine has switched itself off.
        Assert.False(engine.Enabled);

        var car = root.AddComponent<Velk_CarController>();
        // Adding the car reverses that: it gathers the engine, enables it, fills its own slot and
        // sets the engine's reference back to the car.
        Assert.True(engine.IsActiveAndEnabled);
        Assert.Same(engine, car.Engine);
        Assert.Same(car, engine.CarController);
    }
}

/// <summary>
/// Covers the two ways a Velk_OtherAddons slot gets its value, the add-on's own registration and a
/// search of the registry's direct children, and what a read returns when neither has found
/// anything.
/// </summary>
public sealed class AddonRegistryTests : VehicleTest
{
    [Fact]
    public void AddonDeeperThanTheRegistrysChildrenIsFoundOnlyAfterItRegisters()
    {
        var root = new GameObject("Car");
        root.AddComponent<Velk_CarController>();
        var registry = new GameObject("Addons", root.Transform).AddComponent<Velk_OtherAddons>();
        var holder = new GameObject("Holder", registry.Transform);
        var deep = new GameObject("Nos", holder.Transform);
        Assert.Null(registry.Nos);

        // The holder puts this add-on out of reach of the direct-child search, so the slot can
        // only be filled by its registration.
        var nos = deep.AddComponent<Velk_Nos>();
        Assert.Same(nos, registry.Nos);
    }

    [Fact]
    public void AbsentAddonIsLookedUpAgainOnEveryRead()
    {
        var car = SpawnMinimalCar();
        var registry = car.OtherAddonsManager!;
        Assert.Null(registry.FuelTank);
        // Read twice on purpose: an earlier miss must not settle the answer for later reads.
        Assert.Null(registry.FuelTank);

        // Added as a direct child of the registry, outside any car lookup: the next read finds it.
        var tankObject = new GameObject("Fuel", registry.Transform);
        // Inactive, so the tank does not wake and register when it is added. Only the search made
        // by the next read can find it.
        tankObject.SetActive(false);
        var tank = tankObject.AddComponent<Velk_FuelTank>();
        Assert.Same(tank, registry.FuelTank);

        // The slot held this tank a moment ago; after its destruction a read must give null again
        // and not the dead object.
        EngineObject.DestroyImmediate(tankObject);
        Assert.Null(registry.FuelTank);
    }
}
