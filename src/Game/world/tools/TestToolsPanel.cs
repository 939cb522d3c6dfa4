using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;
using Kits.Character;

namespace Game.World;

/// <summary>
/// The city's hidden panel of hand-run test tools: F4 shows and hides it. Its buttons aim the tools at
/// what the player has now (the character, the car the game spawned for it, a point ahead) and run
/// them; the last lines of the log show under the buttons, where the tools report. The tools wake the
/// first time the panel opens and then stay on, so a sequence that was started runs to its end.
/// </summary>
public class TestToolsPanel : Behaviour
{
    public KeyCode toggleKey = KeyCode.F4;
    public GameObject? panel;
    /// <summary>The object holding the tools; inactive until the panel first opens.</summary>
    public GameObject? tools;
    public Text? logText;
    public Text? axisLogCaption;
    public int logLines = 6;
    /// <summary>Metres ahead of the character that the walk tools aim at.</summary>
    public float walkDistance = 8f;

    public DriveTest? driveTest;
    public TestForceDrive? forceDrive;
    public TestPedSpawner? pedSpawner;
    public CharacterMoveTester? moveTester;
    public CharacterMoveTowardsTester? moveTowardsTester;
    public TestSpawner? spawner;
    public ZeroToHundred? zeroToHundred;
    public AxisCatcher? axisCatcher;
    /// <summary>Where the walk tools and the spawner aim, and where the seated citizen gets out.</summary>
    public Transform? aimPoint;

    [NonSerialized] private readonly Queue<string> _lines = new();
    [NonSerialized] private readonly object _gate = new();
    [NonSerialized] private bool _linesChanged;
    [NonSerialized] private Action<LogLevel, string>? _onLog;
    [NonSerialized] private GameObject? _spawned;

    public bool IsOpen => panel && panel.ActiveSelf;

    public override void OnEnable()
    {
        _onLog ??= OnLog;
        Log.Written += _onLog;
    }

    public override void OnDisable()
    {
        if (_onLog != null) Log.Written -= _onLog;
    }

    public override void Update()
    {
        if (UnifiedInput.GetKeyDown(toggleKey)) Toggle();
        if (IsOpen) ShowLog();
        if (zeroToHundred && zeroToHundred.IsActiveAndEnabled)
        {
            var car = PlayerCar();
            zeroToHundred.car = car ? car.GetComponent<Velk_CarController>() : null;
        }
    }

    public void Toggle()
    {
        if (!panel) return;
        panel.SetActive(!panel.ActiveSelf);
        if (panel.ActiveSelf && tools && !tools.ActiveSelf) tools.SetActive(true);
    }

    /// <summary>The boarding walk into the player's car.</summary>
    public void WalkIntoCar()
    {
        if (driveTest) driveTest.Test();
    }

    /// <summary>Straight into the player's car, teleported.</summary>
    public void ForceIntoCar()
    {
        if (forceDrive) forceDrive.Test();
    }

    /// <summary>A fresh citizen in the driver's seat of the player's car, let out beside the character.</summary>
    public void SeatCitizen()
    {
        var car = PlayerCar();
        if (!pedSpawner || !car)
        {
            Log.Warning("[Tools] There is no car of the player's to seat a citizen in.");
            return;
        }
        pedSpawner.driveSource = car.GetComponent<VelkonDriveSource>();
        PlaceAim(3f);
        pedSpawner.Spawn();
    }

    public void WalkAhead()
    {
        PlaceAim(walkDistance);
        if (moveTester) moveTester.Move();
    }

    public void WalkTowardsAhead()
    {
        PlaceAim(walkDistance);
        if (moveTowardsTester) moveTowardsTester.Move();
    }

    /// <summary>Spawns the test object a few metres ahead of the character; one at a time.</summary>
    public void SpawnObject()
    {
        if (!spawner) return;
        DestroySpawned();
        _spawned = spawner.Spawn();
        if (!_spawned) return;
        PlaceAim(4f);
        if (aimPoint) _spawned.Transform.SetPositionAndRotation(aimPoint.Position, aimPoint.Rotation);
    }

    public void DestroySpawned()
    {
        if (!_spawned) return;
        var destroyer = _spawned.GetComponent<TestDestroyer>();
        if (destroyer) destroyer.TestDestroy();
        _spawned = null;
    }

    public void ToggleAxisLog()
    {
        if (!axisCatcher) return;
        axisCatcher.Enabled = !axisCatcher.Enabled;
        if (axisLogCaption) axisLogCaption.Value = axisCatcher.Enabled ? "Stop logging Fire1" : "Log Fire1";
    }

    private static GameObject? PlayerCar()
    {
        var gameplay = Mesk_GameplayManager.Instance;
        return gameplay && gameplay.player ? gameplay.player.GameObject : null;
    }

    // On the ground ahead of the character, facing the way it faces.
    private void PlaceAim(float distance)
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var character = players ? players.MainCharacter : null;
        if (!aimPoint || !character) return;
        var t = character.Transform;
        var forward = t.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        aimPoint.SetPositionAndRotation(t.Position + forward * distance, t.Rotation);
    }

    // Log lines may come from worker tasks; the text is set on the main thread.
    private void OnLog(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Enqueue(level == LogLevel.Info ? message : level.ToString().ToUpperInvariant() + " " + message);
            while (_lines.Count > Math.Max(1, logLines)) _lines.Dequeue();
            _linesChanged = true;
        }
    }

    private void ShowLog()
    {
        if (!logText) return;
        lock (_gate)
        {
            if (!_linesChanged) return;
            _linesChanged = false;
            logText.Value = string.Join("\n", _lines);
        }
    }
}
