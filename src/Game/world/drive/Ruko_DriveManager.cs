/*
 * Offers a car to the character on foot and turns the action press into a call on Ruko_DriveMB.
 * Awake finds the character and fills the car list, which later spawns extend through AddCar. Each
 * Update first handles driving, where a press leaves the car, and otherwise looks for the nearest
 * active car, sets the prompts through Show and boards on a press, directly or from the reward
 * callback.
 */
using Engine;
using Game.Flow;
using Game.Services;
using Kits.Character;

namespace Game.World;

/// <summary>
/// The drive prompt: offers the nearest drivable car within reach of the on-foot character and on
/// "Action" sends the character to it; while driving, "Action" gets the character out. A car offered
/// as a reward is boarded only after its advertisement grants the reward.
/// </summary>
public class Ruko_DriveManager : Behaviour
{
    public VirtualControlsManager? virtualControlsManager;
    public float canDriveDistance = 6f;   // m
    public GameObject? canDriveUINotification;
    public GameObject? canSpawnCarUINotification;
    public GameObject? enterRewardIcon;
    public Ruko_DriveMB? driveMB;

    [NonSerialized] private Transform? _playerTransform;
    [NonSerialized] private readonly List<Mesk_Player> _cars = new();
    [NonSerialized] private Mesk_Events.onPlayerSpawned? _onSpawned;

    public IReadOnlyList<Mesk_Player> Cars => _cars;

    public override void Awake()
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var main = players ? players!.MainCharacter : null;
        // Looked up once, here; while it is null, Update returns before the search and leaves the
        // prompts as they are.
        _playerTransform = main ? main!.Transform : null;
        if (!driveMB && main) driveMB = main!.GetComponent<Ruko_DriveMB>();
        if (!virtualControlsManager) virtualControlsManager = FindObjectOfType<VirtualControlsManager>(includeInactive: true);
        foreach (var car in FindObjectsOfType<Mesk_Player>()) AddCar(car);
        // The same method serves cars found now and cars spawned later, and its Contains test
        // keeps a car reported both ways from being listed twice.
        _onSpawned = AddCar;
        Mesk_Events.OnLocalPlayerSpawned += _onSpawned;
    }

    public override void OnDestroy()
    {
        if (_onSpawned != null) Mesk_Events.OnLocalPlayerSpawned -= _onSpawned;
    }

    public void AddCar(Mesk_Player car)
    {
        if (!car || _cars.Contains(car)) return;
        _cars.Add(car);
    }

    private bool ActionPressed() =>
        UnifiedInput.GetButtonDown(UnifiedInput.Action)
        || (virtualControlsManager && virtualControlsManager!.GetButton(UnifiedInput.Action, ButtonAction.GetButtonDown));

    public override void Update()
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        // Returns before the search, so the press that leaves a car can't board one in the same
        // frame.
        if (players && players!.IsDriving)
        {
            Show(canDrive: true, reward: false);
            if (ActionPressed() && driveMB) driveMB!.StopDrive();
            return;
        }
        if (!_playerTransform) return;

        Mesk_Player? nearest = null;
        float best = float.MaxValue;
        var here = _playerTransform!.Position;
        // Runs backwards because destroyed cars are removed on the way: RemoveAt shifts just the
        // entries already visited. Inactive cars stay listed and can be offered again later.
        for (int i = _cars.Count - 1; i >= 0; i--)
        {
            var car = _cars[i];
            if (!car) { _cars.RemoveAt(i); continue; }
            if (!car.GameObject.ActiveInHierarchy) continue;
            float d = System.Numerics.Vector3.Distance(car.Transform.Position, here);
            // Visited from the end, so of equal distances the car added later stays offered.
            if (nearest == null ? d <= best : d < best) { best = d; nearest = car; }
        }

        // The limit itself still counts: with 6 m, a car at exactly 6 is offered and one at 6.1
        // isn't.
        if (nearest == null || best > canDriveDistance)
        {
            Show(canDrive: false, reward: false);
            return;
        }
        Show(canDrive: true, reward: nearest.RequireRewardedAdToDrive);

        if (!ActionPressed() || !driveMB) return;
        var source = nearest.GetComponent<IDriveSource>();
        if (source == null) return;
        var highlight = nearest.GetComponent<Ruko_RewardCarParticleController>();
        if (nearest.RequireRewardedAdToDrive)
        {
            var car = nearest;
            var mb = driveMB!;
            // Shared by both callbacks: the toast appears if the closing callback runs while this
            // is still false.
            bool rewarded = false;
            // Closed with no reward (no advertisement to show): say so, or the press seems ignored.
            AdsService.ShowInterstitial(AdPlacement.CarForAd, () => { if (!rewarded) Mesk_UI_Informer.Toast(NoAdToast); }, () =>
            {
                rewarded = true;
                // The callback runs later than the press, so the car or the character's component
                // may be gone by then.
                if (!car || !mb) return;
                if (highlight) highlight!.DisableParticle();
                mb.StartDrive(source, 0);
                AnalyticService.TrackAdCarBoarded(car.GameObject.Name);
            });
            return;
        }
        if (highlight) highlight!.DisableParticle();
        driveMB!.StartDrive(source, 0);
    }

    public const string NoAdToast = "This car's advertisement isn't available right now.";


    /// <summary>
    /// Touches an object when its state differs from the wanted one, so calling this every frame is
    /// cheap. The spawn prompt is the opposite of the drive prompt, hence its == test: equal to
    /// canDrive means it has to flip.
    /// </summary>
    private void Show(bool canDrive, bool reward)
    {
        if (canDriveUINotification && canDriveUINotification!.ActiveSelf != canDrive) canDriveUINotification.SetActive(canDrive);
        if (canSpawnCarUINotification && canSpawnCarUINotification!.ActiveSelf == canDrive) canSpawnCarUINotification.SetActive(!canDrive);
        if (enterRewardIcon && enterRewardIcon!.ActiveSelf != reward) enterRewardIcon.SetActive(reward);
    }
}
