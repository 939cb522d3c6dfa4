using Engine;

namespace Game.Vehicle;

/// <summary>A hitch point: under a car it tows <see cref="attachedTrailer"/>; under a trailer it is the trailer's own hitch.</summary>
public class Velk_TrailerAttacher : Velk_Component
{
    [NonSerialized] private Velk_TrailerController? _trailer;

    /// <summary>The hitch's trigger box, which meets the other hitch's.</summary>
    public BoxCollider? trigger;

    /// <summary>The trailer this hitch tows, or null; set only by an attach that went through.</summary>
    [NonSerialized] public Velk_TrailerController? attachedTrailer;

    /// <summary>The trailer this hitch belongs to (among its parents, inactive ones too), or null on a car.</summary>
    public Velk_TrailerController? Trailer
    {
        get
        {
            if (!_trailer) _trailer = GetComponentInParent<Velk_TrailerController>(true);
            return _trailer ? _trailer : null;
        }
    }

    public override void Awake()
    {
        base.Awake();
        if (!trigger) trigger = GetComponent<BoxCollider>();
    }

    // A refused attach (cool-down, already towing) leaves this hitch free: only the trailer's own
    // attach records it, so the car never reports a trailer it isn't pulling.
    public override void OnTriggerEnter(Collider other)
    {
        if (!other) return;
        var hitch = other.GetComponent<Velk_TrailerAttacher>();
        if (!hitch) return;
        var trailer = hitch.Trailer;
        if (!trailer || Trailer) return;
        var car = CarController;
        if (car) trailer.AttachTrailer(car);
    }
}
