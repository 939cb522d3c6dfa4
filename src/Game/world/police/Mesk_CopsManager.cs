using Engine;
using Game.Flow;

namespace Game.World;

/// <summary>The scene's police cars: the game flow asks it whether police are near or pursuing, the wanted level whether the player is chased.</summary>
public class Mesk_CopsManager : AMesk_Manager
{
    private static Mesk_CopsManager? instance;

    static Mesk_CopsManager() { StaticState.Register(() => instance = null); }

    public List<Mesk_AI_Cop> allCops = new();

    public static Mesk_CopsManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_CopsManager>();
            return instance ? instance : null;
        }
    }

    /// <summary>Police cars placed under the list, inactive ones (the zone's pool) included.</summary>
    public override void Awake()
    {
        allCops = new List<Mesk_AI_Cop>(GetComponentsInChildren<Mesk_AI_Cop>(true));
    }

    /// <summary>Lists the car once; a pooled car collected at wake is not listed again.</summary>
    public void AddNewCop(Mesk_AI_Cop cop)
    {
        if (cop && !allCops.Contains(cop)) allCops.Add(cop);
    }

    public void RemoveCop(Mesk_AI_Cop cop) => allCops.Remove(cop);
}
