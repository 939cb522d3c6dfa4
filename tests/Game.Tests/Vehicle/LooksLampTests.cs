/*
 * Puts shipped car templates through short simulated drives and measures what lamps, add-ons and
 * trigger zones do over time. Each test spawns its car through DrivingTest, usually lets it
 * settle, then advances the simulation with Run or RunUntil, whose callback sets the inputs again
 * on each step. RunUntil also returns the seconds it took, and the duration checks compare that
 * with a narrow range. Expected values therefore depend on the order of the runs: a later reading
 * starts from the state and elapsed time that the earlier ones left.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The shipped cars' lamps, nitrous, exhaust and police light bar while driving.</summary>
public sealed class LooksLampTests : DrivingTest
{
    /// <summary>
    /// Single throws unless exactly one lamp under the car has this name, so a renamed or
    /// duplicated lamp fails the test here. Inactive children are searched too.
    /// </summary>
    private static float Lamp(Velk_CarController car, string name) =>
        car.GetComponentsInChildren<Velk_Light>(true).Single(l => l.Name == name).LightSource!.Intensity;

    [Fact]
    public void BrakeReverseAndIndicatorLampsFollowTheCar()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        var lights = car.Lights!;
        Run(0.5f);
        // All lights start dark with no input, so a lamp found lit later was lit by the switch or
        // pedal under test.
        Assert.All(car.GetComponentsInChildren<Light>(true), l => Assert.Equal(0f, l.Intensity));

        Run(0.2f, () => Pedals(car, brake: 1f));
        Assert.Equal(1f, Lamp(car, "Brakelight_L"), 3);
        // No callback holds the pedal in this run, so the brake is released and the lamp has to go
        // out within 0.2 s.
        Run(0.2f);
        Assert.Equal(0f, Lamp(car, "Brakelight_L"), 3);

        // Low beams on: no tail lamp on this car, so the rear lamps glow at 0.3.
        lights.lowBeamHeadlights = true;
        Run(0.1f);
        Assert.Equal(2.4f, Lamp(car, "Headlight_L"), 3);
        Assert.Equal(0.3f, Lamp(car, "Brakelight_R"), 3);
        Assert.Equal(0f, Lamp(car, "HighBeam_L"), 3);

        // With automatic reverse off, the explicit shift below is what selects the gear; the 0.8 s
        // run gives it time to complete.
        car.Inputs!.autoReverse = false;
        car.Gearbox!.ShiftReverse();
        Run(0.8f);
        Assert.True(car.reversingNow);
        Assert.Equal(1.4f, Lamp(car, "Reverselight_L"), 3);

        // One blink a second, lit for the first half; the other side stays dark.
        lights.indicatorsLeft = true;
        int lit = 0, frames = 0;
        // Stops by frame count, with 3 s as the upper limit. A lamp lit for half of each blink is
        // on in about 50 of 100 frames, and the range allows two either way.
        RunUntil(() => ++frames > 100, 3f, () =>
        {
            if (Lamp(car, "IndicatorFront_L") > 0.5f) lit++;
            Assert.Equal(0f, Lamp(car, "IndicatorFront_R"));
        });
        Assert.InRange(lit, 48, 52);
        // Cleared first, so that both sides lighting up below can come only from indicatorsAll.
        lights.indicatorsLeft = false;
        lights.indicatorsAll = true;
        Run(0.1f);
        Assert.True(Lamp(car, "IndicatorRear_L") > 0.5f && Lamp(car, "IndicatorRear_R") > 0.5f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void AFullBottleLastsThreeSecondsWaitsTwoAndRefillsInThree()
    {
        var car = Spawn(CarTemplates.SportsCar(), DrivingTestGround.StraightStart);
        Run(1f);
        var nos = car.OtherAddonsManager!.Nos!;
        float used = RunUntil(() => nos.amount <= 0f, 5f, () => { Pedals(car, throttle: 1f); car.Inputs!.nosInput = 1f; });
        Assert.InRange(used, 2.9f, 3.2f);
        // One more step with the button still held: an empty bottle must not count as in use.
        Run(Step, () => { Pedals(car, throttle: 1f); car.Inputs!.nosInput = 1f; });
        Assert.False(nos.nosInUse);

        // Ends just short of the two-second wait, so the bottle must still be empty. The refill
        // timed next then includes the last 0.1 s or so of waiting: about 0.1 + 3 = 3.1 s, inside
        // 3 to 3.3.
        Run(1.9f, () => { Pedals(car); car.Inputs!.nosInput = 0f; });
        Assert.Equal(0f, nos.amount, 2);
        float refill = RunUntil(() => nos.amount >= 1f, 5f, () => Pedals(car));
        Assert.InRange(refill, 3f, 3.3f);
    }

    [Fact]
    public void TheRevCutPopsFlamesForHalfASecondPerLiftOfTheThrottle()
    {
        var car = Spawn(CarTemplates.SportsCar(), DrivingTestGround.StraightStart);
        Run(0.5f);
        var pipe = car.OtherAddonsManager!.Exhausts!.Exhaust[0];
        Assert.True(pipe.flameOnCutOff);
        car.Enabled = false;                // the test holds the drivetrain mirror
        car.engineRunning = true;
        car.engineRPM = 5200f;
        car.throttleInput_V = 0f;
        // popping is also false before the burst begins; flameTime above zero is what shows that a
        // burst has run and ended.
        float popped = RunUntil(() => !pipe.popping && pipe.flameTime > 0f, 2f);
        Assert.InRange(popped, 0.48f, 0.56f);
        // The throttle is still up, so no second burst may start. Only pressing and lifting it
        // again, as below, brings another.
        Run(0.5f);
        Assert.False(pipe.popping);
        car.throttleInput_V = 1f;
        Run(0.1f);
        car.throttleInput_V = 0f;
        Run(0.1f);
        Assert.True(pipe.popping);
    }

    [Fact]
    public void ThePoliceBarFlashesRedInEvenSecondsAndBlueInOddOnes()
    {
        var car = Spawn(CarTemplates.PoliceCar(), DrivingTestGround.StraightStart);
        var bar = car.GetComponentInChildren<Velk_PoliceLights>()!;
        Run(0.3f);
        Assert.Equal(0f, bar.redLights[0].Intensity);
        bar.SetSiren(true);
        int red = 0, blue = 0;
        Run(4f, () =>
        {
            // Whole seconds decide the colour: 2.7 s is cut to 2, remainder 0, red; 3.2 s is cut
            // to 3, remainder 1, blue.
            long second = (long)Time.GameTimeAsDouble % 2;
            if (bar.redLights[0].Intensity > 0.5f) { red++; Assert.Equal(0, second); }
            if (bar.blueLights[0].Intensity > 0.5f) { blue++; Assert.Equal(1, second); }
        });
        // The colour checks above run only on lit frames, so these counts prove that they ran for
        // both colours.
        Assert.True(red > 10 && blue > 10, red + " red and " + blue + " blue frames");
        bar.SetSiren(false);
        Run(0.04f);
        Assert.Equal(0f, bar.redLights[0].Intensity + bar.blueLights[0].Intensity, 3);
    }

    [Fact]
    public void AGasStationRefuelsACarOncePerStepWhateverItHasInside()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        var station = new GameObject("Gas Station");
        station.Transform.Position = DrivingTestGround.StraightStart + new Vector3(0f, 1f, 0f);
        var zone = station.AddComponent<BoxCollider>();
        zone.Size = new Vector3(8f, 4f, 10f);
        zone.IsTrigger = true;
        station.AddComponent<Velk_GasStation>();
        Run(0.5f);
        var tank = car.OtherAddonsManager!.FuelTank!;
        tank.fuelTankCapacity = 10f;
        // Two seconds add 2 units, from 10 to 12, so the rate is one unit a second for the car as
        // a whole. The brake keeps it inside the zone.
        Run(2f, () => Pedals(car, brake: 1f));
        Assert.Equal(12f, tank.fuelTankCapacity, 0.1f);
        // The level has to stop at fuelTankCapacityDefault however long the car stays.
        Run(60f, () => Pedals(car, brake: 1f));
        Assert.Equal(tank.fuelTankCapacityDefault, tank.fuelTankCapacity, 3);
    }

    [Fact]
    public void OnlyThePlayersCarOpensTheCustomisationPanel()
    {
        var ui = new GameObject("Velk_Canvas").AddComponent<Velk_UIManager>();
        ui.customization = new GameObject("Customization", ui.Transform);
        ui.customization.SetActive(false);
        GameObject Station(Vector3 at)
        {
            var go = new GameObject("Customisation Station");
            go.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
            var zone = go.AddComponent<BoxCollider>();
            zone.Size = new Vector3(6f, 3f, 8f);
            zone.IsTrigger = true;
            go.AddComponent<Velk_CustomizationStation>();
            return go;
        }
        var start = DrivingTestGround.StraightStart;
        Station(start + new Vector3(0f, 0f, 20f));
        // The 12 m sideways gap is wider than the 6 m zones, so each car meets only the station
        // ahead of it.
        var other = Spawn(CarTemplates.SportsCar(), start + new Vector3(12f, 0f, 0f));
        Station(other.Transform.Position + new Vector3(0f, 0f, 20f));
        var player = Spawn(CarTemplates.Hatchback(), start);
        Velk_SceneManager.Instance.RegisterPlayer(player);
        Run(0.3f);

        Run(4f, () => Pedals(other, throttle: 0.6f));
        // The zone is 8 m deep and centred 20 m ahead, so it begins at 16 m. Passing 17 m proves
        // the car went in; otherwise a closed panel would show nothing.
        Assert.True(other.Transform.Position.Z > start.Z + 17f, "the other car reached its station");
        Assert.False(ui.customization.ActiveSelf);
        RunUntil(() => ui.customization.ActiveSelf, 6f, () => Pedals(player, throttle: 0.6f));
        Assert.True(ui.customization.ActiveSelf);
    }

    [Theory]
    [InlineData(40f, true)]      // a barrier takes a blow of hundreds of N·s
    [InlineData(0.5f, false)]    // a light cone takes far under 100
    public void AHardHitClearsAPropThreeSecondsLater(float mass, bool cleared)
    {
        var prop = new GameObject("Prop");
        prop.Transform.Position = DrivingTestGround.StraightStart + new Vector3(0f, 0.5f, 15f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.4f);
        prop.AddComponent<Rigidbody>().Mass = mass;
        prop.AddComponent<Velk_Prop>();
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        RunUntil(() => car.Transform.Position.Z > DrivingTestGround.StraightStart.Z + 16f, 8f, () => Pedals(car, throttle: 1f));
        // The prop stands at 15 m and the car has just passed 16 m. Checks 2 s and 4 s later fall
        // on either side of the three-second delay.
        Run(2f);
        Assert.True(prop);
        Run(2f);
        Assert.Equal(!cleared, (bool)prop);
    }
}
