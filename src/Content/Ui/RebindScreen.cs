/*
 * Builds the controls page from the vehicle's input actions, with a key button and a pad button on
 * each line. Build looks up the listed actions, Keyboard and Gamepad choose the binding each
 * button stands for, and Row makes the button and adds its rebinding component to a shared list.
 * Once the list is complete, Build gives each row the common overlay and prompt and hands the list
 * to the reset button, so both steps must come after the loop. Without input actions the page
 * still gets its reset and back buttons.
 */
using System.Numerics;
using Engine;
using Engine.InputSystem;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The controls page of the pause screen: one line per vehicle control with its keyboard and its
/// gamepad binding; clicking a binding waits for the new key or button. Reset puts every binding back.
/// </summary>
internal static class RebindScreen
{
    /// <summary>
    /// Paths of the form map/action, in the order they are shown. The 21 entries fill one column of
    /// 11 and one of 10.
    /// </summary>
    private static readonly string[] Shown =
    {
        "Driving/Throttle", "Driving/Brake", "Driving/Steer", "Driving/Handbrake", "Driving/StartStopEngine",
        "Driving/LowBeamLights", "Driving/HighBeamLights", "Driving/LeftIndicator", "Driving/RightIndicator",
        "Driving/HazardLights", "Driving/GearUp", "Driving/GearDown", "Driving/NOS", "Driving/Clutch",
        "Driving/TrailerDetach", "Driving/GearN", "Driving/GearR", "Camera/ChangeCamera", "Camera/LookBack",
        "Replay/Record", "Replay/Replay",
    };

    private const float RowHeight = 40f;
    /// <summary>
    /// Eleven rows of 40 take 440 of the page's 540, which leaves 100 for the 70 high buttons at
    /// the bottom. Two columns of 510 fill the width of 1020, so more than 22 controls would run
    /// off the page.
    /// </summary>
    private const int RowsPerColumn = 11;

    public static void Build(GameObject page, Action back)
    {
        var asset = Velk_InputActions.Instance?.inputActions;
        var rows = new List<Velk_UI_RebindInput>();

        if (asset == null) Log.Error("[Rebind] The vehicle input actions are missing; the controls page shows no bindings");
        else
        {
            int n = 0;
            foreach (var path in Shown)
            {
                var action = asset.FindAction(path);
                // An action the asset lacks is left out before n is raised, so it leaves no gap in
                // the column.
                if (action == null) continue;
                // Whole-number division gives the column and the remainder gives the row. The 14th
                // line has n = 13, so column 1 and row 2: x = 510, y = -80.
                float x = (n / RowsPerColumn) * 510f, y = -(n % RowsPerColumn) * RowHeight;
                n++;
                FrontUi.Label(page, action.name, action.name, new Vector2(0f, 1f), new Vector2(x, y), new Vector2(185f, RowHeight - 4f), 20, FrontUi.Light, TextAnchor.MiddleLeft);
                // The line is split into a label 185 wide, the key button from 185 to 315 and the
                // pad button from 320 to 505, just inside the column's 510.
                Row(page, action, Keyboard(action), "Key", new Vector2(x + 185f, y), 130f, rows);
                Row(page, action, Gamepad(action), "Pad", new Vector2(x + 320f, y), 185f, rows);
            }
        }
        // Built after the rows so it draws over them.
        var overlay = FrontUi.Box(page, "Rebind Overlay", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(700f, 160f), new Color(0.02f, 0.02f, 0.03f, 0.96f), new Vector2(0.5f, 0.5f));
        var prompt = FrontUi.Fill(overlay, "", 34, FrontUi.Accent, TextAnchor.MiddleCenter, 20f);
        FrontUi.Label(overlay.GameObject, "Hint", "Escape cancels", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(600f, 40f), 22, FrontUi.Dim, TextAnchor.LowerCenter);
        overlay.GameObject.SetActive(false);
        // The rows were made before the overlay existed, so they get it now. They share one
        // overlay and one prompt.
        foreach (var row in rows)
        {
            row.rebindOverlay = overlay.GameObject;
            row.rebindPrompt = prompt;
        }

        // The button is created without a click handler because its handler belongs to the
        // component that is added to it here.
        var reset = FrontUi.Button(page, "Reset", "RESET ALL", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(260f, 70f), FrontUi.ButtonFace, 30, null).GameObject.AddComponent<Velk_UI_RebindInputReset>();
        // ToArray takes a copy, so a row added to the list after this point would not be reset.
        reset.rebindInputs = rows.ToArray();
        reset.GetComponent<Button>()!.OnClick.AddListener(reset.OnClick);
        FrontUi.Button(page, "Back", "BACK", new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(220f, 70f), FrontUi.ButtonFace, 30, back);

        var icons = page.AddComponent<Velk_GamepadIcons>();
        icons.xbox = Icons(ps: false);
        icons.ps4 = Icons(ps: true);
    }

    /// <summary>
    /// Takes the first binding that is a keyboard key or a composite, and null if there is neither.
    /// Parts are skipped because the composite entry stands for them: for a composite followed by
    /// its two keys, the composite is returned and the line shows one button for the whole.
    /// </summary>
    private static InputBinding? Keyboard(InputAction action)
    {
        foreach (var b in action.bindings)
        {
            if (b.isPartOfComposite) continue;
            if (b.isComposite || b.path.StartsWith("<Keyboard>", StringComparison.Ordinal)) return b;
        }
        return null;
    }

    /// <summary>
    /// Takes the first plain gamepad binding and passes over composites as well as their parts, so
    /// an action bound to the pad only through a composite gives null.
    /// </summary>
    private static InputBinding? Gamepad(InputAction action)
    {
        foreach (var b in action.bindings)
            if (!b.isPartOfComposite && !b.isComposite && b.path.StartsWith("<Gamepad>", StringComparison.Ordinal)) return b;
        return null;
    }

    private static void Row(GameObject page, InputAction action, InputBinding? binding, string kind, Vector2 at, float width, List<Velk_UI_RebindInput> rows)
    {
        var button = FrontUi.Button(page, action.name + " " + kind, "", new Vector2(0f, 1f), at, new Vector2(width, RowHeight - 4f), FrontUi.ButtonFace, 16, null);
        // A control with no binding of this kind keeps an empty, greyed button, so the columns
        // stay aligned. It is not added to rows, so the overlay and the reset pass it by.
        if (binding == null)
        {
            button.Interactable = false;
            return;
        }
        var icon = FrontUi.Box(button.GameObject, "ActionBindingIcon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f), Color.White, new Vector2(0.5f, 0.5f));
        // The icon lies in the middle of the button and must not catch its clicks. It also starts
        // hidden, so the text shows at first.
        icon.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        icon.GameObject.SetActive(false);

        var row = button.GameObject.AddComponent<Velk_UI_RebindInput>();
        row.bindingText = button.GameObject.GetComponentInChildren<Text>();
        // The binding is named by its id and not by its place in the action's list, so the order
        // of the bindings does not matter.
        row.bindingId = binding.Id.ToString();
        row.actionReference = action;
        // Set up at the start of each rebind. Mouse and touchscreen are left out so that the
        // pointer used to click the button cannot itself become the new binding; Escape is used up
        // as the cancel key.
        row.startRebindEvent.AddListener(step => step.Operation
            .WithCancelingThrough("<Keyboard>/escape")
            .WithControlsExcluding("<Mouse>")
            .WithControlsExcluding("<Touchscreen>"));
        button.OnClick.AddListener(row.StartInteractiveRebind);
        rows.Add(row);
    }

    // Glyphs for the face buttons in their familiar colours; every other control keeps its text.
    private static Velk_GamepadIcons.GamepadIcons Icons(bool ps) => new()
    {
        buttonSouth = MissionPanel.Swatch(ps ? new Color(0.45f, 0.6f, 1f, 1f) : new Color(0.3f, 0.8f, 0.3f, 1f)),
        buttonEast = MissionPanel.Swatch(new Color(0.9f, 0.25f, 0.25f, 1f)),
        buttonWest = MissionPanel.Swatch(ps ? new Color(0.9f, 0.45f, 0.8f, 1f) : new Color(0.25f, 0.45f, 0.95f, 1f)),
        buttonNorth = MissionPanel.Swatch(ps ? new Color(0.3f, 0.85f, 0.7f, 1f) : new Color(0.95f, 0.8f, 0.2f, 1f)),
    };
}
