/*
 * Builds the mission chooser as an overlay on the gameplay canvas and wires its widgets into one
 * MissionSelectionUI, which holds the state that the page buttons act on. Build makes the page of
 * kinds, the hidden page of levels with its button template, and the buttons that move between
 * them. MissionListFromScene sits on the same panel and refills the mission lists of the entries
 * Build created whenever it is enabled. Swatch turns a colour into a sprite for the button states,
 * and other screens use it too.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;

namespace Content;

/// <summary>
/// The missions panel of the gameplay screen: a page of kinds (races, stunts), a page of numbered
/// levels with the chosen one started by START, and a close button that resumes the game.
/// </summary>
internal static class MissionPanel
{
    private static readonly Color Selected = new(1f, 0.72f, 0.15f, 1f);
    private static readonly Color Locked = new(0.22f, 0.23f, 0.27f, 1f);
    private static readonly Color Complete = new(0.18f, 0.62f, 0.3f, 1f);

    public static GameObject Build(GameObject canvas, Mesk_UI_Manager hud)
    {
        var (cover, panel) = GameplayHud.Overlay(canvas, "Missions", new Vector2(1100f, 720f), "MISSIONS", 64);
        var ui = panel.GameObject.AddComponent<MissionSelectionUI>();
        ui._uiManager = hud;

        var types = TestDriveScene.Rect(panel.GameObject, "Kinds", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(900f, 300f));
        ui._missionTypesPanel = types.GameObject;
        var races = FrontUi.Button(types.GameObject, "Races", "RACES", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(380f, 160f), FrontUi.ButtonFace, 52, null);
        var stunts = FrontUi.Button(types.GameObject, "Stunts", "STUNTS", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(380f, 160f), FrontUi.ButtonFace, 52, null);
        // The entries start without missions. MissionListFromScene finds them through the same
        // MissionSelectionUI and picks missions for each by its Type.
        ui._missionTypeSettings = new List<MissionTypeSettings>
        {
            new() { Type = MissionType.Race, MissionTypeSelectButton = races },
            new() { Type = MissionType.Stunts, MissionTypeSelectButton = stunts },
        };
        panel.GameObject.AddComponent<MissionListFromScene>().Ui = ui;

        var levels = TestDriveScene.Rect(panel.GameObject, "Levels", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(1000f, 420f), new Vector2(0.5f, 1f));
        ui._levelPanel = levels.GameObject;
        var grid = TestDriveScene.Rect(levels.GameObject, "Level Buttons", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(960f, 290f), new Vector2(0.5f, 1f));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Six cells fit in the 960 wide grid (6 × 130 + 5 × 20 = 880, a seventh would need 1030),
        // and two rows fit in its 290 height (280).
        layout.CellSize = new Vector2(130f, 130f);
        layout.Spacing = new Vector2(20f, 20f);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        ui._container = grid.Transform;
        // The template hangs under the levels page and not under the grid, so the container starts
        // with no children.
        ui._buttonPrefab = LevelButton(levels.GameObject);
        ui._startButton = FrontUi.Button(levels.GameObject, "Start Mission", "START", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(360f, 100f), FrontUi.Go, 48, null);
        // The selection is closed before the kinds page is shown again, the same order the close
        // button uses.
        FrontUi.Button(levels.GameObject, "Kinds Back", "BACK", new Vector2(0f, 0f), new Vector2(20f, 0f), new Vector2(220f, 100f), FrontUi.ButtonFace, 40, () =>
        {
            ui.Close();
            types.GameObject.SetActive(true);
        });
        // Hidden last, once its widgets are built, so the panel starts on the page of kinds.
        levels.GameObject.SetActive(false);

        // Going back to the kinds before the manager is told means the next opening starts from
        // the first page and not from the levels left behind.
        var close = FrontUi.Button(panel.GameObject, "Close", "CLOSE", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 90f), FrontUi.ButtonFace, 40, () =>
        {
            ui.Close();
            types.GameObject.SetActive(true);
            hud.CloseMissionGameButton();
        });
        MenuScreen.Key(close, Game.World.KeyCode.Escape, Game.World.KeyCode.M);
        return cover.GameObject;
    }

    /// <summary>
    /// Makes the inactive template for a numbered level. The box is white so that its tint leaves
    /// the colours of the swatch sprites as they are, and the "1" is only a first text for the
    /// number label.
    /// </summary>
    private static MissionSelectionButton LevelButton(GameObject parent)
    {
        var rt = FrontUi.Box(parent, "Level Button", new Vector2(0f, 1f), Vector2.Zero, new Vector2(130f, 130f), Color.White);
        var item = rt.GameObject.AddComponent<MissionSelectionButton>();
        item._button = rt.GameObject.AddComponent<Button>();
        item._background = rt.GameObject.GetComponent<Image>();
        item._selectedView = Swatch(Selected);
        item._lockedView = Swatch(Locked);
        item._completeView = Swatch(Complete);
        item._levelNumberText = FrontUi.Fill(rt, "1", 56, FrontUi.Light, TextAnchor.MiddleCenter);
        var icon = FrontUi.Box(rt.GameObject, "Lock", new Vector2(1f, 0f), new Vector2(-8f, 8f), new Vector2(34f, 34f), new Color(0.9f, 0.2f, 0.15f, 1f));
        // The lock lies over a corner of the button; without this it would catch clicks meant for
        // the button.
        icon.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        item._lockedIcon = icon.GameObject.GetComponent<Image>();
        rt.GameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Fills a 2 × 2 texture with one colour and wraps it in a sprite. Each call makes a new
    /// texture, so call it while building a screen and not every frame.
    /// </summary>
    internal static Sprite Swatch(Color color)
    {
        var texture = new Texture2D(2, 2) { Name = "Swatch" };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) texture.SetPixel(x, y, color);
        // SetPixel changes only the pixels held in memory; Apply sends them to the texture that is
        // drawn.
        texture.Apply();
        return Sprite.Create(texture)!;
    }
}

/// <summary>
/// Fills the panel's kinds from the scene's missions whenever it opens, in scene order: races
/// are the race missions, stunts every other kind. An editor would list them by hand.
/// </summary>
public sealed class MissionListFromScene : Behaviour
{
    /// <summary>
    /// Assigned by Build after the component is added, so it can still be null when OnEnable first
    /// runs.
    /// </summary>
    public MissionSelectionUI? Ui;

    // On enable, not at start: the panel's kinds are pressed in the very frame it opens.
    public override void OnEnable()
    {
        if (!Ui) return;
        // Inactive missions are asked for as well, so one whose object is switched off is still
        // listed.
        var missions = FindObjectsOfType<AMesk_Mission>(includeInactive: true);
        foreach (var entry in Ui._missionTypeSettings)
        {
            // Emptied first, or each reopening would add the same missions again.
            entry.MissionsByType.Clear();
            foreach (var mission in missions)
            {
                bool race = mission is Mesk_MissionObjective_Race;
                // Both sides are yes/no answers that must agree. A race mission goes to the Race
                // entry (true == true), another kind goes to the Stunts entry (false == false),
                // and a mixed pair is skipped.
                if (race == (entry.Type == MissionType.Race)) entry.MissionsByType.Add(mission);
            }
        }
    }
}
