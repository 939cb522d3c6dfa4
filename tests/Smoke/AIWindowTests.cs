using System.Text.RegularExpressions;
using Xunit;

namespace Smoke;

/// <summary>The city's AI drivers in the real app: a sports car lapping a block, a truck towing its trailer.</summary>
public sealed class AIWindowTests() : WindowTest("ai")
{
    private const int AITruckScene = 181;

    private static List<(int Passed, string Trailer)> Reports(string output, string car) =>
        Regex.Matches(output, @"\[AIShowcase\] " + car + @": lap \d+, waypoints passed (\d+), -?\d+ km/h, trailer (\w+)")
            .Select(m => (int.Parse(m.Groups[1].Value), m.Groups[2].Value))
            .ToList();

    [SkippableFact]
    public async Task TheAICarDrivesItsBlockAndTheTruckTowsItsTrailer()
    {
        Skip.IfNot(AppRunner.HasDisplay, AppRunner.NoDisplayReason);
        // 0.05 s of game time a frame: 10 s of driving in 200 frames, whatever the machine's frame rate.
        // Both AI cars drive in the scene; the camera follows the truck.
        // Every frame drawn: with the frames between shots left undrawn, the truck's run stalled now and
        // then on a loaded machine (cause not found yet).
        var (shot, run) = await AppRunner.ShotAndOutputAsync(Dir, "ai-truck", 200, "--scene", AITruckScene.ToString(), "--frame-time", "0.05");

        var car = Reports(run.Output, "AI SportsCar");
        Assert.True(car.Count > 4, "no reports from the AI car:\n" + run.Output);
        // 10 s at up to 50 km/h down the block's first side: a waypoint every 20 m or less.
        Assert.True(car[^1].Passed >= 4, "the AI car passed only " + car[^1].Passed + " waypoints");

        var truck = Reports(run.Output, "AI Truck");
        Assert.Equal("on", truck[^1].Trailer);
        Assert.True(truck[^1].Passed >= 2, "the truck passed only " + truck[^1].Passed + " waypoints");

        Assert.True(shot.DistinctColours > 50, "the frame is nearly flat: " + shot.DistinctColours + " colours");
    }
}
