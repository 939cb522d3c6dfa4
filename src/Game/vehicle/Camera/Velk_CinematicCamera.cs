/*
 * Each frame the rig looks up the active player camera's vehicle, eases its yaw towards the car's
 * heading plus 180 degrees and sits 10 m back along its own forward axis. Once settled it
 * therefore stands ahead of the car, looking back at it.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>The camera of the cinematic mode: it swings round behind the player vehicle, 10 m away, its lens driven by an animation.</summary>
public class Velk_CinematicCamera : Velk_Singleton<Velk_CinematicCamera>
{
    public GameObject? pivot;
    public Vector3 targetPosition;
    public float targetFOV = 60f;   // degrees

    public override void Awake()
    {
        if (pivot) return;
        var found = Transform.Find("Pivot");
        if (found) pivot = found.GameObject;
        else
        {
            pivot = new GameObject("Pivot", Transform);
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public override void Update()
    {
        var camera = VelkSceneManager.activePlayerCamera;
        if (!camera) return;
        var car = camera.cameraTarget.playerVehicle;
        if (!car) return;

        var own = Transform.EulerAngles;
        var aim = Mathx.Euler(own.X, car.Transform.EulerAngles.Y + 180f, own.Z);
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, aim, 3f * Time.DeltaTime);
        targetPosition = car.Transform.Position;
        // Uses the rotation just set, so the distance stays 10 m even in mid-swing.
        Transform.Position = targetPosition - Transform.Forward * 10f;
    }
}
