using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>
/// A third-person camera behind an on-foot character: it eases after the character's position and,
/// while the character walks, swings round behind its heading; it pulls in where a wall stands between
/// it and the character, shakes when the character's <see cref="CameraShake"/> is started, and snaps
/// instead of easing when the character raises "OnCharacterImmediateTransformChangeForCamera".
/// </summary>
[ExecutionOrder(100)]
public sealed class CharacterFollowCamera : Behaviour
{
    /// <summary>Metres behind the pivot.</summary>
    public float Distance = 4.5f;
    /// <summary>Metres above the feet the camera looks at.</summary>
    public float PivotHeight = 1.6f;
    /// <summary>Degrees the camera looks down.</summary>
    public float Pitch = 14f;
    /// <summary>Degrees per second the camera swings behind a walking character.</summary>
    public float YawFollowSpeed = 100f;
    /// <summary>Seconds the position takes to catch up (about).</summary>
    public float PositionSmoothTime = 0.08f;
    /// <summary>Metres kept between the camera and a wall.</summary>
    public float CollisionRadius = 0.2f;
    public LayerMask CollisionLayers = CharacterLayers.SolidObjectLayers;

    [NonSerialized] private CharacterLocomotion? _target;
    [NonSerialized] private CameraShake? _shake;
    [NonSerialized] private int _seenShakes;
    [NonSerialized] private float _shakeLeft, _shakeDuration, _shakeAmplitude;
    [NonSerialized] private float _yaw;
    [NonSerialized] private Vector3 _pivot, _pivotVelocity;
    [NonSerialized] private bool _snap = true;
    [NonSerialized] private Action<bool>? _onImmediate;
    [NonSerialized] private readonly RandomSource _random = new(17);

    public CharacterLocomotion? Target => _target;

    /// <summary>Degrees about up the camera looks along.</summary>
    public float Yaw => _yaw;

    /// <summary>Seconds of shaking left.</summary>
    public float ShakeTimeLeft => _shakeLeft;

    /// <summary>Follows the character (null follows nothing); the character's input becomes relative to this camera.</summary>
    public void SetTarget(CharacterLocomotion? target)
    {
        if (_target != null && _onImmediate != null)
        {
            CharacterEvents.Unregister(_target.GameObject, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, _onImmediate);
            if (_target.LookSource == Transform) _target.LookSource = null;
        }
        _target = target == null ? null : target;
        _shake = null;
        _snap = true;
        if (_target == null) return;
        _onImmediate ??= snap => { if (snap) _snap = true; };
        CharacterEvents.Register(_target.GameObject, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, _onImmediate);
        _target.LookSource = Transform;
        _shake = _target.GetComponent<CameraShake>();
        _seenShakes = _shake != null ? _shake.ShakeCount : 0;
    }

    public override void OnDestroy() => SetTarget(null);

    public override void LateUpdate()
    {
        var target = _target;
        if (target == null) return;
        float dt = Time.DeltaTime;
        var t = target.Transform;
        var pivot = t.Position + new Vector3(0f, PivotHeight, 0f);
        var f = t.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        if (_snap)
        {
            _yaw = heading;
            _pivot = pivot;
            _pivotVelocity = Vector3.Zero;
            _snap = false;
        }
        else
        {
            var v = target.Velocity;
            if (v.X * v.X + v.Z * v.Z > 0.25f) _yaw = Mathx.MoveTowardsAngle(_yaw, heading, YawFollowSpeed * dt);
            _pivot = Mathx.SmoothDamp(_pivot, pivot, ref _pivotVelocity, PositionSmoothTime, float.PositiveInfinity, dt);
        }

        var rotation = Mathx.Euler(Pitch, _yaw, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        float distance = MathF.Max(0.5f, Distance);
        if (Physics.SphereCast(_pivot, CollisionRadius, back, out var hit, distance, CollisionLayers, QueryTriggerInteraction.Ignore)
            && !hit.Collider.Transform.IsChildOf(t))
            distance = MathF.Max(0.3f, hit.Distance - 0.05f);
        var position = _pivot + back * distance;

        UpdateShake(dt);
        if (_shakeLeft > 0f)
        {
            float fade = _shakeDuration > 0f ? _shakeLeft / _shakeDuration : 0f;
            position += _random.InsideUnitSphere * (_shakeAmplitude * fade);
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void UpdateShake(float dt)
    {
        if (_shake != null && _shake.ShakeCount != _seenShakes)
        {
            _seenShakes = _shake.ShakeCount;
            _shakeDuration = MathF.Max(0f, _shake.Duration);
            _shakeAmplitude = MathF.Max(0f, _shake.Amplitude);
            _shakeLeft = _shakeDuration;
        }
        else if (_shakeLeft > 0f) _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
    }
}
