/*
 * Enabling the camera places it beside the target and stores the resulting yaw in x. LateUpdate
 * then advances that yaw and rebuilds the whole pose from it, so the orbit carries on from the
 * side where OnEnable left it.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>A menu camera that circles a car slowly.</summary>
public class Velk_CameraCarSelection : Velk_GenericComponent
{
    public Transform? target;
    public float distance = 5f;   // m
    public float speed = 25f;     // degrees per second, halved
    public float angle = 10f;     // degrees of pitch
    public float x, y;            // degrees

    public override void OnEnable()
    {
        if (!target) return;
        Transform.Position = target.Position + Transform.Forward * distance + Transform.Right * (distance / 2f);
        Transform.LookAt(target.Position);
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    public override void LateUpdate()
    {
        if (!target) return;
        // The default 25 turns 12.5 degrees per second, a full circle in about 29 seconds.
        x += speed * 0.5f * Time.DeltaTime;
        var rotation = Mathx.Euler(angle, x, 0f);
        Transform.SetPositionAndRotation(target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation), rotation);
    }
}
