namespace Game.Flow;

/// <summary>The gameplay scene's controller: player car, missions, game state.</summary>
public class Mesk_GameplayManager : AMesk_Manager
{
}
