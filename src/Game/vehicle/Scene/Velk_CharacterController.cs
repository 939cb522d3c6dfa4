using Engine;
using Kits.Character;

namespace Game.Vehicle;

/// <summary>
/// Animates the driver sitting in a car: the car's steering, reversing, a crash and a gear change,
/// each eased, go to the driver's animator parameters by name. The driver's body shows only while
/// someone drives the car (the player's own figure is hidden inside it).
/// </summary>
public class Velk_CharacterController : Velk_GenericComponent
{
    public Velk_CarController? carController;
    public CharacterAnimator? animator;
    public string driverSteeringParameter = CharacterFigure.SteerParameter;
    public string driverShiftingGearParameter = CharacterFigure.ShiftParameter;
    public string driverDangerParameter = CharacterFigure.DangerParameter;
    public string driverReversingParameter = CharacterFigure.ReverseParameter;
    public GameObject? driverBody;

    public float steerInput, directionInput = 1f, reversing, impactInput, gearInput;

    // A crash of this impulse (N·s) or more braces the driver fully.
    private const float HardImpact = 6000f;

    [NonSerialized] private Velk_Events.onVelkCollision? _onCollision;

    public override void Awake()
    {
        if (!carController) carController = GetComponentInParent<Velk_CarController>(true);
        if (!animator) animator = GetComponentInChildren<CharacterAnimator>(true);
    }

    public override void OnEnable()
    {
        _onCollision ??= OnCollision;
        Velk_Events.OnVelkCollision += _onCollision;
    }

    public override void OnDisable()
    {
        if (_onCollision != null) Velk_Events.OnVelkCollision -= _onCollision;
    }

    private void OnCollision(Velk_CarController car, Collision collision)
    {
        if (car != carController) return;
        impactInput = MathF.Max(impactInput, Mathx.Clamp01(collision.Impulse.Length() / HardImpact));
    }

    public override void Update()
    {
        var car = carController;
        if (!car) return;
        if (driverBody && driverBody.ActiveSelf != car.canControl) driverBody.SetActive(car.canControl);
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        steerInput = Ease(steerInput, Math.Clamp(car.steerInput_V, -1f, 1f), dt * 6f);
        directionInput = Ease(directionInput, car.direction < 0 ? -1f : 1f, dt * 3f);
        reversing = Mathx.Clamp01(-directionInput);
        gearInput = Ease(gearInput, car.shiftingNow ? 1f : 0f, dt * 8f);
        impactInput = Mathx.MoveTowards(impactInput, 0f, dt * 1.5f);
        if (!animator) return;
        animator.SetFloat(driverSteeringParameter, steerInput);
        animator.SetFloat(driverShiftingGearParameter, gearInput);
        animator.SetFloat(driverDangerParameter, impactInput);
        animator.SetFloat(driverReversingParameter, reversing);
    }

    private static float Ease(float from, float to, float rate) => from + (to - from) * Mathx.Clamp01(rate);
}
