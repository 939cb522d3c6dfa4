/*
 * The two orbit angles are the shared state: automatic rotation and drags change them, and
 * LateUpdate limits the pitch and turns them into a pose at the set distance from the target.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>A showroom camera that orbits a car by itself and by drags.</summary>
public class Velk_ShowroomCamera : Velk_GenericComponent
{
    public Transform? target;
    public float distance = 8f;     // m
    public bool orbitingNow = true;
    public float orbitSpeed = 5f;   // degrees per second
    public bool smooth = true;
    public float minY = 5f, maxY = 35f;   // degrees of pitch
    public bool draggingNow;
    public float dragSpeed = 10f;
    public float orbitX, orbitY;    // degrees

    public override void LateUpdate()
    {
        if (!target)
        {
            Log.Warning("Camera target not found!");
            // Switching itself off keeps the warning from repeating every frame; a target assigned
            // later needs the component enabled again.
            Enabled = false;
            return;
        }
        if (orbitingNow) orbitX += Time.DeltaTime * orbitSpeed;
        if (orbitY < -360f) orbitY += 360f;
        if (orbitY > 360f) orbitY -= 360f;
        orbitY = Mathx.Clamp(orbitY, minY, maxY);

        var rotation = Mathx.Euler(orbitY, orbitX, 0f);
        var position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        if (smooth)
        {
            // Unscaled time lets the easing go on at a time scale of zero. From a frame of 0.1 s
            // upwards the camera jumps all the way.
            float t = Mathx.Clamp01(10f * Time.UnscaledDeltaTime);
            Transform.SetPositionAndRotation(Mathx.Lerp(Transform.Position, position, t), Mathx.Slerp(Transform.Rotation, rotation, t));
        }
        else Transform.SetPositionAndRotation(position, rotation);
    }

    public void OnDrag(PointerEventData pointerData)
    {
        // A drag of 50 units turns the orbit by 50 × 10 × 0.02 = 10 degrees.
        orbitX += pointerData.Delta.X * dragSpeed * 0.02f;
        orbitY -= pointerData.Delta.Y * dragSpeed * 0.02f;
    }

    public void SetDrag(bool state) => draggingNow = state;

    public void ToggleAutoRotation(bool state) => orbitingNow = state;
}
