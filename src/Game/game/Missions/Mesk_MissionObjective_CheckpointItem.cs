namespace Game.Flow;

/// <summary>A checkpoint mission's gate.</summary>
public class Mesk_MissionObjective_CheckpointItem : AMesk_Component
{
}
