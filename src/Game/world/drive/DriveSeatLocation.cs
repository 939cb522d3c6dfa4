using Engine;

namespace Game.World;

/// <summary>A seat anchor of a drivable car, with the door the character uses for it.</summary>
public class DriveSeatLocation : Behaviour, IDriveSeatLocation
{
    public Mesk_CarDoorAnimator? m_DoorAnimator;
    public bool m_IsDriverSeat;
    public bool m_AnimationMirrorRequired;

    Transform IDriveSeatLocation.transform => Transform;
    public ICarDoorAnimator? DoorAnimator => m_DoorAnimator ? m_DoorAnimator : null;
    public bool IsDriverSeat => m_IsDriverSeat;
    public bool AnimationMirrorRequired => m_AnimationMirrorRequired;
}
