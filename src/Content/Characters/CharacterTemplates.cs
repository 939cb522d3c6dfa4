using System.Numerics;
using Engine;
using Game.World;
using Kits.BehaviorTree;
using Kits.Character;
using Kits.Navigation;

namespace Content.Characters;

/// <summary>
/// On-foot character templates, built as the editor would have saved them: a 1.8 m capsule on an
/// 80 kg body with its origin at the feet, health 100 in a "Health" attribute, an inventory, the
/// kit's abilities in priority order, the stand-in animator's vehicle clips, a navigation agent, a
/// behaviour tree (off until a tree is needed) and a low-poly figure coloured by role.
/// </summary>
public static class CharacterTemplates
{
    public const float Height = 1.8f, Radius = 0.3f, Mass = 80f, MaxHealth = 100f;

    /// <summary>The kit's abilities, highest priority first; callers that add their own put them where they rank.</summary>
    public static readonly Type[] DefaultAbilities =
    {
        typeof(MoveTowards), typeof(NavMeshAgentMovement), typeof(HeightChange), typeof(SpeedChange),
        typeof(EquipNext), typeof(EquipPrevious), typeof(EquipUnequip), typeof(Use), typeof(Reload),
    };

    /// <summary>Seconds the stand-in enter and exit animations of a vehicle take.</summary>
    public const float EnterVehicleSeconds = 1.2f, ExitVehicleSeconds = 1.0f;

    /// <summary>
    /// A character driven by game code (a pedestrian, an occupant). Null abilities take
    /// <see cref="DefaultAbilities"/>. Its behaviour tree is switched off until a state gives it a tree.
    /// </summary>
    public static CharacterLocomotion Citizen(string name = "Citizen", FigureRole role = FigureRole.Pedestrian, Type[]? abilities = null) =>
        TakesNoPickups(Build(name, role, abilities ?? DefaultAbilities));

    /// <summary>
    /// A police officer: armed with the pistol (and two clips of reserve) and a baton, with the chase
    /// and attack tree set but switched off until the officer leaves the car.
    /// </summary>
    public static CharacterLocomotion Officer(string name = "Officer", Type[]? abilities = null)
    {
        var loco = TakesNoPickups(Build(name, FigureRole.Officer, abilities ?? DefaultAbilities));
        var inv = loco.GetComponent<Inventory>()!;
        inv.DefaultLoadout.Add(Weapons.Pistol);
        inv.DefaultLoadout.Add(Weapons.Baton);
        inv.Loadout.Add(new LoadoutEntry { Item = Weapons.PistolAmmo, Amount = 24 });
        var tree = loco.GetComponent<BehaviorTree>()!;
        tree.ExternalBehavior = CharacterBehaviors.OfficerChaseAndAttack;
        return loco;
    }

    /// <summary>The player's character: tagged "Player", moved by <see cref="UnifiedInput"/> and the on-screen controls.</summary>
    public static CharacterLocomotion Player(string name = "Player", Type[]? abilities = null)
    {
        var loco = Build(name, FigureRole.Player, abilities ?? DefaultAbilities);
        var go = loco.GameObject;
        go.Tag = "Player";
        var inventory = go.GetComponent<Inventory>()!;
        inventory.DefaultLoadout.Add(Weapons.Body);
        inventory.EquipDefaultLoadout = true;
        go.AddComponent<CharacterPlayerInput>().Source = UnifiedInputSource.Instance;
        go.AddComponent<CharacterInputHandler>();
        go.AddComponent<CameraShake>();
        go.GetComponent<Rigidbody>()!.Interpolation = RigidbodyInterpolation.Interpolate;
        return loco;
    }

    // Pick-ups are the player's: a passer-by walking over dropped cash would otherwise pay the player.
    private static CharacterLocomotion TakesNoPickups(CharacterLocomotion loco)
    {
        loco.GetComponent<CharacterLayerManager>()!.CharacterLayer = 0;
        return loco;
    }

    private static CharacterLocomotion Build(string name, FigureRole role, Type[] abilities)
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
        root.AddComponent<ItemSetManager>();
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
        root.AddComponent<BehaviorTree>().Enabled = false;
        CharacterFigure.Build(root, role, Height);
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
}
