using System.Numerics;
using Content.Characters;
using Engine;
using Kits.BehaviorTree;
using Kits.Character;
using Kits.Navigation;

namespace Content;

/// <summary>
/// A street corner for the window tests: a block with its raised sidewalk and a building, the roads
/// round it and the far sidewalks. Pedestrians walk the pedestrian Patrol tree up and down the block's
/// sidewalk and round its corner, passing each other; an officer and the player stand by.
/// </summary>
public static class SidewalkScene
{
    /// <summary>The walk: along the south sidewalk, round the corner, up the east sidewalk.</summary>
    public static readonly Vector3[] Route =
    {
        new(-34f, Kerb, 2f), new(-2f, Kerb, 2f), new(-2f, Kerb, 34f),
    };

    private const float Kerb = 0.15f;

    public static void Build(Scene scene)
    {
        _ = scene;
        SceneLighting.Apply(false, new Vector3(50f, 210f, 0f), 0.004f); // sun behind the camera's left, on both facades
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(7f, 4.2f, -9f);
        cam.Transform.LookAt(new Vector3(-6f, 0.8f, 6f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        cam.AddComponent<CameraRenderData>().RenderPostProcessing = true;

        var look = new Look();
        Slab("Road", new Vector3(0f, -0.5f, 10f), new Vector3(110f, 1f, 110f), look.Road);
        // The block's sidewalk: an L along its south and east kerbs; the building behind it.
        Slab("Sidewalk South", new Vector3(-25f, Kerb / 2f, 2f), new Vector3(50f, Kerb, 4f), look.Pavement);
        Slab("Sidewalk East", new Vector3(-2f, Kerb / 2f, 25f), new Vector3(4f, Kerb, 42f), look.Pavement);
        Slab("Building", new Vector3(-26f, 5f, 26f), new Vector3(44f, 10f, 44f), look.Building);
        // Across the streets.
        Slab("Sidewalk Far South", new Vector3(-25f, Kerb / 2f, -14f), new Vector3(50f, Kerb, 4f), look.Pavement);
        Slab("Sidewalk Far East", new Vector3(14f, Kerb / 2f, 25f), new Vector3(4f, Kerb, 42f), look.Pavement);
        Slab("Building Far East", new Vector3(26f, 5f, 26f), new Vector3(20f, 10f, 44f), look.Building);
        for (int i = 0; i < 6; i++) Slab("Crossing Stripe " + i, new Vector3(-8f - 0.9f * i * 2f, 0.005f, -6f), new Vector3(0.6f, 0.01f, 8f), look.Stripe, collider: false);

        var surface = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.AreaOf = c => c.GameObject.Name == "Road" ? NavMeshAreas.Road : NavMeshAreas.Walkable;

        var waypoints = new List<GameObject>();
        for (int i = 0; i < Route.Length; i++)
        {
            var wp = new GameObject("Waypoint " + i);
            wp.Transform.Position = Route[i];
            waypoints.Add(wp);
        }
        // Walkers start spread along the route, half of them heading back the other way.
        var starts = new (Vector3 at, int next, int step)[]
        {
            (new(-30f, Kerb, 1.2f), 1, 1), (new(-24f, Kerb, 2.8f), 1, 1), (new(-10f, Kerb, 1.5f), 1, 1),
            (new(-4f, Kerb, 2.5f), 2, 1), (new(-16f, Kerb, 2.6f), 0, -1), (new(-2.5f, Kerb, 22f), 1, -1),
            (new(-1.5f, Kerb, 12f), 2, 1),
        };
        for (int i = 0; i < starts.Length; i++)
        {
            var c = EngineObject.Instantiate(CharacterTemplates.Citizen("Pedestrian " + i), starts[i].at, Quaternion.Identity);
            var walker = c.GameObject.AddComponent<RouteWalker>();
            walker.Waypoints = waypoints;
            walker.Next = starts[i].next;
            walker.Step = starts[i].step;
        }
        EngineObject.Instantiate(CharacterTemplates.Officer(), new Vector3(1.5f, 0f, -2.5f), Mathx.Euler(0f, -40f, 0f));
        EngineObject.Instantiate(CharacterTemplates.Player(), new Vector3(-9f, Kerb, -13.5f), Mathx.Euler(0f, 20f, 0f));
    }

    /// <summary>Walks the pedestrian Patrol tree along the waypoints, back and forth, as a route controller would hand them out.</summary>
    public sealed class RouteWalker : Behaviour
    {
        public List<GameObject> Waypoints = new();
        public int Next, Step = 1;

        [NonSerialized] private BehaviorTree? _tree;
        [NonSerialized] private Action<GameObject?>? _onReached;

        public override void Start()
        {
            _tree = GetComponent<BehaviorTree>();
            if (_tree == null || Waypoints.Count == 0) return;
            _onReached = Reached;
            _tree.RegisterEvent(CharacterBehaviors.TargetReached, _onReached);
            _tree.ExternalBehavior = CharacterBehaviors.Patrol;
            _tree.SetVariableValue(CharacterBehaviors.Target, Waypoints[Next]);
            _tree.EnableBehavior();
        }

        private void Reached(GameObject? waypoint)
        {
            if (Next + Step < 0 || Next + Step >= Waypoints.Count) Step = -Step;
            Next += Step;
            _tree!.SetVariableValue(CharacterBehaviors.Target, Waypoints[Next]);
        }

        public override void OnDestroy()
        {
            if (_tree != null && _onReached != null) _tree.UnregisterEvent(CharacterBehaviors.TargetReached, _onReached);
        }
    }

    private sealed class Look
    {
        public readonly Material Road = new(ShaderKind.Lit, "Asphalt") { Color = new Color(0.22f, 0.22f, 0.24f) };
        public readonly Material Pavement = new(ShaderKind.Lit, "Pavement") { Color = new Color(0.62f, 0.6f, 0.56f) };
        public readonly Material Building = new(ShaderKind.Lit, "Facade") { Color = new Color(0.82f, 0.7f, 0.55f) };
        public readonly Material Stripe = new(ShaderKind.Lit, "Stripe") { Color = new Color(0.92f, 0.92f, 0.9f) };
    }

    private static void Slab(string name, Vector3 centre, Vector3 size, Material material, bool collider = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (collider) go.AddComponent<BoxCollider>().Size = size;
    }
}
