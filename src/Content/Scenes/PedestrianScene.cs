using System.Numerics;
using Content.Characters;
using Content.City;
using Engine;
using Game.World;
using Kits.BehaviorTree;
using Kits.Character;

namespace Content;

/// <summary>
/// The city's pedestrians: the citizen template (a
/// walker that hides, runs or attacks when scared and that any car knocks down), one route per
/// sidewalk walk of the city plus the block beside the player's start, and the pool they come from.
/// </summary>
public static class PedestrianScene
{
    public const int CitizensPerRoute = 3;
    /// <summary>The block the player starts beside is busier, so the first look down the street has people in it.</summary>
    public const int StartBlockCitizens = 6;
    public const int PooledCitizens = 12;

    public static Ruko_CitizensBootstrapContainer Build(Vector3 playerStart)
    {
        var root = new GameObject("Ruko_CitizensBootstrapContainer");
        var container = root.AddComponent<Ruko_CitizensBootstrapContainer>();
        container._citizenPrefab = CitizenTemplate();
        container._totalCitizenCount = PooledCitizens;
        var pool = new GameObject("Citizen Pool Spot", root.Transform);
        pool.Transform.Position = new Vector3(0f, -50f, 0f);
        container._spawnPosition = pool.Transform;

        var routes = new List<CityRoute>(CityPlaces.PedestrianRoutes);
        var home = RouteAround(playerStart);
        if (home != null) routes.Add(home);
        var bootstrappers = new List<Ruko_CitizensBootstrapper?>();
        foreach (var r in routes) bootstrappers.Add(Route(root.Transform, r, r == home ? StartBlockCitizens : CitizensPerRoute));
        container._bootstrappers = bootstrappers.ToArray();
        return container;
    }

    /// <summary>The walk round the sidewalk of the block the point stands on, or null off any block.</summary>
    public static CityRoute? RouteAround(Vector3 p)
    {
        var b = CityLayout.BlockAt(p);
        if (b == null || b.Kind != CityBlockKind.Buildings) return null;
        float m = CityLayout.Sidewalk * 0.5f, y = CityLayout.Kerb;
        var lo = b.Min + new Vector2(m);
        var hi = b.Max - new Vector2(m);
        var corners = new[] { new Vector3(lo.X, y, lo.Y), new Vector3(lo.X, y, hi.Y), new Vector3(hi.X, y, hi.Y), new Vector3(hi.X, y, lo.Y) };
        return new CityRoute("Walk: Start Block", CityPlaces.Densify(corners, true), true);
    }

    private static Ruko_CitizensBootstrapper Route(Transform parent, CityRoute route, int citizens)
    {
        var go = new GameObject(route.Name, parent);
        var path = go.AddComponent<Ruko_CitizenWaypointRoute>();
        Ruko_CitizenWaypoint? previous = null;
        for (int i = 0; i < route.Points.Length; i++)
        {
            var w = new GameObject("Waypoint " + i, go.Transform);
            w.Transform.Position = route.Points[i];
            var waypoint = w.AddComponent<Ruko_CitizenWaypoint>();
            if (previous) previous._nextWaypoint = waypoint;
            previous = waypoint;
            path._waypoints.Add(w.Transform);
        }
        var boot = go.AddComponent<Ruko_CitizensBootstrapper>();
        boot._waypointRoute = path;
        boot._citizenCount = citizens;
        return boot;
    }

    /// <summary>A pedestrian: walks its route; scared, it hides, runs or goes for the player with a bat.</summary>
    public static Ruko_CitizenBTAdapter CitizenTemplate()
    {
        var loco = CharacterTemplates.Citizen("Citizen", FigureRole.Pedestrian, Abilities);
        var go = loco.GameObject;
        go.AddComponent<Avo_PlayerDamageEventRelay>().isCop = false;
        go.AddComponent<TriggerStateControllerWrapper>();
        go.AddComponent<DriveCollisionAbilityHandler>();
        go.AddComponent<Ruko_KnockOutHealth>();
        var drops = go.AddComponent<Ruko_NPCDropOnDeath>();
        drops._moneyPickupPrefab = PickupTemplates.Money();
        drops._weaponDrops = new[] { PickupTemplates.Drop(Weapons.Bat, PickupTemplates.Bat()) };
        var scare = go.AddComponent<Ruko_CitizenScareController>();
        var adapter = go.AddComponent<Ruko_CitizenBTAdapter>();
        adapter._scareController = scare;
        var bat = new CitizenWeaponConfig { _itemDefinition = Weapons.Bat, _attackDistance = 1.2f };
        var fists = new CitizenWeaponConfig { _itemDefinition = Weapons.Body, _attackDistance = 1f };
        adapter._stateConfigs.Add(new CitizenStateConfig { Id = CitizenStateId.Patrol, Behavior = CharacterBehaviors.Patrol, SpeedMultiplier = 0f });
        adapter._stateConfigs.Add(new CitizenStateConfig { Id = CitizenStateId.Hide, Behavior = CharacterBehaviors.Hide, SpeedMultiplier = 1.5f });
        adapter._stateConfigs.Add(new CitizenStateConfig { Id = CitizenStateId.Run, Behavior = CharacterBehaviors.Run, SpeedMultiplier = 2f });
        var attack = new CitizenStateConfig { Id = CitizenStateId.Attack, Behavior = CharacterBehaviors.Attack, SpeedMultiplier = 1.8f, _meleeWeapon = fists };
        attack._weaponConfigs.Add(bat);
        adapter._stateConfigs.Add(attack);
        return adapter;
    }

    /// <summary>A citizen's abilities: the kit's set with the drive ability, so it can sit in a traffic car.</summary>
    public static readonly Type[] Abilities =
    {
        typeof(MoveTowards), typeof(Drive), typeof(NavMeshAgentMovement), typeof(HeightChange), typeof(SpeedChange),
        typeof(EquipNext), typeof(EquipPrevious), typeof(EquipUnequip), typeof(Use), typeof(Reload),
    };
}
