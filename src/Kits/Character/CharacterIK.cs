using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>
/// The character's inverse kinematics. This stand-in has no skeleton: it keeps the point the head
/// should look at, for a look or camera that wants it.
/// </summary>
public sealed class CharacterIK : Behaviour
{
    public Vector3 LookAtPosition { get; private set; }

    public bool HasLookAtTarget { get; private set; }

    public void SetLookAtPosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return;
        LookAtPosition = position;
        HasLookAtTarget = true;
    }

    public void ClearLookAtPosition() => HasLookAtTarget = false;
}
