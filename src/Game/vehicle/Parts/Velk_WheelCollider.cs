using Engine;

namespace Game.Vehicle;

/// <summary>One wheel of a car; it drives the physics wheel collider on its own object.</summary>
public class Velk_WheelCollider : Velk_Component
{
    [NonSerialized] private WheelCollider? _wheelCollider;
    public float wheelSlipAmountSideways;
    public bool driftMode;

    /// <summary>The physics wheel on the same object, found on first read.</summary>
    public WheelCollider? WheelCollider
    {
        get { if (!_wheelCollider) _wheelCollider = GetComponent<WheelCollider>(); return _wheelCollider ? _wheelCollider : null; }
        set => _wheelCollider = value;
    }

    public void Reload() { }
}
