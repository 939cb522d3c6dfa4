using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Game.Tests;

/// <summary>Cars with their audio part on the test ground; no audio device, so the mixer runs on its headless clock.</summary>
public abstract class VehicleAudioTest : DrivingTest
{
    /// <summary>A car whose controller is off, so the values the audio reads are set by the test.</summary>
    protected Velk_CarController HandSetCar(Velk_CarController template)
    {
        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(0.2f);
        car.Enabled = false;
        return car;
    }

    protected static Velk_Audio AudioOf(Velk_CarController car) => car.Audio!;

    /// <summary>The live sources under the audio part named after the clip, newest last.</summary>
    protected static AudioSource[] Sources(Velk_CarController car, string clipName) =>
        AudioOf(car).GetComponentsInChildren<AudioSource>(true).Where(s => s && s.GameObject.Name == clipName).ToArray();

    protected static AudioSource? Source(Velk_CarController car, string clipName) => Sources(car, clipName).LastOrDefault();

    /// <summary>A fixed wall, 12 m wide, across x (m) with its near face at z (m).</summary>
    protected static void Wall(float z, float x = 0f)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(x, 1.5f, z + 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 1f);
    }
}
