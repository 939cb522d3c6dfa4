using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// The showroom's camera: circles the shown car by itself, follows the player's drags instead, and
/// goes back to circling 1.5 s after the last drag. Pitch stays within its limits.
/// </summary>
public class Mesk_Camera_Orbit : AMesk_Component
{
    public const float ResumeAfterDragSeconds = 1.5f;
    private const float DragStep = 0.02f;          // the drag input's share per frame, as the phone's 50 Hz step had it

    public GameObject? target;
    public float distance = 7.5f;                  // m
    public float xSpeed = 150f;
    public float ySpeed = 100f;
    public float orbitSpeed = 0.05f;               // share of xSpeed turned per second while circling
    public float yMinLimit = 10f;                  // degrees of pitch
    public float yMaxLimit = 45f;
    public Vector3 offset = new(0f, -0.45f, 0f);   // m, added to the orbit position

    public bool orbiting = true;
    public float orbitingTimer;                    // s until circling resumes
    public float x, y;                             // yaw and pitch, degrees
    public float x_Smoothed, y_Smoothed;

    public override void OnEnable()
    {
        var euler = Transform.EulerAngles;
        x = euler.Y;
        y = euler.X > 180f ? euler.X - 360f : euler.X;
        x_Smoothed = x;
        y_Smoothed = y;
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var drag = Mesk_UI_Drag.dragInput;
        if (drag.LengthSquared() < 1e-12f)
        {
            if (orbitingTimer <= 0f)
            {
                orbitingTimer = 0f;
                orbiting = true;
                x += orbitSpeed * xSpeed * dt;
            }
            else
            {
                orbitingTimer -= dt;
                if (orbiting) x += orbitSpeed * xSpeed * dt;
            }
        }
        else
        {
            orbiting = false;
            orbitingTimer = ResumeAfterDragSeconds - dt;
        }

        x += drag.X * xSpeed * DragStep;
        y += drag.Y * ySpeed * DragStep;
        Mesk_UI_Drag.ResetInputs();

        if (y < -360f) y += 360f;
        else if (y > 360f) y -= 360f;
        y = Mathx.Clamp(y, yMinLimit, yMaxLimit);

        float k = Mathx.Clamp01(10f * dt);
        x_Smoothed += (x - x_Smoothed) * k;
        y_Smoothed += (y - y_Smoothed) * k;

        var rotation = Mathx.Euler(y_Smoothed, x_Smoothed, 0f);
        var centre = target ? target.Transform.Position : Vector3.Zero;
        Transform.SetPositionAndRotation(centre + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + offset, rotation);
    }
}
