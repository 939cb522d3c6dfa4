namespace Game.Flow;

/// <summary>Where a mission moves the player car at its start: this object's position and rotation.</summary>
public class Mesk_MissionObjectivePosition : AMesk_Component
{
}
