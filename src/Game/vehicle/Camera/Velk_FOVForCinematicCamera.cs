using Engine;

namespace Game.Vehicle;

/// <summary>Hands an animated field of view to the cinematic camera above it.</summary>
public class Velk_FOVForCinematicCamera : Velk_GenericComponent
{
    public Velk_CinematicCamera? cinematicCamera;
    public float FOV = 30f;   // degrees, animated

    public override void Awake()
    {
        if (!cinematicCamera) cinematicCamera = GetComponentInParent<Velk_CinematicCamera>();
    }

    public override void Update()
    {
        if (cinematicCamera) cinematicCamera.targetFOV = FOV;
    }
}
