using System.Globalization;
using System.Text;
using Content;
using Engine;
using Game.Traffic;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The same scene with the same inputs, run twice in one process, must end in the same state: any
/// difference is hidden state carried between runs (a static left over, a cache, wall-clock time).
/// </summary>
public sealed class DeterminismTests : VehicleTest
{
    [Theory]
    [InlineData(ContentScenes.TrafficCity)]
    [InlineData(ContentScenes.Gameplay)]
    public void TheWholeTickIsTheSameTwiceOver(int scene)
    {
        string first = Run(scene), second = Run(scene);
        Assert.Equal(first, second);
        Assert.Contains("moving", first);
    }

    /// <summary>60 s of game time with the player holding the throttle and a steady left turn; every car's pose and speed.</summary>
    private static string Run(int scene)
    {
        using var host = new GameHost();
        Prefs.UseMemory();
        WorkerTasks.RunInline = true;
        ContentScenes.RegisterAll();
        Assert.True(host.LoadSceneNow(scene));
        for (int frame = 0; frame < 3000; frame++)
        {
            var player = Velk_SceneManager.Existing;
            var car = player == null ? null : player.activePlayerVehicle;
            if (car && car!.Inputs is { } input)
            {
                input.throttleInput = 1f;
                input.steerInput = frame % 500 < 250 ? 0.3f : -0.3f;
            }
            host.Step(0.02f);
        }

        var state = new StringBuilder();
        int moving = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            var v = rb.Velocity;
            state.Append(rb.GameObject.Name).Append(' ')
                .Append(string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z }
                    .Select(f => f.ToString("R", CultureInfo.InvariantCulture))))
                .Append('\n');
            if (v.Length() > 1f) moving++;
        }
        foreach (var car in EngineObject.FindObjectsOfType<Plin_CarController>())
            state.Append(car.GameObject.Name).Append(" traffic ").Append(car.currentSpeed.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return state.Append(moving > 0 ? "moving" : "still").ToString();
    }
}
