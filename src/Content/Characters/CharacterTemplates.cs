using System.Numerics;
using Engine;
using Game.World;
using Kits.Character;
using Kits.Navigation;

namespace Content.Characters;

/// <summary>
/// On-foot character templates, built as the editor would have saved them: a 1.8 m capsule on an
/// 80 kg body with its origin at the feet, health 100 in a "Health" attribute, an inventory, the
/// kit's abilities in priority order, the stand-in animator's vehicle clips, and a capsule look with
/// a visor that shows where it faces.
/// </summary>
public static class CharacterTemplates
{
    public const float Height = 1.8f, Radius = 0.3f, Mass = 80f, MaxHealth = 100f;

    /// <summary>The kit's abilities, highest priority first; callers that add their own put them where they rank.</summary>
    public static readonly Type[] DefaultAbilities =
    {
        typeof(MoveTowards), typeof(NavMeshAgentMovement), typeof(HeightChange), typeof(SpeedChange),
        typeof(EquipNext), typeof(EquipPrevious), typeof(EquipUnequip),
    };

    /// <summary>Seconds the stand-in enter and exit animations of a vehicle take.</summary>
    public const float EnterVehicleSeconds = 1.2f, ExitVehicleSeconds = 1.0f;

    public static readonly Color CitizenShirt = new(0.25f, 0.45f, 0.7f);
    public static readonly Color PlayerShirt = new(0.85f, 0.55f, 0.1f);

    /// <summary>A character driven by game code (a pedestrian, an officer, an occupant). Null abilities take <see cref="DefaultAbilities"/>.</summary>
    public static CharacterLocomotion Citizen(string name = "Citizen", Color? shirt = null, Type[]? abilities = null) =>
        Build(name, shirt ?? CitizenShirt, abilities ?? DefaultAbilities);

    /// <summary>The player's character: tagged "Player", moved by <see cref="UnifiedInput"/> and the on-screen controls.</summary>
    public static CharacterLocomotion Player(string name = "Player", Type[]? abilities = null)
    {
        var loco = Build(name, PlayerShirt, abilities ?? DefaultAbilities);
        var go = loco.GameObject;
        go.Tag = "Player";
        go.AddComponent<CharacterPlayerInput>().Source = UnifiedInputSource.Instance;
        go.AddComponent<CharacterInputHandler>();
        go.AddComponent<CameraShake>();
        go.GetComponent<Rigidbody>()!.Interpolation = RigidbodyInterpolation.Interpolate;
        return loco;
    }

    private static CharacterLocomotion Build(string name, Color shirt, Type[] abilities)
    {
        CharacterLayers.EnsureNames();
        var root = GameObject.CreateTemplate(name);
        root.Layer = CharacterLayers.Character;

        root.AddComponent<Rigidbody>().Mass = Mass;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0f, Height * 0.5f, 0f);

        var loco = root.AddComponent<CharacterLocomotion>();
        root.AddComponent<AttributeManager>().Attributes.Add(new CharacterAttribute("Health", 0f, MaxHealth, MaxHealth));
        root.AddComponent<Health>();
        root.AddComponent<Inventory>();
        root.AddComponent<CharacterLayerManager>();
        root.AddComponent<CharacterIK>();
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = Radius;
        agent.Height = Height;
        agent.Speed = 3f;

        foreach (var type in abilities)
        {
            if (type == null || type.IsAbstract || !typeof(Ability).IsAssignableFrom(type))
            {
                Log.Error("[Content] " + name + ": " + (type == null ? "a missing type" : type.Name) + " is not an ability; left out.");
                continue;
            }
            root.AddComponent(type);
        }

        root.AddComponent<AbilityAnimationEvents>().Clips.AddRange(VehicleClips());
        Look(root, shirt);
        return loco;
    }

    /// <summary>
    /// The enter (state 0) and exit (state 2) clips of the drive ability, whose int value is its state plus
    /// the vehicle's animator id; ids are kept to multiples of 10 so the state is the value modulo 10.
    /// </summary>
    public static AbilityAnimationClip[] VehicleClips() => new[]
    {
        new AbilityAnimationClip { Ability = "Drive", IntData = 0, IntDataModulus = 10, Length = EnterVehicleSeconds, EventName = CharacterEventNames.OnAnimatorEnteredVehicle },
        new AbilityAnimationClip { Ability = "Drive", IntData = 2, IntDataModulus = 10, Length = ExitVehicleSeconds, EventName = CharacterEventNames.OnAnimatorExitedVehicle },
    };

    private static void Look(GameObject root, Color shirt)
    {
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, Height * 0.5f, 0f);
        body.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Capsule(Radius, Height, 16, 6);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, name: "Shirt") { Color = shirt };

        var visor = new GameObject("Visor", root.Transform);
        visor.Transform.LocalPosition = new Vector3(0f, Height - 0.25f, Radius - 0.04f);
        visor.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.3f, 0.08f, 0.12f));
        visor.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, name: "Visor") { Color = new Color(0.08f, 0.08f, 0.1f) };
    }
}
