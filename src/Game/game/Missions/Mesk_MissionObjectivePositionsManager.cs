using Engine;

namespace Game.Flow;

/// <summary>The scene's mission start positions (its children).</summary>
public class Mesk_MissionObjectivePositionsManager : AMesk_Manager
{
    private static Mesk_MissionObjectivePositionsManager? instance;

    static Mesk_MissionObjectivePositionsManager() { StaticState.Register(() => instance = null); }

    public static Mesk_MissionObjectivePositionsManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_MissionObjectivePositionsManager>();
            return instance ? instance : null;
        }
    }

    public List<Mesk_MissionObjectivePosition> allPositions = new();

    public override void Awake() => GetAllPositions();

    /// <summary>Every position below this object, inactive ones included, in hierarchy order.</summary>
    public void GetAllPositions() =>
        allPositions = new List<Mesk_MissionObjectivePosition>(GetComponentsInChildren<Mesk_MissionObjectivePosition>(true));

    public void AddNewPosition(Mesk_MissionObjectivePosition position) => allPositions.Add(position);

    /// <summary>A new position at this manager's origin, as a child, added to the list.</summary>
    public Mesk_MissionObjectivePosition CreateNewPosition()
    {
        var go = new GameObject("Mesk_MissionPosition_", Transform);
        var position = go.AddComponent<Mesk_MissionObjectivePosition>();
        AddNewPosition(position);
        return position;
    }
}
