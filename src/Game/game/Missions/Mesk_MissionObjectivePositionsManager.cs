namespace Game.Flow;

/// <summary>The scene's mission start positions.</summary>
public class Mesk_MissionObjectivePositionsManager : AMesk_Manager
{
}
