namespace Game.Flow;

/// <summary>The mission kinds that can be made in content.</summary>
public class Mesk_GameModes
{
    public enum Mode { Race = 0, Trailblazer = 1, Pursuit = 2, Checkpoint = 3 }
}
