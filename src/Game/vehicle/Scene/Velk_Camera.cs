using Engine;

namespace Game.Vehicle;

/// <summary>The player's vehicle camera; the scene registry points it at the player vehicle and away.</summary>
public class Velk_Camera : Velk_GenericComponent
{
    /// <summary>What the camera follows; replaced on every <see cref="SetTarget"/>.</summary>
    public sealed class CameraTarget
    {
        public Velk_CarController? playerVehicle;
    }

    [NonSerialized] public CameraTarget cameraTarget = new();

    public override void OnEnable() => Velk_Events.Event_OnVelkCameraSpawned(this);

    public void SetTarget(Velk_CarController car) => cameraTarget = new CameraTarget { playerVehicle = car };

    public void RemoveTarget()
    {
        Transform.SetParent(null);
        cameraTarget.playerVehicle = null;
    }

    public void ChangeCamera() { }
}
