using System.Numerics;
using Content.Characters;
using Engine;
using Kits.Character;

namespace Game.Tests;

/// <summary>
/// Characters on a flat 100 m floor whose top is at y = 0, stepped at 50 frames a second (one physics
/// step per frame).
/// </summary>
public abstract class CharacterTest : VehicleTest
{
    protected const float Step = 0.02f;

    protected readonly GameObject Floor;

    protected CharacterTest()
    {
        Floor = Block("Floor", new Vector3(0f, -1f, 0f), new Vector3(100f, 2f, 100f));
    }

    /// <summary>A static box (centre and size in metres).</summary>
    protected static GameObject Block(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    protected static CharacterLocomotion SpawnCitizen(Vector3 position, Type[]? abilities = null, float yaw = 0f) =>
        EngineObject.Instantiate(CharacterTemplates.Citizen("Citizen", FigureRole.Pedestrian, abilities), position, Mathx.Euler(0f, yaw, 0f));

    protected static CharacterLocomotion SpawnPlayer(Vector3 position) =>
        EngineObject.Instantiate(CharacterTemplates.Player(), position, Quaternion.Identity);

    protected void Run(float seconds, Action? beforeEachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            beforeEachFrame?.Invoke();
            Host.Step(Step);
        }
    }

    /// <summary>Steps until the condition holds or the time (s) runs out; returns whether it held.</summary>
    protected bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += Step)
        {
            if (done()) return true;
            Host.Step(Step);
        }
        return done();
    }

    protected static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
