/*
 * Tracks whom the police pursue and how wanted that target is, and tells listeners such as the HUD
 * through events. MakeCurrent hooks ForwardFelony onto the target, so a felony set on it comes out
 * as OnPlayerFelonyChange whoever set it. Awake takes the on-foot character as target; failing
 * that, OnLocalPlayerSpawned takes the car later. Level lookups read _sorted, an ordered copy of
 * felonyLevels built by SortLevels. Update runs the reset countdown from the search zone and the
 * cars listed in Mesk_CopsManager.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Flow;

namespace Game.World;

/// <summary>One row of the wanted-level table: from this felony up, so many patrol cars and stars.</summary>
[Serializable]
public class Ruko_FelonyLevel
{
    /// <summary>
    /// Inclusive lower bound: a felony equal to it already reaches this level.
    /// </summary>
    public float felony;
    public byte patrolsNumber;
    public byte starsNumber;

    public Ruko_FelonyLevel() { }

    public Ruko_FelonyLevel(float felony, byte patrolsNumber, byte starsNumber)
    {
        this.felony = felony;
        this.patrolsNumber = patrolsNumber;
        this.starsNumber = starsNumber;
    }
}

/// <summary>
/// The single owner of the wanted level: the pursued target and its felony, the table of levels, and
/// the reset countdown that clears the felony once the player has been out of the search zone and
/// unchased for <see cref="felonyResetTime"/> seconds of game time.
/// </summary>
public class Ruko_PoliceManager : Behaviour, IMesk_PoliceWatch
{
    private static Ruko_PoliceManager? _instance;

    static Ruko_PoliceManager() { StaticState.Register(() => _instance = null); }

    public float borderFelony = 10f;
    public float startFelony;
    public List<Ruko_FelonyLevel> felonyLevels = new();
    public float felonyResetTime = 10f;                  // s of game time
    [NonSerialized] public float _noChaseTimer;
    /// <summary>
    /// Armed by a chase or a stay in the search zone and cleared after the reset; while it is false
    /// no countdown starts.
    /// </summary>
    [NonSerialized] public bool _timerIsActive;
    /// <summary>
    /// True while the countdown runs, so that its start and its end are announced once and not on
    /// each frame.
    /// </summary>
    [NonSerialized] public bool _resetCountdownActive;

    public event Action<bool>? OnFelonyResetTimerStateChange;
    public event Action<float>? OnPlayerFelonyChange;
    public event Action<Ruko_GuiltyEntity>? OnTargetChange;

    [NonSerialized] private Ruko_GuiltyEntity? _currentTarget;
    [NonSerialized] private Action<float>? _forward;
    [NonSerialized] private Mesk_Events.onPlayerSpawned? _onSpawned;
    // Highest threshold first; equal thresholds keep their list order (a stable sort).
    [NonSerialized] private Ruko_FelonyLevel[] _sorted = Array.Empty<Ruko_FelonyLevel>();

    public static Ruko_PoliceManager? Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<Ruko_PoliceManager>();
            return _instance ? _instance : null;
        }
    }

    public float BorderFelony => borderFelony;
    public Ruko_GuiltyEntity? CurrentTarget => _currentTarget ? _currentTarget : null;

    public override void Awake()
    {
        // The table is sorted before the start felony is set, since setting it raises events whose
        // listeners look up the level.
        SortLevels();
        _forward = ForwardFelony;
        _onSpawned = OnLocalPlayerSpawned;
        Mesk_Events.OnLocalPlayerSpawned += _onSpawned;

        var players = Ruko_CharacterPlayerManager.Instance;
        var character = players ? players.MainCharacter : null;
        var entity = character ? character.GetComponent<Ruko_GuiltyEntity>() : null;
        if (!entity)
        {
            // A scene played from the car alone gets its target when the player car spawns.
            if (character) Log.Error("cant get guiltyEntity from player");
            return;
        }
        // Target first, then felony: the other way round, OnPlayerFelonyChange wouldn't carry the
        // start felony.
        MakeCurrent(entity);
        entity.Felony = startFelony;
    }

    public override void OnDestroy()
    {
        if (_onSpawned != null) Mesk_Events.OnLocalPlayerSpawned -= _onSpawned;
        if (_currentTarget && _forward != null) _currentTarget.RemoveOnFelonyChangeListener(_forward);
    }

    /// <summary>Without an on-foot character the spawned player car is what the police pursue.</summary>
    private void OnLocalPlayerSpawned(Mesk_Player player)
    {
        // A target already in place is kept, so a spawned car doesn't take over from the
        // character.
        if (CurrentTarget || !player) return;
        var entity = player.GetComponent<Ruko_GuiltyEntity>();
        if (!entity) return;
        MakeCurrent(entity);
        entity.Felony = startFelony;
    }

    /// <summary>
    /// Keeps the table usable: a missing row at or below 0 is added, so every felony has a level
    /// and the lookup never fails in play.
    /// </summary>
    public void SortLevels()
    {
        felonyLevels ??= new List<Ruko_FelonyLevel>();
        felonyLevels.RemoveAll(l => l == null);
        // Rows at 10 and 30 alone would leave a felony of 5 without a level.
        if (!felonyLevels.Exists(l => l.felony <= 0f))
        {
            if (felonyLevels.Count > 0) Log.Warning("The felony levels have no row at 0; one with no patrols and no stars is added.");
            felonyLevels.Add(new Ruko_FelonyLevel(0f, 0, 0));
        }
        // Highest first, so the first row at or below the felony is the highest level reached.
        _sorted = felonyLevels.OrderByDescending(l => l.felony).ToArray();
    }

    public void SetCurrentTarget(Ruko_GuiltyEntity? entity)
    {
        if (!entity) return;
        // The felony is copied before MakeCurrent hooks the new entity, so the hand-over is
        // announced by OnTargetChange and not by OnPlayerFelonyChange. The old target keeps its
        // own felony, and a first target has nothing to take over.
        if (_currentTarget && _currentTarget != entity) entity.TransferStateFrom(_currentTarget);
        MakeCurrent(entity);
    }

    private void MakeCurrent(Ruko_GuiltyEntity entity)
    {
        _forward ??= ForwardFelony;
        // Unhooking before hooking keeps one subscription even when the same entity is chosen
        // again; otherwise a felony change would be forwarded twice.
        if (_currentTarget) _currentTarget.RemoveOnFelonyChangeListener(_forward);
        entity.RemoveOnFelonyChangeListener(_forward);
        entity.AddOnFelonyChangeListener(_forward);
        _currentTarget = entity;
        OnTargetChange?.Invoke(entity);
    }

    /// <summary>
    /// Raises no event; until a new target is set, Update does nothing and PursuedFelony is 0.
    /// </summary>
    public void ClearTarget()
    {
        if (_currentTarget && _forward != null) _currentTarget.RemoveOnFelonyChangeListener(_forward);
        _currentTarget = null;
    }

    private void ForwardFelony(float felony) => OnPlayerFelonyChange?.Invoke(felony);

    public void AddFelony(float amount)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Add felony {0}", amount));
        var target = CurrentTarget;
        if (!target) return;
        // Adds to the unclamped value: 95 plus 20 is kept as 115 by the car and the character,
        // while listeners hear 100.
        target.Felony = target.Felony + amount;
    }

    public void ChangeFelony(float felony)
    {
        var target = CurrentTarget;
        if (target) target.Felony = felony;
    }

    public Ruko_FelonyLevel GetCurrentFelonyLevel()
    {
        var target = CurrentTarget;
        if (!target) throw new InvalidOperationException("Felony doesnt mach with any FelonyLevel");
        // A changed row count is what triggers a new sort here; after changing a threshold in
        // place, SortLevels has to be called.
        if (_sorted.Length != felonyLevels.Count) SortLevels();
        // With thresholds 50, 10 and 0, a felony of 30 fails the first and matches 10.
        for (int i = 0; i < _sorted.Length; i++)
            if (_sorted[i].felony <= target.Felony) return _sorted[i];
        throw new InvalidOperationException("Felony doesnt mach with any FelonyLevel");
    }

    public bool TryGetCurrentFelonyLevel(out Ruko_FelonyLevel level)
    {
        // Checked first so that ordinary play (no target yet, a NaN felony) never throws.
        var target = CurrentTarget;
        if (target && _sorted.Length == felonyLevels.Count)
        {
            float felony = target.Felony;
            for (int i = 0; i < _sorted.Length; i++)
                if (_sorted[i].felony <= felony) { level = _sorted[i]; return true; }
            level = null!;
            return false;
        }
        // Reached without a target or when the row count has changed. No target makes the lookup
        // throw, which becomes false and a null level here; a changed table is sorted again and
        // searched.
        try
        {
            level = GetCurrentFelonyLevel();
            return true;
        }
        catch (Exception)
        {
            level = null!;
            return false;
        }
    }

    public bool PlayerInSearchZone()
    {
        var zones = Ruko_ZonesManager.Instance;
        var zone = zones ? zones.MainZone : null;
        // A missing manager, zone or detector counts as not being in the zone.
        return zone && zone.detector && zone.detector.IsPlayerDetected;
    }

    public bool PlayerIsChased()
    {
        var cops = Mesk_CopsManager.Instance;
        var target = CurrentTarget;
        if (!cops || !target) return false;
        var all = cops.allCops;
        for (int i = 0; i < all.Count; i++)
        {
            var cop = all[i];
            // A car in pursuit of some other entity doesn't count.
            if (cop && cop.TargetChase == target && cop.IsPursuit) return true;
        }
        return false;
    }

    public override void Update()
    {
        if (!CurrentTarget) return;
        if (PlayerInSearchZone() || PlayerIsChased())
        {
            // Being chased or in the zone again cancels the countdown, and the timer starts over
            // from 0 next time.
            if (_resetCountdownActive)
            {
                _resetCountdownActive = false;
                OnFelonyResetTimerStateChange?.Invoke(false);
            }
            _noChaseTimer = 0f;
            _timerIsActive = true;
            return;
        }
        // A felony given without a chase or a zone stays until one of them arms the timer.
        if (!_timerIsActive) return;
        if (!_resetCountdownActive)
        {
            _resetCountdownActive = true;
            OnFelonyResetTimerStateChange?.Invoke(true);
        }
        _noChaseTimer += Time.DeltaTime;
        // With a reset time of 10 s and frames of 0.02 s this takes about 500 frames.
        if (_noChaseTimer < felonyResetTime) return;
        // Cleared before the countdown's end is announced, so the HUD already has its new star
        // count when it stops blinking and lights its stars.
        CurrentTarget.Felony = 0f;
        var zones = Ruko_ZonesManager.Instance;
        if (zones) zones.DestroyMainZone();
        _noChaseTimer = 0f;
        _timerIsActive = false;
        _resetCountdownActive = false;
        OnFelonyResetTimerStateChange?.Invoke(false);
    }

    // ---- the police as the player car sees them ----

    public bool AnyPoliceWithin(Vector3 position, float distance)
    {
        var cops = Mesk_CopsManager.Instance;
        if (!cops) return false;
        // Inactive cars, such as pooled ones, are in the list but don't count as near.
        foreach (var cop in cops.allCops)
            if (cop && cop.GameObject.ActiveInHierarchy && Vector3.Distance(cop.Transform.Position, position) < distance) return true;
        return false;
    }

    public bool IsChasing(Mesk_Player car)
    {
        var cops = Mesk_CopsManager.Instance;
        var entity = car ? car.GetComponent<Ruko_GuiltyEntity>() : null;
        if (!cops || !entity) return false;
        // Asks about the given car, not the current target, and HasTarget is enough here where
        // PlayerIsChased wants IsPursuit.
        foreach (var cop in cops.allCops)
            if (cop && cop.HasTarget && cop.TargetChase == entity) return true;
        return false;
    }

    /// <summary>
    /// Unclamped for the car and the character, so it can exceed MaxFelony.
    /// </summary>
    public float PursuedFelony { get { var t = CurrentTarget; return t ? t.Felony : 0f; } }

    public void ClearFelony() => ChangeFelony(0f);

    /// <summary>The object that counts as the player: the player manager's, else the gameplay manager's car, else the pursued target's.</summary>
    public static GameObject? PlayerObject
    {
        // A source that yields nothing falls through to the next, and null means that none of them
        // has a player.
        get
        {
            var players = Ruko_CharacterPlayerManager.Instance;
            var current = players ? players.CurrentPlayerObject : null;
            if (current) return current;
            var gameplay = Mesk_GameplayManager.Instance;
            if (gameplay && gameplay.player) return gameplay.player.GameObject;
            var police = Instance;
            var target = police ? police.CurrentTarget : null;
            return target ? target.GameObject : null;
        }
    }
}
