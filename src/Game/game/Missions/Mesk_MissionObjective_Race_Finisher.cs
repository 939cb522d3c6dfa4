namespace Game.Flow;

/// <summary>A race's finish line.</summary>
public class Mesk_MissionObjective_Race_Finisher : AMesk_Component
{
}
