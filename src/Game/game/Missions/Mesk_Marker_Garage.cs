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
        if (!gameplay.player) return;
        var entering = other ? other.GetComponentInParent<Mesk_Player>() : null;
        // Only the player's car is followed: another car passing through must not take its place.
        if (!entering || entering.GameObject != gameplay.player.GameObject) return;
        targetPlayer = entering;
        targetPlayer.garaging = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        var leaving = other ? other.GetComponentInParent<Mesk_Player>() : null;
        if (!leaving || !targetPlayer || leaving != targetPlayer) return;
        targetPlayer.garaging = false;
    }

    public override void Update()
    {
        if (targetPlayer && targetPlayer.timeForGarage >= SecondsToEnter)
        {
            Mesk.MainMenu();
            Destroy(GameObject);
            return;
        }
        Mesk_Marker.Billboard(UI);
    }
}
