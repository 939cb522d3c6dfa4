using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>Centre of mass, downforce, air drag and rolling resistance; rights an upside-down car.</summary>
public class Velk_AeroDynamics : Velk_Component
{
    [NonSerialized] private Transform? _com;

    public Transform? com;                  // centre of mass; found or made as the child "COM"
    public float downForce = 10f;
    public float airResistance = 10f;
    public float wheelResistance = 10f;
    public bool ignoreRigidbodyDragOnAccelerate = true;
    public bool dynamicCOM;
    public bool autoReset = true;
    public float autoResetTime = 3f;        // s upside down at rest before the car is righted
    public float autoResetTimer;
    public float defaultDrag = -1f;         // rigid body's linear damping; -1 until captured

    /// <summary>The centre-of-mass marker: the child "COM", or a new one 0.3 m below the part.</summary>
    public Transform COM
    {
        get
        {
            if (_com) return _com!;
            if (com) return _com = com!;
            var child = Transform.Find("COM");
            if (!child)
            {
                child = new GameObject("COM", Transform).Transform;
                child.LocalPosition = new Vector3(0f, -0.3f, 0f);
            }
            return _com = com = child!;
        }
    }

    public void Reload() => autoResetTimer = 0f;
}
