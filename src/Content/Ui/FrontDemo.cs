using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The app's --open: a second into the scene, presses the on-screen buttons a player would to open
/// the shop (and preview an engine upgrade into the cart), the pause screen, or the missions panel to
/// start the first stunt, or the customisation panel (the character gets into the car, which is then
/// moved onto the customisation station, and the tuning page is opened), so a screenshot shows it.
/// </summary>
public sealed class FrontDemo : Behaviour
{
    public const string Shop = "shop", Pause = "pause", Mission = "mission", Customise = "customise";

    /// <summary>Set by the app's --open: "shop" in the main menu, "pause" or "mission" (the first stunt, from the missions panel) in the gameplay scene.</summary>
    public static string? Open { get; set; }

    private float _at = 1f;      // s of real time into the scene
    private bool _done;
    private int _step;           // the missions panel's buttons go one a frame, as clicks would

    /// <summary>Adds the demo to the scene being built when --open asked for <paramref name="page"/>.</summary>
    public static void AddFor(string page)
    {
        if (Open == page) new GameObject("Front Demo").AddComponent<FrontDemo>();
    }

    public override void Update()
    {
        if (_done) return;
        _at -= Time.UnscaledDeltaTime;
        if (_at > 0f) return;
        if (Open == Customise)
        {
            _done = CustomiseStep();
            return;
        }
        if (Open == Mission)
        {
            Press(_step == 0 ? "Missions" : _step == 1 ? "Stunts" : "Start Mission");
            _done = ++_step == 3;
            return;
        }
        _done = true;
        if (Open == Shop)
        {
            Press("Shop");
            Press("Upgrade", "Engine Row");
        }
        else if (Open == Pause) Press("Pause");
    }

    // Boards the player's car as F would, then puts it on the station once the character drives.
    private bool CustomiseStep()
    {
        var gameplay = FindObjectOfType<Game.Flow.Mesk_GameplayManager>();
        var car = gameplay ? gameplay.player : null;
        var players = Game.World.Ruko_CharacterPlayerManager.Instance;
        if (!car || !players) return true;
        if (_step == 0)
        {
            var board = FindObjectOfType<Game.World.Ruko_DriveMB>();
            var source = car.GetComponent<Game.World.IDriveSource>();
            if (board && source != null) board.StartDrive(source, 0);
            _step = 1;
            return false;
        }
        if (_step == 1)
        {
            if (!players.IsDriving) return false;
            var at = City.CityPlaces.CustomisationStation;
            Velk.Transport(car.GetComponent<Velk_CarController>()!, at.Position + new System.Numerics.Vector3(0f, 0.5f, 0f), at.Rotation, true);
            _step = 2;
            _at = 1.5f;
            return false;
        }
        Press("TUNING Tab");
        return true;
    }

    private static void Press(string name, string? parent = null)
    {
        foreach (var button in FindObjectsOfType<Button>(includeInactive: true))
            if (button.Name == name && (parent == null || (button.Transform.Parent != null && button.Transform.Parent.GameObject.Name == parent)))
            {
                button.OnClick.Invoke();
                return;
            }
        Log.Warning("[FrontDemo] No button named " + name + " to press");
    }
}
