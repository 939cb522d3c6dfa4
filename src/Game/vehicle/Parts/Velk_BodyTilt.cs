using Engine;

namespace Game.Vehicle;

/// <summary>Visual body tilt (add-on).</summary>
public class Velk_BodyTilt : Velk_Component
{
    [NonSerialized] private Transform? _tiltRootInstance;

    /// <summary>
    /// What the tilting body hangs from: a "TiltRoot" child made on first read (again if it was
    /// destroyed). Detachable panels read it when they wake, which may be before the tilt starts.
    /// </summary>
    public Transform tiltRoot
    {
        get
        {
            if (!_tiltRootInstance)
            {
                var created = new GameObject("TiltRoot", Transform);
                created.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                created.Transform.LocalScale = System.Numerics.Vector3.One;
                _tiltRootInstance = created.Transform;
            }
            return _tiltRootInstance!;
        }
    }

    public void Reload() { }
}
