using Engine;

namespace Game.Vehicle;

/// <summary>A hitch point: under a car it tows <see cref="attachedTrailer"/>; under a trailer it is the trailer's own hitch.</summary>
public class Velk_TrailerAttacher : Velk_Component
{
    [NonSerialized] private Velk_TrailerController? _trailer;

    /// <summary>The trailer this hitch tows, or null.</summary>
    public Velk_TrailerController? attachedTrailer;

    /// <summary>The trailer this hitch belongs to (among its parents, inactive ones too), or null on a car.</summary>
    public Velk_TrailerController? Trailer
    {
        get
        {
            if (!_trailer) _trailer = GetComponentInParent<Velk_TrailerController>(true);
            return _trailer ? _trailer : null;
        }
    }
}
