using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The roadside camera of the fixed mode: it stands by the road ahead of the player vehicle, zooms
/// as the car comes and goes, and moves to a new spot once the car is <see cref="maxDistance"/> away.
/// </summary>
public class Velk_FixedCamera : Velk_Singleton<Velk_FixedCamera>
{
    public Vector3 targetPosition;
    public float maxDistance = 50f;   // m
    public float distance;            // m to the vehicle
    public float minimumFOV = 20f;    // degrees
    public float maximumFOV = 60f;    // degrees
    public bool canTrackNow;

    [NonSerialized] private RaycastHit[] _hits = new RaycastHit[16];

    public override void LateUpdate()
    {
        if (!canTrackNow) return;
        var camera = VelkSceneManager.activePlayerCamera;
        if (!camera) return;
        var car = camera.cameraTarget.playerVehicle;
        if (!car) return;

        var carTransform = car.Transform;
        distance = Vector3.Distance(Transform.Position, carTransform.Position);
        float lens = distance <= maxDistance / 10f ? 70f : maximumFOV;
        camera.targetFieldOfView = Mathx.Lerp(lens, minimumFOV, Mathx.Clamp01(1.5f * distance / maxDistance));
        targetPosition = carTransform.Position + carTransform.Forward * (car.speed * 0.025f);
        Transform.Translate(-(carTransform.Forward * (car.speed / 50f * Time.DeltaTime)), relativeToSelf: false);
        Transform.LookAt(targetPosition);
        if (distance > maxDistance) ChangePosition();
    }

    /// <summary>A new spot ahead of the vehicle: by the first thing in the way, else in the open and raised.</summary>
    public void ChangePosition()
    {
        var camera = VelkSceneManager.activePlayerCamera;
        if (!camera) return;
        var car = camera.cameraTarget.playerVehicle;
        if (!car) return;

        var carTransform = car.Transform;
        float angle = Rand.Range(-15f, 15f);
        var dir = Vector3.Transform(carTransform.Forward, Mathx.AngleAxis(angle, carTransform.Up));
        int count = Physics.RaycastNonAlloc(carTransform.Position, dir, _hits, maxDistance);
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (!hit.Collider || hit.Collider.IsTrigger) continue;
            var t = hit.Transform;
            if (t && (t == carTransform || t.IsChildOf(carTransform))) continue;
            Transform.Position = hit.Point;
            Transform.LookAt(carTransform.Position);
            Transform.Translate(Vec3.Forward * 3f);
            return;
        }
        Transform.Position = carTransform.Position + new Vector3(0f, Rand.Range(2.5f, 7.5f), 0f) + dir * (maxDistance * 0.9f);
    }
}
