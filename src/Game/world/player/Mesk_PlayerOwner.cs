using Game.Flow;

namespace Game.World;

/// <summary>On the on-foot character: the player car it belongs to, so markers and triggers treat the two as one player.</summary>
public class Mesk_PlayerOwner : AMesk_Component
{
    public Mesk_Player? player;
}
