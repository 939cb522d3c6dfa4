using Engine;

namespace Game.Vehicle;

/// <summary>The car's exhausts (add-on).</summary>
public class Velk_Exhausts : Velk_Component
{
    [NonSerialized] private Velk_Exhaust[] _exhausts = Array.Empty<Velk_Exhaust>();

    /// <summary>Every exhaust below the manager, inactive ones too, as found when it woke.</summary>
    public Velk_Exhaust[] Exhaust => _exhausts;

    public override void Awake()
    {
        base.Awake();
        _exhausts = GetComponentsInChildren<Velk_Exhaust>(true);
    }
}
