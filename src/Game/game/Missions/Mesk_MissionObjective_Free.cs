namespace Game.Flow;

/// <summary>A mission with no objective of its own (free roam); it ends only through the gameplay manager.</summary>
public class Mesk_MissionObjective_Free : AMesk_Mission
{
}
