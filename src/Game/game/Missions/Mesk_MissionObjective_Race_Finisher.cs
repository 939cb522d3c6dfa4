using Engine;

namespace Game.Flow;

/// <summary>A race's finish line: the player's car crossing it ends the race, won only when no opponent is already over.</summary>
public class Mesk_MissionObjective_Race_Finisher : AMesk_Component
{
    public Mesk_MissionObjective_Race? raceMission;

    public override void Awake() => raceMission = GetComponentInParent<Mesk_MissionObjective_Race>(true);

    public override void OnTriggerEnter(Collider other)
    {
        if (!other) return;
        if (Mesk_GameplayManager.IsPlayerCar(other))
        {
            var gameplay = Mesk_GameplayManager.Instance;
            if (gameplay) gameplay.MissionCompleted(CheckIfPlayerCanWinTheRace());
        }
        var racer = other.GetComponentInParent<Mesk_MissionObjective_Race_Vehicle>();
        if (racer) racer.Finished();
    }

    /// <summary>
    /// Won when no opponent has finished. A race with no opponents, or one that switched itself off
    /// over its set-up, can't be won: crossing an empty track first is no victory.
    /// </summary>
    public bool CheckIfPlayerCanWinTheRace()
    {
        if (!raceMission)
        {
            Log.Error("raceMission variable of the " + GameObject.Name + " is not selected. Therefore, race finisher won't work. Please select the raceMission...");
            return false;
        }
        var racers = raceMission.racers;
        if (!raceMission.Enabled || racers == null || racers.Count == 0) return false;
        for (int i = 0; i < racers.Count; i++)
            if (racers[i] && racers[i].finished) return false;
        return true;
    }
}
