using System.Numerics;
using Engine;
using Game.Vehicle;
using Game.World;
using Kits.Character;

namespace Game.Flow;

/// <summary>
/// The game-flow state of a drivable car: damage up to <see cref="MaxDamage"/>, the driving scores
/// the gameplay manager turns into money, the police around it, the fine and the busting meter, and
/// the reset key. It acts only while its car is the one being driven.
/// </summary>
public class Mesk_Player : AMesk_Component, IDamageable, IDespawnable
{
    public const string HealthAttributeName = "Health";
    public const float ScoringSpeed = 80f;          // km/h for speed and stunt score
    public const float SpeedingDelay = 2f;          // s at scoring speed before it pays
    public const float StuntDelay = 0.5f;           // s in the air before it pays
    public const float DriftSlip = 0.25f;           // rear-left sideways slip that counts as a drift
    public const float DriftDelay = 0.5f;
    public const float PoliceNearbyDistance = 100f; // m
    public const float EscapeSpeed = 40f;           // km/h: driving this fast near police lowers the meter
    public const float ResetSpeedLimit = 25f;       // km/h: faster than this the reset key does nothing
    public const float ResetCooldown = 2f;          // s between resets
    public const float HardResetHold = 3f;          // s of holding the key
    public const float MinimumHitSpeed = 5f;        // m/s of relative velocity
    public const float ImpulsePerDamage = 3000f;    // N·s for one point of damage
    public const string NoResetInPursuit = "You can't reset the vehicle in pursue!";

    [NonSerialized] private AttributeManager? _attributeManager;
    [NonSerialized] private CharacterAttribute? _healthAttribute;
    public float _healthValue;                      // "Health" at wake; the engine smoke's maximum
    public bool _requireRewardedAdToDrive;
    public string vehicleSaveName = "";
    public Transform? engineSmokePoint;             // the car itself when empty
    [NonSerialized] public Velk_CarController? carController;

    public float MaxDamage;                  // wrecked here; set from the car's health when it has one
    public float _damage;
    /// <summary>(old damage, new damage) on every change, and once a frame.</summary>
    public Action<float, float>? OnDamageUpdate;
    [NonSerialized] public Mesk_EngineSmoke? engineSmoke;
    public float damageMP = 1f;              // collision damage multiplier
    public float score_Speed;
    public float score_Drift;
    public float score_Stunt;
    public float scoreMultiplier = 1f;
    public float felony;                     // as last set through the guilty entity; cleared by a release
    public float felonyMultiplier = 0.02f;   // felony per second of stunt or drift near police; fine factor
    public float speedingTime;               // s of the current speeding, stunt and drift
    public float stuntingTime;
    public float driftingTime;
    public float busting;                    // busting meter, 0..100
    public float bustingMP = 20f;            // meter change per second
    public bool policeNearby;
    public bool inPursue;
    public bool busted;
    public float policeFineMoney;            // money
    public float timeForGarage;              // s inside a garage trigger
    public bool garaging;
    public float resettedTime;               // s of cooldown left after a reset
    public float resettedTimeForHardReset;   // s the reset key has been held
    public Action? OnDestroyEvent;

    public bool RequireRewardedAdToDrive => _requireRewardedAdToDrive;

    public Velk_CarController? CarController
    {
        get
        {
            if (!carController) carController = GetComponent<Velk_CarController>();
            return carController ? carController : null;
        }
    }

    public float Score => (score_Speed + score_Drift + score_Stunt) * scoreMultiplier;

    /// <summary>False while <see cref="MaxDamage"/> is still 0: a car without health can't be busted or wrecked.</summary>
    public bool Alive => !(MaxDamage <= _damage);

    public bool CanControl
    {
        get
        {
            var car = CarController;
            return car && car.canControl;
        }
    }

    public bool OnMission
    {
        get
        {
            var gameplay = SceneManager.GameplayManager;
            return gameplay && gameplay.OnMission;
        }
    }

    public float Damage
    {
        get => _damage;
        set
        {
            OnDamageUpdate?.Invoke(_damage, value);
            _damage = value;
        }
    }

    public void DamageWithoutNotification(float damage) => _damage = damage;

    public void Despawn() => GameObject.SetActive(false);

    /// <summary>The car's engine smoke, made from the settings' template on first use.</summary>
    public Mesk_EngineSmoke? EngineSmoke
    {
        get
        {
            if (!engineSmoke) engineSmoke = GetComponentInChildren<Mesk_EngineSmoke>(true);
            if (!engineSmoke)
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

    public override void Awake()
    {
        _attributeManager = GetComponent<AttributeManager>();
        if (!_attributeManager) return;
        _healthAttribute = _attributeManager.GetAttribute(HealthAttributeName);
        if (_healthAttribute != null) _healthValue = _healthAttribute.Value;
    }

    public override void OnEnable() => ShowEngineSmoke(true);

    public override void OnDisable() => ShowEngineSmoke(false);

    public override void OnDestroy() => OnDestroyEvent?.Invoke();

    private void ShowEngineSmoke(bool state)
    {
        var settings = Mesk_Settings.Instance;
        if (settings == null || !settings.showEngineSmoke) return;
        var smoke = EngineSmoke;
        if (smoke) smoke.GameObject.SetActive(state);
    }

    public override void Update()
    {
        float clamped = Math.Clamp(_damage, 0f, MathF.Max(0f, MaxDamage));
        OnDamageUpdate?.Invoke(_damage, clamped);
        _damage = clamped;

        if (!CanControl)
        {
            resettedTime = resettedTimeForHardReset = timeForGarage = 0f;
            driftingTime = busting = speedingTime = stuntingTime = 0f;
            return;
        }

        policeNearby = PoliceNearby();
        inPursue = PoliceInPursue();
        timeForGarage = garaging ? timeForGarage + Time.DeltaTime : 0f;
        Scores();
        CheckBusted();
        CheckReset();
    }

    // ---- police ----

    public bool PoliceNearby()
    {
        var police = Police;
        return police != null && police.AnyPoliceWithin(Transform.Position, PoliceNearbyDistance);
    }

    public bool PoliceInPursue()
    {
        var police = Police;
        return police != null && police.IsChasing(this);
    }

    [NonSerialized] private static IMesk_PoliceWatch? _police;
    [NonSerialized] private static int _policeLookedUpAt = -1000;

    static Mesk_Player()
    {
        StaticState.Register(() =>
        {
            _police = null;
            _policeLookedUpAt = -1000;
        });
    }

    /// <summary>The scene's police; a scene without them is searched again once a second, not every frame.</summary>
    internal static IMesk_PoliceWatch? Police
    {
        get
        {
            if (_police is EngineObject gone && !gone) _police = null;
            if (_police == null && Time.FrameCount - _policeLookedUpAt >= 50)
            {
                _policeLookedUpAt = Time.FrameCount;
                _police = FindObjectOfType<IMesk_PoliceWatch>();
            }
            return _police;
        }
    }

    // ---- scores ----

    public void Scores()
    {
        if (busted)
        {
            stuntingTime = driftingTime = speedingTime = 0f;
            return;
        }
        var car = CarController;
        if (!car) return;
        float dt = Time.DeltaTime;
        float speed = car.speed;
        float absSpeed = MathF.Abs(speed);
        var police = Police;
        bool policeWatching = policeNearby && police != null;

        if (inPursue && policeWatching) policeFineMoney += dt * (police!.PursuedFelony * felonyMultiplier * 30f);

        if (absSpeed >= ScoringSpeed)
        {
            speedingTime += dt;
            if (speedingTime >= SpeedingDelay) score_Speed += absSpeed * scoreMultiplier * dt;
        }
        else speedingTime = 0f;

        // Felony for showing off near police grows with game time, whatever the frame rate.
        if (!car.IsGrounded && speed > ScoringSpeed)
        {
            stuntingTime += dt;
            if (policeWatching) police!.AddFelony(felonyMultiplier * dt);
        }
        else stuntingTime = 0f;
        if (stuntingTime >= StuntDelay) score_Stunt += dt * (absSpeed * scoreMultiplier * 2f) * 2.5f;

        float slip = RearLeftSlip(car);
        if (MathF.Abs(slip) > DriftSlip)
        {
            driftingTime += dt;
            if (policeWatching) police!.AddFelony(felonyMultiplier * dt);
        }
        else driftingTime = 0f;
        if (driftingTime >= DriftDelay) score_Drift += dt * scoreMultiplier * MathF.Abs(speed * slip * 10f);
    }

    private static float RearLeftSlip(Velk_CarController car)
    {
        var rear = car.RearAxle;
        var wheel = rear ? rear.leftWheelCollider : null;
        return wheel ? wheel.wheelSlipAmountSideways : 0f;
    }

    // ---- busted ----

    public void CheckBusted()
    {
        if (!busted && busting >= 100f) Busted();
        var car = CarController;
        float absSpeed = car ? car.absoluteSpeed : 0f;
        if (!inPursue || (policeNearby && absSpeed >= EscapeSpeed)) busting -= Time.DeltaTime * bustingMP;
        busting = Math.Clamp(busting, 0f, 100f);
    }

    /// <summary>Fills the busting meter for one frame; the arresting police car calls it each frame it holds the car.</summary>
    public void Busting()
    {
        if (!CanControl || !Alive || busted) return;
        busting = Math.Clamp(busting + Time.DeltaTime * bustingMP, 0f, 100f);
    }

    public void Busted()
    {
        if (!CanControl || !Alive || busted) return;
        busted = true;
        SetControl(false);
        Mesk_Events.Event_OnLocalPlayerBusted(this);
    }

    /// <summary>Lets a busted car go and clears the wanted level; the fine stays until it is paid.</summary>
    public void ReleaseFromBusted()
    {
        if (!Alive || !busted) return;
        Police?.ClearFelony();
        felony = 0f;
        busting = 0f;
        busted = false;
        SetControl(true);
        Mesk_Events.Event_OnLocalPlayerReleased(this);
    }

    // ---- damage ----

    public override void OnCollisionEnter(Collision collision) =>
        TakeHit(collision.RelativeVelocity.Length(), collision.Impulse.Length());

    /// <summary>A hit at <paramref name="relativeSpeed"/> m/s with <paramref name="impulse"/> N·s.</summary>
    public void TakeHit(float relativeSpeed, float impulse)
    {
        if (!Alive) return;
        if (relativeSpeed < MinimumHitSpeed) return;
        float damage = _damage + impulse / ImpulsePerDamage * damageMP;
        Damage = damage;
        if (damage >= MaxDamage)
        {
            Damage = MaxDamage;
            Wrecked();
        }
    }

    /// <summary>
    /// The car is done for. Only the car being driven leaves the vehicle registry and tells the
    /// game: a parked car rammed to pieces must not take the player's car away.
    /// </summary>
    public void Wrecked()
    {
        var car = CarController;
        SetControl(false);
        var registry = Velk_SceneManager.Instance;
        if (!car || registry.activePlayerVehicle != car) return;
        Velk.DeRegisterPlayerVehicle();
        Mesk_Events.Event_OnLocalPlayerWrecked(this);
    }

    // ---- reset ----

    public void CheckReset()
    {
        float dt = Time.DeltaTime;
        if (resettedTime > 0f) resettedTime = MathF.Max(0f, resettedTime - dt);
        var car = CarController;
        if (car && car.absoluteSpeed > ResetSpeedLimit) return;

        if (UnifiedInput.GetKeyDown(KeyCode.R))
        {
            if (busting > 0f)
            {
                Mesk_UI_Informer.Toast(NoResetInPursuit);
                return;
            }
            if (resettedTime == 0f) ResetVehicle();
        }
        if (UnifiedInput.GetKey(KeyCode.R))
        {
            if (busting > 0f)
            {
                Mesk_UI_Informer.Toast(NoResetInPursuit);
                return;
            }
            resettedTimeForHardReset += dt;
            if (resettedTimeForHardReset >= HardResetHold) HardResetVehicle();
        }
    }

    /// <summary>Puts the driven car back on its wheels 2 m above where it is, facing the way it faced.</summary>
    public void ResetVehicle()
    {
        resettedTime = ResetCooldown;
        // The heading from the forward axis: an Euler read of a car on its roof can be half a turn out.
        var forward = Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        Velk.Transport(Transform.Position + new Vector3(0f, 2f, 0f), Mathx.Euler(0f, yaw, 0f));
    }

    public void HardResetVehicle()
    {
        resettedTimeForHardReset = 0f;
        var gameplay = SceneManager.GameplayManager;
        var spawn = gameplay ? gameplay.spawnPoint : null;
        if (!spawn)
        {
            Log.Warning("There is no spawn point to move " + Name + " back to.");
            return;
        }
        Velk.Transport(spawn.Transform.Position, spawn.Transform.Rotation);
    }

    private void SetControl(bool state)
    {
        var car = CarController;
        if (car) Velk.SetControl(car, state);
    }
}
