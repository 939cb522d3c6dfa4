/*
 * Checks the dashboard through its numbers: the needle's angle for a value given to Operate, and
 * the fills that Velk_UIManager takes from the registered player's car. The needle test calls
 * Operate directly and runs no frames. The fill test registers the car, lets a few frames pass,
 * then writes the levels and reads the images two frames later.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The dashboard's needle and fills on the player's car.</summary>
public sealed class VehicleGaugeTests : VehicleTest
{
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(1000f, 5.5f)]
    [InlineData(4000f, -68f)]
    public void TheNeedleTurnsFromWhereItWasAuthoredByTheValue(float rpm, float angle)
    {
        var needle = new GameObject("Needle");
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var gauge = new Velk_UIManager.SpeedOMeter { needle = needle };
        // An earlier value turns the needle to 17.75°, so the next call must start from the
        // authored 30° and not from there: 30 - 0.0245 × 4000 = -68.
        gauge.Operate(500f);
        gauge.Operate(rpm);
        Assert.Equal(30f, gauge.defRotation, 3);
        // DeltaAngle gives a signed angle, so a reading of 292° compares as -68°.
        Assert.Equal(angle, Mathx.DeltaAngle(0f, needle.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void TheFillsFollowTheCarsNitrousFuelAndRevs()
    {
        var template = Content.Vehicles.CarTemplates.Hatchback();
        var car = EngineObject.Instantiate(template);
        var ui = new GameObject("Canvas").AddComponent<Velk_UIManager>();
        ui.NOS = new GameObject("NOS", ui.Transform).AddComponent<Image>();
        ui.gas = new GameObject("Fuel", ui.Transform).AddComponent<Image>();
        ui.RPM = new GameObject("RPM", ui.Transform).AddComponent<Image>();
        Velk_SceneManager.Instance.RegisterPlayer(car);
        Host.RunFrames(3, 0.02f);
        var addons = car.OtherAddonsManager!;
        addons.Nos!.timer = 1.5f;
        addons.Nos.regenerateTimer = 0f;
        addons.FuelTank!.fuelTankCapacity = 15f;
        Host.RunFrames(2, 0.02f);
        Assert.Equal(0.5f, ui.NOS.FillAmount, 2);
        Assert.Equal(0.25f, ui.gas.FillAmount, 2);
        Assert.Equal(car.engineRPM / car.maxEngineRPM, ui.RPM.FillAmount, 2);
    }
}
