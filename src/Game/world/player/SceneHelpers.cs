using System.Numerics;
using Engine;
using Kits.Character;
using Kits.Navigation;

namespace Game.World;

/// <summary>Brings a character that fell out of the world back above the same spot.</summary>
public class ReturnToYLevelOnFall : Behaviour
{
    public CharacterLocomotion? characterLocomotion;
    public float minY = -1f;      // m
    public float returnY = 0.5f;  // m

    public override void Awake()
    {
        if (!characterLocomotion) characterLocomotion = GetComponent<CharacterLocomotion>();
    }

    public override void Update()
    {
        if (!characterLocomotion) return;
        var p = characterLocomotion!.Transform.Position;
        if (p.Y >= minY) return;
        characterLocomotion.SetPositionAndRotation(new Vector3(p.X, returnY, p.Z), Quaternion.Identity);
    }

    /// <summary>Drops the character below the world, to try the guard.</summary>
    public void TestFall()
    {
        if (!characterLocomotion) return;
        var p = characterLocomotion!.Transform.Position;
        characterLocomotion.SetPosition(new Vector3(p.X, -2f, p.Z));
    }
}

/// <summary>Pushes every body in range away from its centre, once.</summary>
public class SimpleExplosion : Behaviour
{
    public float radius = 5f;       // m
    public float force = 10f;
    public float upwardsModifier;
    public LayerMask affectedLayers = ~0;
    public GameObject? effectPrefab;
    public bool explodeOnStart;

    public const float EffectLifetime = 5f;   // s

    [NonSerialized] private readonly Collider[] _hits = new Collider[64];

    public override void Start()
    {
        if (explodeOnStart) Explode();
    }

    public void Explode()
    {
        var at = Transform.Position;
        if (effectPrefab) Destroy(Instantiate(effectPrefab!, at, Quaternion.Identity), EffectLifetime);
        int n = Physics.OverlapSphereNonAlloc(at, radius, _hits, affectedLayers);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            _hits[i] = null!;
            var body = c ? c.AttachedRigidbody : null;
            if (body) body!.AddExplosionForce(force, at, radius, upwardsModifier, ForceMode.Impulse);
        }
    }
}

/// <summary>Sends its navigation agent to a destination.</summary>
public class SimpleNavMeshMover : Behaviour
{
    public Transform? destination;
    [NonSerialized] private NavMeshAgent? _agent;

    public override void Awake() => _agent = GetComponent<NavMeshAgent>();

    public void StartMovement()
    {
        if (!destination)
        {
            Log.Warning("Destination не указана в инспекторе");
            return;
        }
        if (_agent) _agent!.SetDestination(destination!.Position);
    }
}

/// <summary>Lets go of the parent constraints under a car, so its parts follow the physics instead.</summary>
public class Velk_JointsResolver : Behaviour
{
    [NonSerialized] public ParentConstraint[] _constraints = Array.Empty<ParentConstraint>();

    public override void Start()
    {
        _constraints = GetComponentsInChildren<ParentConstraint>(includeInactive: true);
        foreach (var c in _constraints) c.Weight = 0f;
    }
}

/// <summary>Marks a car's body as one that starts kinematic.</summary>
public class Ruko_KinematicCarOnStart : Behaviour
{
    public Rigidbody? rigidbody;
}
