using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>
/// The kit's third-person camera for an on-foot character: it sits behind and above the character,
/// swings round behind it as it walks, and is the character's look source, so the move input is
/// relative to the view. An immediate turn or move of the character snaps it instead of swinging.
/// </summary>
[ExecutionOrder(50)]
public sealed class CharacterCameraController : Behaviour
{
    public CharacterLocomotion? Character;
    /// <summary>Metres behind and above the feet.</summary>
    public float Distance = 4.5f, Height = 2.2f;
    /// <summary>Metres above the feet the camera looks at.</summary>
    public float LookHeight = 1.4f;
    /// <summary>Seconds the view takes to swing behind a walking character.</summary>
    public float YawSmoothTime = 0.6f;
    /// <summary>m/s of walking below which the view holds its direction.</summary>
    public float FollowSpeed = 0.3f;

    [NonSerialized] private float _yaw, _yawVelocity;
    [NonSerialized] private bool _placed;
    [NonSerialized] private Action<bool>? _onSnap;
    [NonSerialized] private GameObject? _listeningTo;

    public override void OnEnable()
    {
        _placed = false;
        if (Character == null) return;
        Character.LookSource = Transform;
        _onSnap ??= _ => _placed = false;
        _listeningTo = Character.GameObject;
        CharacterEvents.Register(_listeningTo, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, _onSnap);
    }

    public override void OnDisable()
    {
        if (_listeningTo is null || _onSnap == null) return;
        CharacterEvents.Unregister(_listeningTo, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, _onSnap);
        _listeningTo = null;
    }

    public override void LateUpdate()
    {
        if (Character == null) return;
        var target = Character.Transform;
        float heading = Yaw(target.Forward);
        if (!_placed)
        {
            _yaw = heading;
            _yawVelocity = 0f;
            _placed = true;
        }
        else
        {
            var v = Character.Velocity;
            if (new Vector2(v.X, v.Z).Length() > FollowSpeed)
                _yaw = Mathx.SmoothDampAngle(_yaw, heading, ref _yawVelocity, YawSmoothTime, float.PositiveInfinity, Time.DeltaTime);
        }
        var feet = target.Position;
        var back = Vector3.Transform(new Vector3(0f, Height, -Distance), Mathx.Euler(0f, _yaw, 0f));
        var eye = feet + back;
        var look = feet + new Vector3(0f, LookHeight, 0f) - eye;
        Transform.SetPositionAndRotation(eye, look.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : Quaternion.Identity);
    }

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
}
