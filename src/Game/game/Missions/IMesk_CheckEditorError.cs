namespace Game.Flow;

/// <summary>A mission kind that can list what its set-up lacks (target car, racers, route, gates, cones); no effect in play.</summary>
public interface IMesk_CheckEditorError
{
    List<string> CheckErrors();
}
