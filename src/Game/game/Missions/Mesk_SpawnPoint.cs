namespace Game.Flow;

/// <summary>Where the player car spawns and hard-resets: this object's position and rotation.</summary>
public class Mesk_SpawnPoint : AMesk_Component
{
}
