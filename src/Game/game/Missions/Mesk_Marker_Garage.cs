using Engine;

namespace Game.Flow;

/// <summary>The garage trigger: 3 s of driving inside it with the player car takes the player back to the main menu.</summary>
public class Mesk_Marker_Garage : AMesk_Component
{
    public const float SecondsToEnter = 3f;

    public Mesk_Player? targetPlayer;
    public Transform? UI;

    public override void OnTriggerEnter(Collider other)
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay)
        {
            Log.Error(Mesk_Marker.NoGameplayManagerLine + ".");
            return;
        }
        if (!gameplay!.player) return;
        targetPlayer = other ? other.GetComponentInParent<Mesk_Player>() : null;
        if (targetPlayer && targetPlayer!.GameObject == gameplay.player!.GameObject) targetPlayer.garaging = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other || !other.GetComponentInParent<Mesk_Player>()) return;
        if (targetPlayer) targetPlayer!.garaging = false;
    }

    public override void Update()
    {
        if (targetPlayer && targetPlayer!.timeForGarage >= SecondsToEnter)
        {
            Mesk.MainMenu();
            Destroy(GameObject);
            return;
        }
        Mesk_Marker.Billboard(UI);
    }
}
