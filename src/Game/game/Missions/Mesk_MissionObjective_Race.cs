namespace Game.Flow;

/// <summary>A race against AI opponents to the finish line.</summary>
public class Mesk_MissionObjective_Race : AMesk_Mission
{
}
