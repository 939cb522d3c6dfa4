using Engine;
using Game.World;

namespace Game.Flow;

/// <summary>
/// A mission's start trigger: the player car, or the on-foot character that owns it, entering it
/// starts the connected mission. Any other car or character passes through.
/// </summary>
public class Mesk_Marker : AMesk_Component
{
    public const string NoGameplayManagerLine =
        "Mesk_GameplayManager couldn't found, can't start the mission! Create Mesk_SceneManager and check the scene setup. Tools --> Pello --> Mesk --> Create --> Scene Managers --> Gameplay --> Mesk Scene Manager";

    public AMesk_Mission? connectedMission;
    public Transform? UI;                      // the label, turned to the camera

    public override void OnTriggerEnter(Collider other)
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay)
        {
            Log.Error(NoGameplayManagerLine);
            return;
        }
        if (!gameplay.player)
        {
            Log.Error("Couldn't found the player vehicle!");
            return;
        }
        var entering = PlayerCarOf(other);
        if (!entering || entering.GameObject != gameplay.player.GameObject) return;
        gameplay.EnteredMarker(this);
    }

    public override void Update() => Billboard(UI);

    /// <summary>The car a collider belongs to: its own player state, else the car its on-foot owner drives.</summary>
    internal static Mesk_Player? PlayerCarOf(Collider other)
    {
        if (!other) return null;
        var car = other.GetComponentInParent<Mesk_Player>();
        if (car) return car;
        var owner = other.GetComponentInParent<Mesk_PlayerOwner>();
        return owner && owner.player ? owner.player : null;
    }

    internal static void Billboard(Transform? label)
    {
        if (!label) return;
        var camera = Camera.Main;
        if (camera) label.Rotation = camera.Transform.Rotation;
    }
}
