using Engine;

namespace Game.Vehicle;

/// <summary>A trailer: its own physics body, towed through a car's hitch add-on.</summary>
public class Velk_TrailerController : Velk_GenericComponent
{
    /// <summary>The towing car, null while detached.</summary>
    public Velk_CarController? carController;

    [NonSerialized] private Rigidbody? _Rigid;

    /// <summary>The trailer's body, on the trailer's own object.</summary>
    public Rigidbody? Rigid
    {
        get { if (!_Rigid) _Rigid = GetComponent<Rigidbody>(); return _Rigid ? _Rigid : null; }
    }
}
