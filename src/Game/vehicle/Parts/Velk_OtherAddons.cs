using Engine;

namespace Game.Vehicle;

/// <summary>
/// The car's add-on registry, on a direct child of the car. Add-ons register here; a read of an
/// add-on that hasn't registered looks among this object's direct children (deeper ones only
/// appear by registering). A car without this part can't carry add-ons.
/// </summary>
public class Velk_OtherAddons : Velk_Component
{
    [NonSerialized] private Velk_Nos? _nos;
    [NonSerialized] private Velk_Visual_Dashboard? _dashboard;
    [NonSerialized] private Velk_Exterior_Cameras? _exteriorCameras;
    [NonSerialized] private Velk_Exhausts? _exhausts;
    [NonSerialized] private Velk_AI? _AI;
    [NonSerialized] private Velk_Recorder? _recorder;
    [NonSerialized] private Velk_TrailerAttacher? _trailerAttacher;
    [NonSerialized] private Velk_Limiter? _limiter;
    [NonSerialized] private Velk_WheelBlur? _wheelBlur;
    [NonSerialized] private Velk_FuelTank? _fuelTank;
    [NonSerialized] private Velk_BodyTilt? _bodyTilt;

    private T? Child<T>(ref T? cache) where T : Component
    {
        if (!cache) cache = Velk_TryGetComponentInChildren.Get<T>(Transform);
        return cache ? cache : null;
    }

    public Velk_Nos? Nos { get => Child(ref _nos); set => _nos = value; }
    public Velk_Visual_Dashboard? Dashboard { get => Child(ref _dashboard); set => _dashboard = value; }
    public Velk_Exterior_Cameras? ExteriorCameras { get => Child(ref _exteriorCameras); set => _exteriorCameras = value; }
    public Velk_Exhausts? Exhausts { get => Child(ref _exhausts); set => _exhausts = value; }
    public Velk_AI? AI { get => Child(ref _AI); set => _AI = value; }
    public Velk_Recorder? Recorder { get => Child(ref _recorder); set => _recorder = value; }
    public Velk_TrailerAttacher? TrailAttacher { get => Child(ref _trailerAttacher); set => _trailerAttacher = value; }
    public Velk_Limiter? Limiter { get => Child(ref _limiter); set => _limiter = value; }
    public Velk_WheelBlur? WheelBlur { get => Child(ref _wheelBlur); set => _wheelBlur = value; }
    public Velk_FuelTank? FuelTank { get => Child(ref _fuelTank); set => _fuelTank = value; }
    public Velk_BodyTilt? BodyTilt { get => Child(ref _bodyTilt); set => _bodyTilt = value; }
}
