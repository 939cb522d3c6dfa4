using Engine;

namespace Game.World;

/// <summary>A vehicle a character's <see cref="Drive"/> ability can get into; the game's cars answer it with <see cref="VelkonDriveSource"/>.</summary>
public interface IDriveSource
{
    GameObject GameObject { get; }
    Transform Transform { get; }
    /// <summary>May be null.</summary>
    IDriveSeatLocation? DriverLocation { get; }
    /// <summary>The passenger seats.</summary>
    IReadOnlyList<IDriveSeatLocation> SeatLocations { get; }
    Collider[] Colliders { get; }
    /// <summary>Added to the drive state for the animator, so each vehicle kind plays its own clips.</summary>
    int AnimatorID { get; }
    void EnterVehicle(Drive drive);
    void EnteredVehicle(Drive drive);
    void ExitVehicle(Drive drive);
    void ExitedVehicle(Drive drive);
}

/// <summary>A seat anchor: where the character sits and how it is turned.</summary>
public interface IDriveSeatLocation
{
    Transform transform { get; }
    /// <summary>May be null.</summary>
    ICarDoorAnimator? DoorAnimator { get; }
    bool IsDriverSeat { get; }
    /// <summary>The enter and exit animations play mirrored for this seat.</summary>
    bool AnimationMirrorRequired { get; }
}

public interface ICarDoorAnimator
{
    void Open();
    void Close();
}
