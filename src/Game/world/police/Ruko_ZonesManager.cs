using Engine;

namespace Game.World;

/// <summary>The scene's search zones: the main zone that follows the player, its pool of police cars.</summary>
public class Ruko_ZonesManager : Behaviour
{
    private static Ruko_ZonesManager? instance;

    static Ruko_ZonesManager() { StaticState.Register(() => instance = null); }

    [NonSerialized] private Ruko_PoliceZoneCopsSpanwer? _mainZone;

    public static Ruko_ZonesManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Ruko_ZonesManager>();
            return instance ? instance : null;
        }
    }

    public Ruko_PoliceZoneCopsSpanwer? MainZone => _mainZone ? _mainZone : null;

    public void DestroyMainZone()
    {
        var zone = MainZone;
        if (zone) zone!.DestroyZone();
        _mainZone = null;
    }
}

/// <summary>A search zone: keeps its police cars and spawns them far from the player.</summary>
public class Ruko_PoliceZoneCopsSpanwer : Behaviour
{
    public Ruko_PoliceZonePlayerDetector? detector;

    public void DestroyZone() => Destroy(GameObject);
}

/// <summary>Tells whether the player is inside the zone's circle.</summary>
public class Ruko_PoliceZonePlayerDetector : Behaviour
{
    public bool IsPlayerDetected;
}
