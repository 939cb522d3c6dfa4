using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Content;

/// <summary>
/// What the player meets on the test ground besides the run: an AI sports car lapping a block beside
/// the straight, slowing in a brake zone on its far side.
/// </summary>
public static class DrivingShowcase
{
    /// <summary>The block the AI car laps: right of the straight, clear of the run, the ramp and the boxes.</summary>
    public static readonly Vector3[] Block =
    {
        new(20f, 0f, -160f), new(20f, 0f, -50f), new(75f, 0f, -50f), new(75f, 0f, -160f),
    };

    public static void Build()
    {
        var route = AIDriving.Loop("AI Route: Block", Block, 60f, 30f);
        AIDriving.BrakeZone("AI Brake Zone: Block", new Vector3(75f, 0f, -105f), new Vector3(12f, 3f, 30f), 35f);
        var template = AIDriving.WithDriver(CarTemplates.SportsCar(), ai =>
        {
            ai.waypointsContainer = route;
            ai.nextWaypointPassDistance = 10;
        });
        var car = EngineObject.Instantiate(template, Block[0], Quaternion.Identity);
        car.Name = "AI SportsCar";
    }
}
