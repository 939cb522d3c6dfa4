using System.Numerics;
using Engine;
using Game.Traffic;

namespace Content.Traffic;

/// <summary>
/// A piece of city for traffic tests, as the lane editor would have saved it: a one-way loop round a
/// 100 m by 200 m block (clockwise seen from above: north up the west side), a cross street that
/// branches off the loop's west side eastwards and joins its east side, a traffic light on the east
/// side, and a no-spawn zone at the south-west corner. Waypoints every 20 m, on flat ground (y = 0).
/// </summary>
public static class TrafficTestCity
{
    public const int TrafficVehicleLayer = GameLayers.TrafficVehicle;
    public const int TrafficLightLayer = GameLayers.TrafficLight;

    /// <summary>Metres between waypoints.</summary>
    public const float Spacing = 20f;

    /// <summary>What the tests reach for.</summary>
    public sealed class City
    {
        public Plin_Lane Loop = null!;
        public Plin_Lane CrossStreet = null!;
        /// <summary>Loop waypoint at (0, 0, 0) on the west side, with the link into the cross street.</summary>
        public Plin_Waypoint Junction = null!;
        public Plin_TrafficLight Light = null!;
        public Plin_DontSpawnAround NoSpawnZone = null!;

        /// <summary>The loop's waypoint at a position (exact grid points only).</summary>
        public Plin_Waypoint LoopAt(float x, float z) => At(Loop, x, z);

        public Plin_Waypoint CrossAt(float x, float z) => At(CrossStreet, x, z);

        private static Plin_Waypoint At(Plin_Lane lane, float x, float z)
        {
            foreach (var w in lane.GetComponentsInChildren<Plin_Waypoint>(true))
                if (Vector3.DistanceSquared(w.Transform.Position, new Vector3(x, 0f, z)) < 0.01f) return w;
            throw new ArgumentException("No waypoint of " + lane.Name + " at (" + x + ", " + z + ").");
        }
    }

    /// <summary>Makes sure the project's layer table is named (the traffic layers among it) before templates use it.</summary>
    public static void NameLayers() => GameLayers.Register();

    public static City Build()
    {
        NameLayers();
        var city = new City();
        var lanes = new GameObject("Plin_Lanes");

        // West side north, north side east, east side south, south side west, closed.
        var loopPoints = new List<Vector3>();
        for (float z = -100f; z <= 100f; z += Spacing) loopPoints.Add(new Vector3(0f, 0f, z));
        for (float x = 20f; x <= 100f; x += Spacing) loopPoints.Add(new Vector3(x, 0f, 100f));
        for (float z = 80f; z >= -100f; z -= Spacing) loopPoints.Add(new Vector3(100f, 0f, z));
        for (float x = 80f; x >= 20f; x -= Spacing) loopPoints.Add(new Vector3(x, 0f, -100f));
        city.Loop = Lane(lanes.Transform, loopPoints, closed: true);

        // Eastwards along z = 0, from just off the loop's west side to just short of its east side.
        var crossPoints = new List<Vector3>();
        for (float x = 8f; x <= 92f; x += 21f) crossPoints.Add(new Vector3(x, 0f, 0f));
        city.CrossStreet = Lane(lanes.Transform, crossPoints, closed: false);
        city.CrossStreet.supportedBus = false;

        city.Junction = city.LoopAt(0f, 0f);
        city.Junction.interConnectionWaypoint = city.CrossAt(8f, 0f);
        city.CrossAt(92f, 0f).interConnectionWaypoint = city.LoopAt(100f, 0f);

        city.Light = TrafficLight(new Vector3(100f, 0f, 50f));

        var zone = new GameObject("NoSpawn_SouthWest");
        zone.Transform.Position = new Vector3(0f, 0f, -100f);
        city.NoSpawnZone = zone.AddComponent<Plin_DontSpawnAround>();
        return city;
    }

    /// <summary>Metres of asphalt across a lane.</summary>
    public const float RoadWidth = 7f;

    /// <summary>
    /// Solid ground under the city (top face at y = 0, 1200 m square round the block) and every lane
    /// drawn as a road: what cars on wheels drive on and what the window shows.
    /// </summary>
    public static GameObject BuildStreets(City city)
    {
        var root = new GameObject("Streets");
        var ground = new GameObject("Ground", root.Transform);
        ground.Transform.Position = new Vector3(50f, -1f, 0f);
        var size = new Vector3(1200f, 2f, 1200f);
        ground.AddComponent<BoxCollider>().Size = size;
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var verge = ground.AddComponent<MeshRenderer>();
        verge.SharedMaterial = new Material(ShaderKind.Lit, "Verge") { Color = new Color(0.3f, 0.42f, 0.24f) };
        // Nothing lies below it to shade, and its underside would fill the whole shadow map.
        verge.ShadowCastingMode = ShadowCastingMode.Off;

        var asphalt = new Material(ShaderKind.Lit, "Asphalt") { Color = new Color(0.17f, 0.17f, 0.19f) };
        var line = new Material(ShaderKind.Lit, "RoadLine") { Color = new Color(0.85f, 0.85f, 0.8f) };
        Road(root.Transform, city.Loop, asphalt, line, 0.005f);
        // A hair higher, so the cross street reads over the loop where they meet.
        Road(root.Transform, city.CrossStreet, asphalt, line, 0.01f);
        return root;
    }

    // One strip per segment, overlapping at the joins, with a dashed line down the middle.
    private static void Road(Transform parent, Plin_Lane lane, Material asphalt, Material line, float height)
    {
        var road = new GameObject("Road_" + lane.Name, parent);
        var waypoints = lane.GetComponentsInChildren<Plin_Waypoint>(true);
        foreach (var w in waypoints)
        {
            var links = new[] { w.nextWaypoint, w.interConnectionWaypoint };
            foreach (var to in links)
            {
                if (!to) continue;
                var a = w.Transform.Position;
                var b = to.Transform.Position;
                var along = b - a;
                float length = along.Length();
                if (length < 0.01f) continue;
                var rotation = Mathx.LookRotation(along);
                var middle = (a + b) * 0.5f;
                Strip(road.Transform, middle + new Vector3(0f, height, 0f), rotation, new Vector3(RoadWidth, 0.02f, length + RoadWidth), asphalt);
                Strip(road.Transform, middle + new Vector3(0f, height + 0.008f, 0f), rotation, new Vector3(0.15f, 0.02f, length * 0.5f), line);
            }
        }
    }

    private static void Strip(Transform parent, Vector3 centre, Quaternion rotation, Vector3 size, Material material)
    {
        var go = new GameObject("Strip", parent);
        go.Transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    private static Plin_Lane Lane(Transform parent, List<Vector3> points, bool closed)
    {
        var laneObject = new GameObject("Lane", parent);
        var lane = laneObject.AddComponent<Plin_Lane>();
        var waypoints = new Plin_Waypoint[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var w = new GameObject("Waypoint", laneObject.Transform);
            w.Transform.Position = points[i];
            waypoints[i] = w.AddComponent<Plin_Waypoint>();
        }
        for (int i = 0; i < waypoints.Length; i++)
        {
            bool hasNext = i + 1 < waypoints.Length || closed;
            bool hasPrevious = i > 0 || closed;
            if (hasNext) waypoints[i].nextWaypoint = waypoints[(i + 1) % waypoints.Length];
            if (hasPrevious) waypoints[i].previousWaypoint = waypoints[(i - 1 + waypoints.Length) % waypoints.Length];
        }
        // Saved as the editor leaves them: the first waypoint flagged, so an update turns it along the lane.
        waypoints[0].firstWaypoint = true;
        return lane;
    }

    /// <summary>A post by the east side with three lamps and a trigger box across the lane at <paramref name="stopLine"/>.</summary>
    private static Plin_TrafficLight TrafficLight(Vector3 stopLine)
    {
        var post = new GameObject("TrafficLight");
        post.Transform.Position = stopLine + new Vector3(4f, 0f, 0f);
        var light = post.AddComponent<Plin_TrafficLight>();

        var trigger = new GameObject("Trigger", post.Transform);
        trigger.Transform.Position = stopLine + new Vector3(0f, 1f, 0f);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 2f, 1f);
        light.triggerCollider = box;

        Lamps(light, post.Transform);
        return light;
    }

    /// <summary>The red, yellow and green lamps of a light, one above the other on its post.</summary>
    public static void Lamps(Plin_TrafficLight light, Transform post)
    {
        var lampMesh = MeshBuilder.Box(0.3f);
        (light.redLight, light.redLightSource) = Lamp(post, "Red", 3.2f, lampMesh);
        (light.yellowLight, light.yellowLightSource) = Lamp(post, "Yellow", 2.8f, lampMesh);
        (light.greenLight, light.greenLightSource) = Lamp(post, "Green", 2.4f, lampMesh);
    }

    private static (MeshRenderer, Light) Lamp(Transform post, string name, float height, Mesh mesh)
    {
        var lamp = new GameObject(name, post);
        lamp.Transform.LocalPosition = new Vector3(0f, height, 0f);
        lamp.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = lamp.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.Emissive, name + "Lamp");
        var source = lamp.AddComponent<Light>();
        source.Range = 6f;
        source.Intensity = 0f;
        lamp.AddComponent<LensFlare>().Brightness = 0f;
        lamp.AddComponent<Plin_SRPLensflare>();
        return (renderer, source);
    }
}
