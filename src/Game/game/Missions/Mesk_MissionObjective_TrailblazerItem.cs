namespace Game.Flow;

/// <summary>A trailblazer mission's obstacle.</summary>
public class Mesk_MissionObjective_TrailblazerItem : AMesk_Component
{
}
