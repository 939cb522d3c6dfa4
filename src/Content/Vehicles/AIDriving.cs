using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Content.Vehicles;

/// <summary>AI-driven car templates and waypoint routes, as an editor would have saved them.</summary>
public static class AIDriving
{
    /// <summary>
    /// Police cars are sent from 300-400 m away and the driver drops targets beyond its distance: a
    /// chase or follow reaches past the farthest spawn.
    /// </summary>
    public const int PoliceChaseDistance = 450;   // m

    // The rays start at bumper height, so a level ray clears the road and a slope ahead.
    private const float RayHeight = 0.6f;         // m above the car's origin

    /// <summary>The template with an AI driver add-on on its add-on registry; returns the driver.</summary>
    public static Velk_AI AddDriver(Velk_CarController template)
    {
        var addons = template.GetComponentInChildren<Velk_OtherAddons>(true);
        var parent = addons ? addons.Transform : template.Transform;
        var go = new GameObject("AI", parent);
        go.Transform.LocalPosition = new Vector3(0f, RayHeight, 0f);
        return go.AddComponent<Velk_AI>();
    }

    /// <summary>A car template driven by an AI.</summary>
    public static Velk_CarController WithDriver(Velk_CarController template, Action<Velk_AI>? setUp = null)
    {
        var ai = AddDriver(template);
        setUp?.Invoke(ai);
        return template;
    }

    /// <summary>The police car with an AI driver whose chase and follow cover the police spawn ring.</summary>
    public static Velk_CarController PoliceCar() => WithDriver(CarTemplates.PoliceCar(), ai =>
    {
        ai.startChaseDistance = PoliceChaseDistance;
        ai.startFollowDistance = PoliceChaseDistance;
        ai.navigationMode = Velk_AI.NavigationMode.ChaseTarget;
    });

    /// <summary>
    /// A closed route through the points in order (lap back to the first), a waypoint every
    /// <paramref name="spacing"/> metres; the corners take <paramref name="cornerSpeed"/> and the
    /// straights <paramref name="speed"/> (km/h).
    /// </summary>
    public static Velk_AIWaypointsContainer Loop(string name, IReadOnlyList<Vector3> corners, float speed, float cornerSpeed, float spacing = 25f)
    {
        var route = new GameObject(name);
        int n = 0;
        for (int i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            float length = Vector3.Distance(a, b);
            int pieces = Math.Max(1, (int)MathF.Round(length / spacing));
            for (int k = 0; k < pieces; k++)
            {
                var w = new GameObject("Waypoint " + n++, route.Transform).AddComponent<Velk_Waypoint>();
                w.Transform.Position = Vector3.Lerp(a, b, k / (float)pieces);
                w.targetSpeed = k == 0 ? cornerSpeed : speed;
            }
        }
        return route.AddComponent<Velk_AIWaypointsContainer>();
    }

    /// <summary>
    /// A route through the given points (a loop goes back to the first): a point where the route turns
    /// by more than 30° takes <paramref name="cornerSpeed"/>, the others <paramref name="speed"/> (km/h).
    /// </summary>
    public static Velk_AIWaypointsContainer Route(string name, IReadOnlyList<Vector3> points, float speed, float cornerSpeed, bool loop = true)
    {
        var route = new GameObject(name);
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var w = new GameObject("Waypoint " + i, route.Transform).AddComponent<Velk_Waypoint>();
            w.Transform.Position = points[i];
            bool ends = !loop && (i == 0 || i == n - 1);
            var inDir = points[i] - points[(i - 1 + n) % n];
            var outDir = points[(i + 1) % n] - points[i];
            bool corner = !ends && inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f
                && Vector3.Dot(Vector3.Normalize(inDir), Vector3.Normalize(outDir)) < MathF.Cos(30f * Mathx.Deg2Rad);
            w.targetSpeed = corner ? cornerSpeed : speed;
        }
        return route.AddComponent<Velk_AIWaypointsContainer>();
    }

    /// <summary>A 70 m by 110 m block on the test ground, clear of its ramp, slope, grass and boxes; driven clockwise from above.</summary>
    public static readonly Vector3[] TestGroundBlock =
    {
        new(-35f, 0f, -170f), new(-35f, 0f, -60f), new(35f, 0f, -60f), new(35f, 0f, -170f),
    };

    /// <summary>
    /// A brake zone: a box standing on the ground the given size (m), capping AI cars at the speed
    /// (km/h). It reaches a metre below the road, since a car's origin sits at the road's surface.
    /// </summary>
    public static Velk_AIBrakeZone BrakeZone(string name, Vector3 centre, Vector3 size, float targetSpeed)
    {
        const float Below = 1f;   // m
        size.Y += Below;
        var go = new GameObject(name);
        go.Transform.Position = centre + new Vector3(0f, size.Y * 0.5f - Below, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var zone = go.AddComponent<Velk_AIBrakeZone>();
        zone.targetSpeed = targetSpeed;
        return zone;
    }
}
