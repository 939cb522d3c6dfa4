using System.Numerics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the fixed step (mass matters).</summary>
    Force,
    /// <summary>m/s², spread over the fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>N·s, all at once (mass matters).</summary>
    Impulse,
    /// <summary>m/s, all at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether drawing smooths a body between fixed steps. Physics itself ignores it.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How two materials' friction or bounciness combine; when the two sides differ the later entry wins.</summary>
public enum PhysicsMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Friction and bounce of a collider's surface. An asset, shared by every collider that uses it.</summary>
public sealed class PhysicsMaterial : EngineObject
{
    public PhysicsMaterial() { Name = "PhysicsMaterial"; }

    public PhysicsMaterial(string name) { Name = name; }

    /// <summary>Coulomb coefficient used while sliding, and also at rest (the solver has one coefficient).</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Kept with the material for game code; the solver uses <see cref="DynamicFriction"/>.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0 no bounce .. 1 fully elastic.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float Combine(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb)
    {
        var m = ma > mb ? ma : mb;
        return m switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of impact, on the surface that was hit.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>Metres from the query's origin along its direction.</summary>
    public float Distance;

    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider ? Collider.AttachedRigidbody : null;

    /// <summary>The body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform? Transform
    {
        get
        {
            if (!Collider) return null;
            var rb = Collider.AttachedRigidbody;
            return rb ? rb.Transform : Collider.Transform;
        }
    }
}

/// <summary>One point of a contact between two colliders, seen from the receiving side.</summary>
public struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal;

    /// <summary>Metres; negative while the two overlap.</summary>
    public float Separation;

    /// <summary>N·s pushing this side in the step.</summary>
    public Vector3 Impulse;

    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A contact between this side and another collider, handed to collision messages. The engine
/// reuses the object for the same pair in later steps: copy what you keep beyond the call.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] contacts = new ContactPoint[4];
    internal int contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider ? Collider.AttachedRigidbody : null;

    /// <summary>The other side's body transform, or its collider's transform when static.</summary>
    public Transform Transform { get { var rb = Rigidbody; return rb ? rb.Transform : Collider.Transform; } }

    public GameObject GameObject => Transform.GameObject;

    public int ContactCount => contactCount;

    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>A new array each read; prefer <see cref="GetContact"/> or <see cref="GetContacts"/>.</summary>
    public ContactPoint[] Contacts => contacts.AsSpan(0, contactCount).ToArray();

    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, contactCount);
        Array.Copy(contacts, buffer, n);
        return n;
    }

    /// <summary>Total N·s the contact pushed this side with during the step.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>The other body's velocity minus this one's before the step, m/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void AddContact(in ContactPoint cp)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        contacts[contactCount++] = cp;
    }
}
