using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>What the car sees: a fan of forward rays, two side rays while overtaking, and the cars close ahead.</summary>
public partial class Plin_CarController
{
    private const float SideRayLength = 10f;   // metres
    private const float SideRayAngle = 5f;     // degrees outwards

    [NonSerialized] private readonly RaycastHit[] _rayHits = new RaycastHit[16];
    // Counts this car's own steps, so which ones a far car skips never depends on anything else.
    [NonSerialized] private int _rayStep;
    private const int FarRayInterval = 4;

    /// <summary>
    /// One ray per fixed step, left, centre, right in turn; the nearest thing found over a fan says how
    /// hard to brake. Far from the camera a car casts every fourth step and keeps what it saw between.
    /// </summary>
    private void ForwardRays()
    {
        if (!useRaycasts || useSideRaycasts || crashed)
        {
            raycastHitDistance = 0f;
            raycastedVehicle = null;
            return;
        }
        if (_farSubsteps && ++_rayStep % FarRayInterval != 0) return;

        raycastOrder++;
        if (raycastOrder > 1) raycastOrder = -1;

        // Reaches further with speed: 0.6 m per km/h with the defaults, never shorter than at rest.
        float reach = raycastDistanceRate * raycastDistanceOrg * (currentSpeed / 100f);
        raycastDistance = Mathx.LerpUnclamped(raycastDistance, reach, Mathx.Clamp01(Time.FixedDeltaTime * 5f));
        if (raycastDistance < raycastDistanceOrg) raycastDistance = raycastDistanceOrg;

        var t = Transform;
        var up = t.Up;
        var rayDirection = Vector3.Transform(t.Forward, Mathx.AngleAxis(steerInput * steerAngle * 0.9f, up));
        var origin = t.Position + t.TransformDirection(new Vector3(bounds.right * 0.85f * raycastOrder, 0f, bounds.front) + raycastOrigin);

        int n = Physics.RaycastNonAlloc(origin, rayDirection, _rayHits, raycastDistance, raycastLayermask);
        for (int i = 0; i < n; i++)
        {
            var h = _rayHits[i];
            if (!ContainsCollider(hit, h.Collider)) hit.Add(h);
            _rayHits[i] = default;
        }

        int best = -1;
        float bestDistance = raycastDistance;
        for (int i = 0; i < hit.Count; i++)
        {
            var h = hit[i];
            if (h.Distance < bestDistance && IsObstacle(h.Collider))
            {
                best = i;
                bestDistance = h.Distance;
            }
        }

        if (best < 0)
        {
            if (raycastOrder == 1)
            {
                raycastedVehicle = null;
                raycastHitDistance = 0f;
                stoppedForReason = false;
            }
        }
        else
        {
            var hitObject = hit[best].Collider.GameObject;
            if (!raycastedVehicle) raycastedVehicle = hitObject.GetComponentInParent<Plin_CarController>();
            raycastHitDistance = hitObject.Layer == Layers.IgnoreRaycast ? 0f : hit[best].Distance;
            stoppedForReason = Layers.LayerToName(hitObject.Layer) == TrafficLightLayerName;
        }

        // Queued behind a car that moves or stands for a reason of its own: wait, don't try to get past it.
        var ahead = raycastedVehicle;
        if (ahead && (ahead.stoppedForReason || ahead.currentSpeed >= 2f || ahead.waitingAtWaypoint > 0f)) stoppedForReason = true;

        if (raycastOrder == 1) hit.Clear();
    }

    /// <summary>While overtaking, rays from the rear corners keep the car off what is beside it.</summary>
    private void SideRays()
    {
        if (!useSideRaycasts || crashed) return;
        var t = Transform;
        var up = t.Up;
        var forward = t.Forward;

        var rightOrigin = t.Position + t.TransformDirection(new Vector3(bounds.right, 0f, bounds.rear));
        var rightDirection = Vector3.Transform(forward, Mathx.AngleAxis(SideRayAngle, up));
        float rightDistance = SideRayLength;
        if (NearestSideHit(rightOrigin, rightDirection, SideRayLength, skipIgnoreRaycast: true, out float d))
        {
            rightDistance = d;
            overtakingTimer = 1f;
            steerInputRaw = -(2f - Mathx.Clamp01(d / SideRayLength));
        }

        var leftOrigin = t.Position + t.TransformDirection(new Vector3(bounds.left, 0f, bounds.rear));
        var leftDirection = Vector3.Transform(forward, Mathx.AngleAxis(-SideRayAngle, up));
        if (NearestSideHit(leftOrigin, leftDirection, rightDistance, skipIgnoreRaycast: false, out d))
        {
            overtakingTimer = 1f;
            steerInputRaw = 2f - Mathx.Clamp01(d / SideRayLength);
        }
    }

    private bool NearestSideHit(Vector3 origin, Vector3 rayDirection, float limit, bool skipIgnoreRaycast, out float distance)
    {
        distance = limit;
        bool found = false;
        int n = Physics.RaycastNonAlloc(origin, rayDirection, _rayHits, SideRayLength, raycastLayermask);
        for (int i = 0; i < n; i++)
        {
            var h = _rayHits[i];
            _rayHits[i] = default;
            if (!h.Collider || h.Distance >= distance || IsPartOfThisCar(h.Collider)) continue;
            if (skipIgnoreRaycast && h.Collider.GameObject.Layer == Layers.IgnoreRaycast) continue;
            distance = h.Distance;
            found = true;
        }
        return found;
    }

    /// <summary>Every other active traffic car less than 15 m away and ahead.</summary>
    private void FindCloserVehicles()
    {
        closerVehicles.Clear();
        var all = PlinSceneManager.allVehicles;
        var position = Transform.Position;
        var forward = Transform.Forward;
        for (int i = 0; i < all.Length; i++)
        {
            var other = all[i];
            if (!other || other == this || !other.GameObject.ActiveInHierarchy) continue;
            var offset = other.Transform.Position - position;
            if (offset.LengthSquared() < 225f && Vector3.Dot(offset, forward) > 0f) closerVehicles.Add(other);
        }
    }

    /// <summary>Not this car, not under an object the car was told to ignore (its occupants add themselves there).</summary>
    private bool IsObstacle(Collider collider)
    {
        if (!collider || IsPartOfThisCar(collider)) return false;
        var t = collider.Transform;
        var ignored = raycastIgnoredObjects;
        for (int i = 0; i < ignored.Count; i++)
            if (ignored[i] && t.IsChildOf(ignored[i].Transform)) return false;
        return true;
    }

    private bool IsPartOfThisCar(Collider collider) => collider.Transform.IsChildOf(Transform);

    private static bool ContainsCollider(List<RaycastHit> hits, Collider collider)
    {
        for (int i = 0; i < hits.Count; i++)
            if (ReferenceEquals(hits[i].Collider, collider)) return true;
        return false;
    }
}
