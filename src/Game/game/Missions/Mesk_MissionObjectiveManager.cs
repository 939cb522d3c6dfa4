namespace Game.Flow;

/// <summary>The scene's missions.</summary>
public class Mesk_MissionObjectiveManager : AMesk_Manager
{
}
