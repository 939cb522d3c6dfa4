using Engine;
using Game.Vehicle;
using Game.World;

namespace Game.Flow;

/// <summary>
/// The game-flow state of a drivable car: damage up to <see cref="MaxDamage"/>, the driving scores
/// the gameplay manager turns into money, the police fine and the busted state. It acts only while
/// its car is the one being driven.
/// </summary>
public class Mesk_Player : AMesk_Component, IDamageable, IDespawnable
{
    [NonSerialized] public Velk_CarController? carController;

    public float MaxDamage;                  // wrecked here; set from the car's health when it has one
    public float _damage;
    /// <summary>(old damage, new damage) on every change.</summary>
    public Action<float, float>? OnDamageUpdate;
    public float damageMP = 1f;              // collision damage multiplier
    public float score_Speed;
    public float score_Drift;
    public float score_Stunt;
    public float scoreMultiplier = 1f;
    public float felony;
    public float busting;                    // busting meter, 0..100
    public bool policeNearby;
    public bool inPursue;
    public bool busted;
    public float policeFineMoney;            // money
    public float timeForGarage;              // s inside a garage trigger
    public bool garaging;
    /// <summary>The car can be boarded only after the car-for-ad advertisement.</summary>
    public bool _requireRewardedAdToDrive;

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
            return car && car!.canControl;
        }
    }

    public bool OnMission
    {
        get
        {
            var gameplay = Mesk_GameplayManager.Instance;
            return gameplay && gameplay!.OnMission;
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

    public void Busted()
    {
        if (!CanControl || !Alive || busted) return;
        busted = true;
        SetControl(false);
        Mesk_Events.Event_OnLocalPlayerBusted(this);
    }

    /// <summary>Lets a busted car go; the fine stays as it was. The wanted level's felony reset joins here with the police.</summary>
    public void ReleaseFromBusted()
    {
        if (!Alive || !busted) return;
        felony = 0f;
        busting = 0f;
        busted = false;
        SetControl(true);
        Mesk_Events.Event_OnLocalPlayerReleased(this);
    }

    public void Wrecked()
    {
        SetControl(false);
        Velk.DeRegisterPlayerVehicle();
        Mesk_Events.Event_OnLocalPlayerWrecked(this);
    }

    private void SetControl(bool state)
    {
        var car = CarController;
        if (car) Velk.SetControl(car!, state);
    }
}
