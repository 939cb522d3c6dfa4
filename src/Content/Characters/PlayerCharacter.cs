using System.Numerics;
using Engine;
using Game.World;
using Kits.Character;

namespace Content.Characters;

/// <summary>
/// The player's on-foot character as the gameplay scene holds it: the kit's player template with the
/// drive ability and the two walking abilities of the boarding walk, the boarding itself and the
/// switches that keep its colliders from pushing a car it boards, and its third-person camera.
/// </summary>
public static class PlayerCharacter
{
    public static readonly Type[] Abilities =
    {
        typeof(MoveTowards), typeof(Drive), typeof(Avo_MoveToPointAbility), typeof(Avo_MoveTowardsPointAbility),
        typeof(NavMeshAgentMovement), typeof(HeightChange), typeof(SpeedChange),
        typeof(EquipNext), typeof(EquipPrevious), typeof(EquipUnequip),
    };

    public static CharacterLocomotion Template()
    {
        var loco = CharacterTemplates.Player("Player", Abilities);
        var go = loco.GameObject;
        // It would show through the roof of a small car; the seat hides it.
        go.GetComponent<Drive>()!.DisableMeshRenderers = true;
        go.AddComponent<TriggerStateControllerWrapper>();
        go.AddComponent<DriveCollisionAbilityHandler>();
        go.AddComponent<Ruko_DriveMB>();
        go.AddComponent<Avo_RukoGuiltyCharacter>();
        go.AddComponent<ReturnToYLevelOnFall>();
        go.AddComponent<Avo_JoystickRunController>();
        go.AddComponent<Avo_CameraShakeFromExplosion>();
        go.AddComponent<Avo_WeaponInaccuracy>();
        return loco;
    }

    /// <summary>The character placed in the scene with its camera, which it walks relative to.</summary>
    public static CharacterLocomotion Spawn(Vector3 at, Quaternion rotation)
    {
        var loco = EngineObject.Instantiate(Template(), at, rotation);
        loco.Name = "Player";
        // The main camera while on foot: what lamps flare toward and traffic spawns round.
        var rig = new GameObject("Character Camera") { Tag = Camera.MainCameraTag };
        rig.AddComponent<Camera>().FarClipPlane = 800f;
        rig.AddComponent<CameraRenderData>();
        rig.AddComponent<AudioListener>();
        rig.AddComponent<CharacterFollowCamera>().SetTarget(loco);
        return loco;
    }
}
