using Engine;

namespace Game.Vehicle;

/// <summary>A trailer: its own physics body, towed through a car's hitch add-on.</summary>
public class Velk_TrailerController : Velk_GenericComponent
{
    /// <summary>The towing car, null while detached.</summary>
    public Velk_CarController? carController;

    public bool manualSetCameraDistanceAndHeight;   // the vehicle camera takes the two values below while towed
    public float TPSDistance = 20f;                 // m
    public float TPSHeight = 6f;                    // m

    [NonSerialized] private Rigidbody? _Rigid;
    [NonSerialized] private Transform? _centerPosition;

    /// <summary>The trailer's body, on the trailer's own object.</summary>
    public Rigidbody? Rigid
    {
        get { if (!_Rigid) _Rigid = GetComponent<Rigidbody>(); return _Rigid ? _Rigid : null; }
    }

    /// <summary>Lets go of the towing car; the hitch joint itself comes with the trailer physics.</summary>
    public void DetachTrailer()
    {
        var car = carController;
        carController = null;
        if (!car) return;
        var addons = car!.OtherAddonsManager;
        var hitch = addons ? addons!.TrailAttacher : null;
        if (hitch && hitch!.attachedTrailer == this) hitch.attachedTrailer = null;
    }

    /// <summary>World centre of what the trailer draws, kept on a child "_CenterPosition" made on first read.</summary>
    public System.Numerics.Vector3 CenterPosition
    {
        get
        {
            if (!_centerPosition)
            {
                var marker = new GameObject("_CenterPosition", Transform);
                marker.Transform.SetPositionAndRotation(Velk_GetBounds.GetBoundsCenter(Transform), Transform.Rotation);
                _centerPosition = marker.Transform;
            }
            return _centerPosition!.Position;
        }
    }
}
