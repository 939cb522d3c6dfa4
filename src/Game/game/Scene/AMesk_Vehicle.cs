using System.Numerics;
using Engine;
using Game.Vehicle;
using Game.World;
using Kits.Character;

namespace Game.Flow;

/// <summary>
/// Base of the AI-driven cars (police cars, pursuit targets, race opponents): damage from 0 up, alive
/// below 100, a health bar and engine smoke made from the settings' templates on first use. Runs after
/// ordinary components so it sees the frame's driving state.
/// </summary>
[ExecutionOrder(10)]
public abstract class AMesk_Vehicle : Behaviour, IDamageable, IDespawnable
{
    public const string HealthAttributeName = "Health";

    /// <summary>False: the health bar is still made, at zero scale.</summary>
    public bool _needToShowHealthbar = true;

    [NonSerialized] public Velk_CarController? carController;

    /// <summary>Whether the car carries the character kit's "Health" attribute, and its value at wake (the maximum health).</summary>
    [NonSerialized] protected bool _hasHealthAttribute;
    public float _healthValue;

    [NonSerialized] public Velk_AI? ai;
    [NonSerialized] public Mesk_HealthBar? healthBar;
    public Transform? engineSmokePoint;                // the car itself when empty
    [NonSerialized] public Mesk_EngineSmoke? engineSmoke;
    public Velk_AIWaypointsContainer? waypointPath;
    public float damage;                               // 0..100; 100 means destroyed
    public float damageMP = 1f;                        // multiplier of the derived cars' collision damage
    public bool finished;                              // a race opponent reached the finish

    [NonSerialized] private bool _reportedNoHealthBar;

    public Velk_CarController? CarController
    {
        get
        {
            if (!carController) carController = GetComponent<Velk_CarController>();
            return carController ? carController : null;
        }
    }

    public Velk_AI? AI
    {
        get
        {
            if (!ai)
            {
                var car = CarController;
                var addons = car ? car.OtherAddonsManager : null;
                if (addons) ai = addons.AI;
            }
            return ai ? ai : null;
        }
    }

    public Mesk_HealthBar? HealthBar
    {
        get
        {
            if (!healthBar) healthBar = GetComponentInChildren<Mesk_HealthBar>(true);
            if (!healthBar)
            {
                var template = Mesk_Settings.Instance?.healthBar;
                if (!template)
                {
                    if (!_reportedNoHealthBar)
                        Log.Error("Mesk_Settings has no health bar template; " + GameObject.Name + " shows no health bar.");
                    _reportedNoHealthBar = true;
                    return null;
                }
                var bar = Instantiate(template, Transform);
                bar.Transform.LocalPosition = bar.positionOffset;
                bar.Transform.LocalRotation = Quaternion.Identity;
                if (!_needToShowHealthbar) bar.Transform.LocalScale = Vector3.Zero;
                healthBar = bar;
            }
            return healthBar;
        }
    }

    /// <summary>The car's engine smoke; a car without a "Health" attribute gets none made.</summary>
    public Mesk_EngineSmoke? EngineSmoke
    {
        get
        {
            if (!engineSmoke) engineSmoke = GetComponentInChildren<Mesk_EngineSmoke>(true);
            if (!engineSmoke && _hasHealthAttribute)
            {
                var template = Mesk_Settings.Instance?.engineSmoke;
                if (!template) return null;
                var smoke = Instantiate(template, engineSmokePoint ? engineSmokePoint! : Transform);
                smoke.Transform.LocalPosition = smoke.positionOffset;
                smoke.Transform.LocalRotation = Quaternion.Identity;
                smoke._maxHeath = _healthValue;
                engineSmoke = smoke;
            }
            return engineSmoke ? engineSmoke : null;
        }
    }

    /// <summary>Read and written unchanged, without bounds; the derived cars decide what 100 means.</summary>
    public float Damage
    {
        get => damage;
        set => damage = value;
    }

    public new bool IsAlive => damage < 100f;

    /// <summary>Takes the car's maximum health from its "Health" attribute, when it has one. Derived cars call it first.</summary>
    public override void Awake()
    {
        var attributes = GetComponent<AttributeManager>();
        var health = attributes ? attributes.GetAttribute(HealthAttributeName) : null;
        _hasHealthAttribute = health != null;
        if (health != null) _healthValue = health.Value;
    }

    public void Wrecked()
    {
        var car = CarController;
        if (car) car.canControl = false;
    }

    public void Finished()
    {
        finished = true;
        Wrecked();
    }

    public virtual void Despawn() => Destroy(GameObject);

    public const float MinimumHitSpeed = 5f;           // m/s of relative velocity
    public const float ImpulsePerDamage = 10000f;      // N·s for one point of damage

    /// <summary>A mission car's hit: from 5 m/s up, a point of damage per 10000 N·s; past 100 the car is wrecked.</summary>
    public void TakeHit(float relativeSpeed, float impulse)
    {
        if (!IsAlive || relativeSpeed < MinimumHitSpeed) return;
        damage += impulse / ImpulsePerDamage * damageMP;
        if (damage <= 100f) return;
        damage = 100f;
        Wrecked();
    }

    /// <summary>
    /// Shows or hides the health bar and the engine smoke under the settings' switches. Without a
    /// health bar template in the settings the car has none to show, and nothing is made.
    /// </summary>
    protected void ShowEffects(bool state)
    {
        var settings = Mesk_Settings.Instance;
        if (settings == null) return;
        if (settings.showHealthBar && (healthBar || settings.healthBar || GetComponentInChildren<Mesk_HealthBar>(true)))
        {
            var bar = HealthBar;
            if (bar) bar.GameObject.SetActive(state);
        }
        if (settings.showEngineSmoke)
        {
            var smoke = EngineSmoke;
            if (smoke) smoke.GameObject.SetActive(state);
        }
    }

    /// <summary>
    /// Hands the AI driver the car's route from its start. A car without a driver or a route is
    /// reported and switched off; false then.
    /// </summary>
    protected bool SetUpDriver()
    {
        var driver = AI;
        if (!driver)
        {
            Log.Error("AI component couldn't found on " + GameObject.Name + ". Be sure this racer has AI controller component.");
            Enabled = false;
            return false;
        }
        if (!waypointPath)
        {
            Log.Error("Waypoint path is not selected for " + GameObject.Name + ". Be sure this racer has a valid waypoint path.");
            Enabled = false;
            return false;
        }
        driver.waypointsContainer = waypointPath;
        driver.currentWaypointIndex = 0;
        return true;
    }

    /// <summary>Points the AI driver at the nearest waypoint of the path; ties keep the earlier one.</summary>
    public void GetClosestWaypoint()
    {
        int closest = 0;
        if (!waypointPath)
        {
            Log.Error("Waypoint Path is not selected on the " + GameObject.Name + ". Can't get the closest waypoint...");
        }
        else
        {
            var waypoints = waypointPath.waypoints;
            var position = Transform.Position;
            float best = float.MaxValue;
            for (int i = 0; waypoints != null && i < waypoints.Count; i++)
            {
                var waypoint = waypoints[i];
                if (!waypoint) continue;
                float distance = Vector3.Distance(position, waypoint.Transform.Position);
                if (distance < best)
                {
                    best = distance;
                    closest = i;
                }
            }
        }
        var driver = AI;
        if (driver) driver.currentWaypointIndex = closest;
        else Log.Warning(GameObject.Name + " has no AI driver to send to waypoint " + closest + ".");
    }
}
