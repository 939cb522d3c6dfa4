using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>Who a figure is, which decides its colours.</summary>
public enum FigureRole { Pedestrian = 0, Player = 1, Officer = 2 }

/// <summary>
/// The visible body of an on-foot character: a low-poly torso, head, arms and legs under one pivot.
/// Each frame the limbs swing with the character's ground speed (wider and quicker when running), the
/// body lowers with a crouch, sits while the character rides, and falls over when it dies. A seated
/// figure with a <see cref="CharacterAnimator"/> turns its arms with the steering, reaches for the
/// gear lever, braces in a crash and looks back when reversing (the parameters named below).
/// </summary>
[ExecutionOrder(50)]
public sealed class CharacterFigure : Behaviour
{
    public FigureRole Role;

    /// <summary>The pivot the whole body turns about when it falls (at the feet).</summary>
    public Transform? Body;
    public Transform? LeftArm, RightArm, LeftLeg, RightLeg;

    /// <summary>The shirt's renderer, recoloured per pedestrian when it wakes.</summary>
    public MeshRenderer? Shirt;

    /// <summary>Sits without a locomotion riding anything: a driver built into a car.</summary>
    public bool AlwaysSeated;

    /// <summary>The animator parameters a seated figure reads: steering −1..1, the others 0..1.</summary>
    public const string SteerParameter = "Steer", ShiftParameter = "ShiftGear", DangerParameter = "Danger", ReverseParameter = "Reversing";

    private const float FallSeconds = 0.6f;

    [NonSerialized] private CharacterLocomotion? _loco;
    [NonSerialized] private CharacterAnimator? _animator;
    [NonSerialized] private float _phase, _fall;
    [NonSerialized] private Vector3 _fallAxis = Vector3.UnitX;
    [NonSerialized] private Vector3 _last;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    /// <summary>Degrees the legs are swung forward now (the left one; the right one is opposite).</summary>
    public float LegSwing { get; private set; }

    /// <summary>0 standing, 1 lying on the ground.</summary>
    public float Fallen => _fall;

    public static readonly Color PlayerShirt = new(0.85f, 0.55f, 0.1f);
    public static readonly Color OfficerShirt = new(0.1f, 0.16f, 0.38f);
    private static readonly Color[] PedestrianShirts =
    {
        new(0.25f, 0.45f, 0.7f), new(0.7f, 0.2f, 0.2f), new(0.2f, 0.55f, 0.3f), new(0.75f, 0.7f, 0.25f),
        new(0.5f, 0.3f, 0.6f), new(0.85f, 0.85f, 0.85f), new(0.3f, 0.3f, 0.32f),
    };

    /// <summary>Builds the body under the character's root (as a template would hold it) and the figure that moves it.</summary>
    public static CharacterFigure Build(GameObject root, FigureRole role, float height = 1.8f)
    {
        float s = height / 1.8f;
        var figure = root.AddComponent<CharacterFigure>();
        figure.Role = role;
        var shirt = role switch { FigureRole.Player => PlayerShirt, FigureRole.Officer => OfficerShirt, _ => PedestrianShirts[0] };
        var trousers = role == FigureRole.Officer ? new Color(0.08f, 0.1f, 0.2f) : new Color(0.2f, 0.22f, 0.3f);
        var skin = new Material(ShaderKind.Lit, "Skin") { Color = new Color(0.87f, 0.68f, 0.55f) };
        var shirtMat = new Material(ShaderKind.Lit, "Shirt") { Color = shirt };
        var legMat = new Material(ShaderKind.Lit, "Trousers") { Color = trousers };

        var body = new GameObject("Figure", root.Transform).Transform;
        figure.Body = body;
        var torso = Part("Torso", body, new Vector3(0f, 1.22f, 0f) * s, new Vector3(0.42f, 0.62f, 0.24f) * s, shirtMat);
        figure.Shirt = torso.GetComponent<MeshRenderer>();
        Part("Head", body, new Vector3(0f, 1.67f, 0f) * s, new Vector3(0.22f, 0.25f, 0.24f) * s, skin);
        if (role == FigureRole.Officer)
            Part("Cap", body, new Vector3(0f, 1.82f, 0.02f) * s, new Vector3(0.25f, 0.07f, 0.3f) * s, new Material(ShaderKind.Lit, "Cap") { Color = new Color(0.05f, 0.07f, 0.15f) });
        else
            Part("Hair", body, new Vector3(0f, 1.79f, -0.02f) * s, new Vector3(0.23f, 0.06f, 0.22f) * s, new Material(ShaderKind.Lit, "Hair") { Color = new Color(0.18f, 0.12f, 0.08f) });
        // Eyes show which way it faces.
        Part("Face", body, new Vector3(0f, 1.7f, 0.12f) * s, new Vector3(0.16f, 0.04f, 0.02f) * s, new Material(ShaderKind.Lit, "Eyes") { Color = new Color(0.08f, 0.08f, 0.1f) });
        figure.LeftArm = Limb("Left Arm", body, new Vector3(-0.27f, 1.5f, 0f) * s, new Vector3(0.11f, 0.6f, 0.12f) * s, shirtMat, skin);
        figure.RightArm = Limb("Right Arm", body, new Vector3(0.27f, 1.5f, 0f) * s, new Vector3(0.11f, 0.6f, 0.12f) * s, shirtMat, skin);
        figure.LeftLeg = Limb("Left Leg", body, new Vector3(-0.11f, 0.92f, 0f) * s, new Vector3(0.16f, 0.92f, 0.18f) * s, legMat, null);
        figure.RightLeg = Limb("Right Leg", body, new Vector3(0.11f, 0.92f, 0f) * s, new Vector3(0.16f, 0.92f, 0.18f) * s, legMat, null);
        return figure;
    }

    /// <summary>The animator a seated figure reads, with the parameters it knows.</summary>
    public static CharacterAnimator AddSeatedAnimator(GameObject root)
    {
        var animator = root.GetComponent<CharacterAnimator>();
        if (animator == null) animator = root.AddComponent<CharacterAnimator>();
        foreach (var name in new[] { SteerParameter, ShiftParameter, DangerParameter, ReverseParameter }) animator.AddParameter(name);
        return animator;
    }

    private static GameObject Part(string name, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    // A limb hangs from a pivot at its top joint; a hand or a shoe ends it.
    private static Transform Limb(string name, Transform parent, Vector3 joint, Vector3 size, Material material, Material? hand)
    {
        var pivot = new GameObject(name, parent).Transform;
        pivot.LocalPosition = joint;
        Part(name + " Mesh", pivot, new Vector3(0f, -size.Y * 0.5f, 0f), size, material);
        if (hand != null) Part(name + " Hand", pivot, new Vector3(0f, -size.Y - 0.05f, 0f), new Vector3(size.X, 0.1f, size.Z), hand);
        else Part(name + " Shoe", pivot, new Vector3(0f, -size.Y + 0.03f, 0.05f), new Vector3(size.X + 0.02f, 0.08f, size.Z + 0.12f),
            new Material(ShaderKind.Lit, "Shoe") { Color = new Color(0.1f, 0.08f, 0.07f) });
        return pivot;
    }

    public override void Awake()
    {
        _loco = GetComponent<CharacterLocomotion>();
        _animator = GetComponent<CharacterAnimator>();
        _last = Transform.Position;
        _onDeath = OnDeath;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
        if (Role == FigureRole.Pedestrian && Shirt != null)
        {
            // Each pedestrian its own shirt: a copy of the material, made once.
            var colour = PedestrianShirts[(int)((uint)GameObject.GetHashCode() % PedestrianShirts.Length)];
            Shirt.SharedMaterial = new Material(ShaderKind.Lit, "Shirt") { Color = colour };
        }
    }

    public override void OnDestroy()
    {
        if (_onDeath != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    private void OnDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        // Fall away from the blow, else backwards.
        var push = new Vector3(force.X, 0f, force.Z);
        var dir = push.LengthSquared() > 1e-4f ? Vector3.Normalize(push) : -Transform.Forward;
        _fallAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f) || Body == null) return;
        var position = Transform.Position;
        var moved = position - _last;
        _last = position;
        var velocity = _loco != null ? _loco.Velocity : moved / dt;
        float speed = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        bool alive = _loco == null || _loco.Alive;
        bool seated = AlwaysSeated || (_loco != null && _loco.RigidbodyParent != null);

        // Fall over, or get up again after a respawn.
        _fall = Mathx.MoveTowards(_fall, alive ? 0f : 1f, dt / FallSeconds);
        float eased = _fall * _fall * (3f - 2f * _fall);
        var worldTilt = Quaternion.CreateFromAxisAngle(_fallAxis, eased * MathF.PI * 0.5f);
        var local = Quaternion.Inverse(Transform.Rotation) * worldTilt * Transform.Rotation;
        float crouch = _loco != null && _loco.StandingHeight > 0f ? Math.Clamp(_loco.Height / _loco.StandingHeight, 0.4f, 1f) : 1f;
        Body.LocalRotation = local;
        Body.LocalPosition = new Vector3(0f, (crouch - 1f) * 0.9f + eased * 0.12f, 0f);

        float leftLeg, rightLeg, leftArm, rightArm;
        if (seated) { Seated(local, out leftArm, out rightArm); leftLeg = rightLeg = 80f; _phase = 0f; }
        else if (!alive) { leftLeg = rightLeg = 5f; leftArm = rightArm = 70f; }
        else if (speed < 0.05f) { leftLeg = rightLeg = leftArm = rightArm = 0f; }
        else
        {
            // A stride of about 1.5 m walking; the swing widens with speed, most when running.
            _phase += dt * speed * 4.2f;
            if (_phase > MathF.Tau * 100f) _phase -= MathF.Tau * 100f;
            float swing = MathF.Sin(_phase) * MathF.Min(55f, 12f + speed * 9f);
            leftLeg = swing; rightLeg = -swing;
            leftArm = -swing * 0.8f; rightArm = swing * 0.8f;
        }
        LegSwing = leftLeg;
        Swing(LeftLeg, leftLeg);
        Swing(RightLeg, rightLeg);
        Swing(LeftArm, leftArm);
        Swing(RightArm, rightArm);
    }

    // Hands on the wheel: one arm rises as the other drops with the steering; the right hand goes down
    // to the lever for a gear change; both come up in a crash; the body turns to look back reversing.
    private void Seated(Quaternion tilt, out float leftArm, out float rightArm)
    {
        leftArm = rightArm = 40f;
        if (_animator == null || Body == null) return;
        float steer = Math.Clamp(_animator.GetFloat(SteerParameter), -1f, 1f);
        float shift = Mathx.Clamp01(_animator.GetFloat(ShiftParameter));
        float danger = Mathx.Clamp01(_animator.GetFloat(DangerParameter));
        float back = Mathx.Clamp01(_animator.GetFloat(ReverseParameter));
        leftArm = 40f + steer * 18f;
        rightArm = Mathx.Lerp(40f - steer * 18f, 10f, shift);
        leftArm = Mathx.Lerp(leftArm, 100f, danger);
        rightArm = Mathx.Lerp(rightArm, 100f, danger);
        const float Rad = MathF.PI / 180f;
        Body.LocalRotation = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, back * 35f * Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -steer * 6f * Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -danger * 12f * Rad);
    }

    // Positive swings the limb's lower end forward.
    private static void Swing(Transform? limb, float degrees)
    {
        if (limb != null) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
    }
}
