using Engine;

namespace Game.Flow;

/// <summary>The scene's missions (its children); each stays inactive until the gameplay manager starts it.</summary>
public class Mesk_MissionObjectiveManager : AMesk_Manager
{
    private static Mesk_MissionObjectiveManager? instance;

    static Mesk_MissionObjectiveManager() { StaticState.Register(() => instance = null); }

    public static Mesk_MissionObjectiveManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_MissionObjectiveManager>();
            return instance ? instance : null;
        }
    }

    public List<AMesk_Mission> allMissions = new();

    public override void Awake()
    {
        GetAllMissions();
        DeactivateAllMissions();
    }

    /// <summary>Every mission below this object, inactive ones included, in hierarchy order.</summary>
    public void GetAllMissions() => allMissions = new List<AMesk_Mission>(GetComponentsInChildren<AMesk_Mission>(true));

    public void DeactivateAllMissions()
    {
        for (int i = 0; i < allMissions.Count; i++)
            if (allMissions[i]) allMissions[i].GameObject.SetActive(false);
    }

    public void AddNewMission(AMesk_Mission mission) => allMissions.Add(mission);
}
