using Engine;
using Game.Flow;

namespace Game.Tests;

/// <summary>
/// A game-flow test: a fresh host and in-memory preference store, a stand-in main menu (scene 1) and
/// gameplay scene (2), and helpers to put a stored record in place or swap in a catalogue.
/// </summary>
public abstract class GameFlowTest : VehicleTest
{
    protected const int MainMenu = 1, Gameplay = 2;

    /// <summary>How many times each stand-in scene was built.</summary>
    protected static readonly Dictionary<int, int> Builds = new();

    private readonly List<string> _registered = new();
    private readonly List<(int Index, bool Had, string Name, Action<Scene> Build)> _scenesBefore = new();

    protected GameFlowTest()
    {
        Builds.Clear();
        foreach (int index in new[] { MainMenu, Gameplay })
        {
            bool had = SceneRegistry.TryGet(index, out var name, out var build);
            _scenesBefore.Add((index, had, name, build));
        }
        SceneRegistry.Register(MainMenu, "MainMenu", _ => Builds[MainMenu] = Builds.GetValueOrDefault(MainMenu) + 1);
        SceneRegistry.Register(Gameplay, "Gameplay", _ => Builds[Gameplay] = Builds.GetValueOrDefault(Gameplay) + 1);
    }

    public override void Dispose()
    {
        foreach (var name in _registered) Resources.Register(name, null);
        foreach (var (index, had, name, build) in _scenesBefore)
        {
            if (had) SceneRegistry.Register(index, name, build);
            else SceneRegistry.Unregister(index);
        }
        base.Dispose();
    }

    /// <summary>Uses this asset in place of the shipped one for the test.</summary>
    protected void UseAsset(string name, object asset)
    {
        Resources.Register(name, asset);
        _registered.Add(name);
    }

    /// <summary>A catalogue of <paramref name="rows"/> cars (no templates needed here); a false entry leaves its row empty.</summary>
    protected void UseCatalogue(params bool[] rows)
    {
        var catalogue = new Mesk_PlayerVehicles
        {
            playerVehicles = rows.Select(present => present ? new Mesk_PlayerVehicles.PlayerVehicle() : null).ToArray(),
        };
        UseAsset(nameof(Mesk_PlayerVehicles), catalogue);
    }

    /// <summary>Stores a record that has been played already (so the first-game overlay is off).</summary>
    protected static void StoreRecord(Action<Mesk_SaveData> edit)
    {
        var data = new Mesk_SaveData { firstGameplay = false };
        edit(data);
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, Json.ToJson(data, pretty: true));
    }

    protected static string StoredText => Prefs.GetString(Mesk_SaveGameManager.SaveKey);

    /// <summary>The stored record as read back, without the game API's overlay.</summary>
    protected static Mesk_SaveData Stored => Json.FromJson<Mesk_SaveData>(StoredText)!;

    protected string[] Warnings => Logged.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
}
