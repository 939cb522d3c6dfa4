/*
 * Lets the player choose a mission and hands it to the gameplay manager. A type button calls
 * OpenPanel, which reads the saved wins, spawns the level buttons and picks a level; a click on a
 * level button comes back through SelectMission, and the start button launches the choice when the
 * interstitial calls back. The buttons' looks are worked out only in those two methods, so a win
 * saved while the panel is open shows at the next click or opening. MissionButton skips the panel,
 * and MissionsButtonHider follows the mission events.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Services;

namespace Game.Flow;

/// <summary>The mission panel's kinds; the value's name is the analytics mission type.</summary>
public enum MissionType { Race = 0, Stunts = 1 }

/// <summary>
/// Open is the next unwon level while another level is selected; it can be clicked, unlike Locked.
/// </summary>
public enum MissionButtonState { Locked = 0, Selected = 1, Completed = 2, Open = 3 }

/// <summary>One kind of the mission panel: the button that opens it and its levels in play order.</summary>
[Serializable]
public class MissionTypeSettings
{
    public MissionType Type;
    public Button? MissionTypeSelectButton;
    public List<AMesk_Mission?> MissionsByType = new();
}

/// <summary>
/// The in-game missions panel: one kind's levels as numbered buttons, the first level not yet won
/// selected and later ones locked; the start button starts the chosen level behind its advertisement.
/// </summary>
public class MissionSelectionUI : Behaviour
{
    public Mesk_UI_Manager? _uiManager;
    public GameObject? _levelPanel;
    public GameObject? _missionTypesPanel;
    public Transform? _container;
    public MissionSelectionButton? _buttonPrefab;
    public Button? _startButton;
    public List<MissionTypeSettings> _missionTypeSettings = new();

    [NonSerialized] public readonly List<MissionSelectionButton> _spawned = new();
    [NonSerialized] public List<AMesk_Mission?> _currentList = new();
    public MissionType _currentMissionType;
    public AMesk_Mission? _selectedMission;
    public int _selectedIndex;
    /// <summary>
    /// Index of the first level not won, and the highest one SelectMission accepts; equal to the
    /// list's count when all are won.
    /// </summary>
    public int _nextMissionIndex;

    // The listeners added when enabled, kept so the same ones are removed when disabled.
    [NonSerialized] private readonly List<(Button Button, Action Listener)> _listeners = new();

    public override void OnEnable()
    {
        if (_startButton) AddListener(_startButton, StartSelectedMission);
        foreach (var entry in _missionTypeSettings)
        {
            if (entry == null || !entry.MissionTypeSelectButton) continue;
            // The listener reads these settings when clicked, so a list changed after enabling is
            // still picked up.
            var settings = entry;
            AddListener(entry.MissionTypeSelectButton, () => OpenPanel(settings.MissionsByType, settings.Type));
        }
    }

    public override void OnDisable()
    {
        foreach (var (button, listener) in _listeners)
            if (button) button.OnClick.RemoveListener(listener);
        _listeners.Clear();
    }

    private void AddListener(Button button, Action listener)
    {
        button.OnClick.AddListener(listener);
        _listeners.Add((button, listener));
    }

    public void OpenPanel(List<AMesk_Mission?>? missions, MissionType type)
    {
        if (_levelPanel) _levelPanel.SetActive(true);
        if (_missionTypesPanel) _missionTypesPanel.SetActive(false);
        Clear();
        // The caller's own list is kept, not a copy.
        _currentList = missions ?? new List<AMesk_Mission?>();
        _currentMissionType = type;
        _selectedMission = null;
        // With no levels there is nothing to start, so the start button goes and the selection
        // stays null.
        if (_currentList.Count == 0)
        {
            if (_startButton) _startButton.GameObject.SetActive(false);
            return;
        }
        if (_startButton) _startButton.GameObject.SetActive(true);

        // With five levels and the first two won, the loop stops at 2; with all five won the value
        // stays 5.
        _nextMissionIndex = _currentList.Count;
        for (int i = 0; i < _currentList.Count; i++)
            if (!IsCompleted(i))
            {
                _nextMissionIndex = i;
                break;
            }

        for (int i = 0; i < _currentList.Count; i++)
        {
            // Without a prefab no buttons appear, but the selection below is still made, so the
            // start button keeps working.
            if (!_buttonPrefab) break;
            var button = Instantiate(_buttonPrefab, _container);
            button.GameObject.SetActive(true);
            button.Initialize(i, _currentList[i], this);
            _spawned.Add(button);
            button.SetState(i < _nextMissionIndex ? MissionButtonState.Completed : i == _nextMissionIndex ? MissionButtonState.Selected : MissionButtonState.Locked);
        }
        // When all five levels are won, 5 is brought back to 4, so the last level is chosen for a
        // replay.
        _selectedIndex = Math.Min(_nextMissionIndex, _currentList.Count - 1);
        _selectedMission = _currentList[_selectedIndex];
    }

    /// <summary>
    /// An empty slot counts as not won, so progress stops there and the levels after it stay
    /// locked.
    /// </summary>
    private bool IsCompleted(int index)
    {
        var mission = index >= 0 && index < _currentList.Count ? _currentList[index] : null;
        // Wins are looked up by the mission object's name: renaming the object loses its win, and
        // two missions with one name share it.
        return mission && MissionProgress.IsCompleted(mission.GameObject.Name);
    }

    public void SelectMission(AMesk_Mission? mission, int index)
    {
        // Refuses locked levels; the buttons themselves still send their clicks.
        if (index > _nextMissionIndex) return;
        _selectedMission = mission;
        _selectedIndex = index;
        for (int i = 0; i < _spawned.Count; i++)
        {
            if (!_spawned[i]) continue;
            // The order of the tests matters: with 2 as the next level, a click on 0 gives
            // Selected for 0, Completed for 1, Open for 2 and Locked from 3 on.
            var state = i == index ? MissionButtonState.Selected
                : IsCompleted(i) ? MissionButtonState.Completed
                : i == _nextMissionIndex ? MissionButtonState.Open
                : MissionButtonState.Locked;
            _spawned[i].SetState(state);
        }
    }

    public void StartSelectedMission()
    {
        if (_uiManager) _uiManager.CloseMissionGameButton();
        // The choice is held in a local because reopening the panel before the advertisement ends
        // would reset _selectedMission.
        var mission = _selectedMission;
        if (!mission) return;
        var gameplay = Mesk_GameplayManager.Instance;
        // The analytics index counts from 0, while the button shows the same level counted from 1.
        if (gameplay) gameplay.SetMissionAnalytics(_currentMissionType.ToString(), _selectedIndex);
        var placement = _currentMissionType == MissionType.Race ? AdPlacement.StartRaceInterstitial : AdPlacement.StartStuntInterstitial;
        AdsService.ShowInterstitial(placement, () =>
        {
            // Manager and mission are checked again here, as either may be gone by the time the
            // callback runs.
            var manager = Mesk_GameplayManager.Instance;
            if (manager && mission) manager.StartMission(mission);
        });
    }

    public void Close()
    {
        if (_levelPanel) _levelPanel.SetActive(false);
        Clear();
    }

    public void Clear()
    {
        for (int i = 0; i < _spawned.Count; i++)
            if (_spawned[i]) Destroy(_spawned[i].GameObject);
        _spawned.Clear();
    }
}

/// <summary>A level button of the missions panel: its number, and a look per state.</summary>
public class MissionSelectionButton : Behaviour
{
    public Button? _button;
    public Image? _background;
    public Image? _lockedIcon;
    public Sprite? _selectedView;
    public Sprite? _lockedView;
    public Sprite? _completeView;
    public Text? _levelNumberText;

    public AMesk_Mission? _mission;
    public MissionSelectionUI? _ui;
    public int _index;

    /// <summary>The state last shown.</summary>
    public MissionButtonState State { get; private set; }

    /// <summary>
    /// Call it once per button: a second call would add the click listener again.
    /// </summary>
    public void Initialize(int levelIndex, AMesk_Mission? mission, MissionSelectionUI ui)
    {
        _index = levelIndex;
        _mission = mission;
        _ui = ui;
        if (_levelNumberText) _levelNumberText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", levelIndex + 1);
        if (_button) _button.OnClick.AddListener(OnClick);
    }

    public void SetState(MissionButtonState state)
    {
        // Without a background nothing changes, neither State nor the lock icon.
        if (!_background) return;
        State = state;
        // Completed and Open both fall to the last case and share a sprite.
        _background.Sprite = state switch
        {
            MissionButtonState.Locked => _lockedView,
            MissionButtonState.Selected => _selectedView,
            _ => _completeView,
        };
        if (_lockedIcon) _lockedIcon.GameObject.SetActive(state == MissionButtonState.Locked);
    }

    public void OnClick()
    {
        if (_ui) _ui.SelectMission(_mission, _index);
    }
}

/// <summary>Starts one mission at once from a button, without an advertisement.</summary>
public class MissionButton : Behaviour
{
    public Button? _button;
    public AMesk_Mission? _mission;

    public override void OnEnable()
    {
        if (_button) _button.OnClick.AddListener(StartMission);
    }

    public override void OnDisable()
    {
        if (_button) _button.OnClick.RemoveListener(StartMission);
    }

    public void StartMission()
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (!_mission || !gameplay) return;
        // The analytics type here is the mission's class name, not a MissionType, and the index is
        // fixed at 0.
        gameplay.SetMissionAnalytics(_mission.GetType().Name, 0);
        gameplay.StartMission(_mission);
    }
}

/// <summary>Takes the HUD's missions button away from a mission's countdown until its end.</summary>
public class MissionsButtonHider : Behaviour
{
    /// <summary>
    /// Subscribed for the object's whole life, not while enabled: Hide deactivates this very
    /// object, and dropping the listeners then would leave nothing to run Show.
    /// </summary>
    public override void Awake()
    {
        Mesk_Events.OnMissionCountdownStarted += Hide;
        Mesk_Events.OnMissionCompleted += Show;
    }

    public override void OnDestroy()
    {
        Mesk_Events.OnMissionCountdownStarted -= Hide;
        Mesk_Events.OnMissionCompleted -= Show;
    }

    /// <summary>
    /// The check skips an object that has already been destroyed.
    /// </summary>
    private void Hide() { if (this) GameObject.SetActive(false); }

    private void Show() { if (this) GameObject.SetActive(true); }
}
