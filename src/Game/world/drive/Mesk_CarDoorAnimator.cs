/*
 * Swings a door between a closed and an open local rotation. Awake reads the closed one from the
 * door as it is placed and derives the open one from it. Open and Close hand one of the two to
 * RotateTo, which stops a running swing and starts the Rotate coroutine, or sets the rotation at
 * once when the component is inactive.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game.World;

/// <summary>Swings a car door about its own axis; a new swing starts from wherever the door is.</summary>
public class Mesk_CarDoorAnimator : Behaviour, ICarDoorAnimator
{
    public Transform? m_Door;
    public Vector3 m_RotationAxis = Vector3.UnitY;
    public float m_RotationAngle = 90f;        // degrees
    public float m_RotationTime = 1.25f;       // s to open
    public float m_CloseRotationTime = 0.5f;   // s to close

    [NonSerialized] private Quaternion m_ClosedRotation = Quaternion.Identity, m_OpenRotation = Quaternion.Identity;
    [NonSerialized] private Routine? _rotating;
    [NonSerialized] private float _duration;

    public bool IsAnimating => _rotating != null;

    public override void Awake()
    {
        if (!m_Door) return;
        m_ClosedRotation = m_Door.LocalRotation;
        // A near-zero axis has no direction to normalize, so the door then turns about Y.
        var axis = m_RotationAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(m_RotationAxis) : Vector3.UnitY;
        m_OpenRotation = m_ClosedRotation * Quaternion.CreateFromAxisAngle(axis, m_RotationAngle * MathF.PI / 180f);
    }

    public void Open() => RotateTo(m_OpenRotation, m_RotationTime);

    public void Close() => RotateTo(m_ClosedRotation, m_CloseRotationTime);

    private void RotateTo(Quaternion target, float duration)
    {
        if (!m_Door) return;
        if (_rotating != null) StopCoroutine(_rotating);
        _rotating = null;
        _duration = duration;
        if (IsActiveAndEnabled) _rotating = StartCoroutine(Rotate(target));
        else m_Door.LocalRotation = target;
    }

    private IEnumerator Rotate(Quaternion target)
    {
        var door = m_Door!;
        var start = door.LocalRotation;
        float t = 0f;
        while (t < _duration)
        {
            t += Time.DeltaTime;
            // The duration covers whatever way is left: a half-open door closing over 0.5 s has
            // done a fifth of its remaining turn after 0.1 s.
            if (door) door.LocalRotation = Quaternion.Slerp(start, target, Math.Clamp(t / _duration, 0f, 1f));
            yield return null;
        }
        if (door) door.LocalRotation = target;
        _rotating = null;
    }
}
