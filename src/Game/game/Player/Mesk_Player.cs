namespace Game.Flow;

/// <summary>The player state on a drivable car.</summary>
public class Mesk_Player : AMesk_Component
{
}
