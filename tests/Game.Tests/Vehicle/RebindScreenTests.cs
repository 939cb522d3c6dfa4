/*
 * Works the controls page of the pause screen as a player would: it loads a small gameplay scene,
 * pauses, opens the page, starts a rebind on a row and taps keys. The results are read from the
 * row's texts, from the binding's effective path and from the throttle the input manager reports.
 * Frames are run between the actions so that the screen and the input system can react. The last
 * test needs no scene and builds a single button with its icon set by hand.
 */
using Content;
using Engine;
using Engine.InputSystem;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The controls page of the pause screen over the small gameplay scene, with its own copy of the vehicle controls.</summary>
public sealed class RebindScreenTests : GameplayTest
{
    /// <summary>
    /// A clone, so overrides made here don't reach the loaded asset. Being a field initialiser, it
    /// runs before the base constructor, while the constructor body that puts the clone in place
    /// runs after it.
    /// </summary>
    private readonly Velk_InputActions _actions = Json.Clone(Resources.Load<Velk_InputActions>())!;

    public RebindScreenTests() => UseAsset(nameof(Velk_InputActions), _actions);

    private Mesk_UI_Manager Hud => Mesk_UI_Manager.Instance!;
    private InputAction Throttle => _actions.inputActions.FindAction("Driving/Throttle")!;

    /// <summary>
    /// The scene is registered as a builder, which runs again when the restart button reloads it.
    /// With freshProcess each build first drops the overrides, so a rebind seen after a restart
    /// must have come from storage and not from memory.
    /// </summary>
    private void LoadGameplay(bool freshProcess = false)
    {
        // A restart in a new process starts from the asset's own bindings.
        SceneRegistry.Register(Gameplay, "Gameplay", scene =>
        {
            if (freshProcess) _actions.inputActions.RemoveAllBindingOverrides();
            Build(() =>
            {
                GameplayHud.Build();
                // Reading Instance is enough to bring the input manager into being as part of the
                // scene.
                _ = Velk_InputManager.Instance;
            });
        });
        Assert.True(Host.LoadSceneNow(Gameplay));
        Host.RunFrames(3, Frame);
    }

    /// <summary>
    /// Needs a loaded gameplay scene. A frame is run after pausing and after opening the panel,
    /// before the row is looked up by its object's name; First throws if there is no such row.
    /// </summary>
    private Velk_UI_RebindInput OpenControls(string row)
    {
        Hud.PauseGameButton();
        Host.RunFrames(1, Frame);
        var options = EngineObject.FindObjectOfType<Mesk_UI_Options>()!;
        options.OpenPanel(options.controls);
        Host.RunFrames(1, Frame);
        return EngineObject.FindObjectsOfType<Velk_UI_RebindInput>().First(r => r.GameObject.Name == row);
    }

    /// <summary>
    /// The key is held for two frames and then left up for two, so both the press and the release
    /// are seen before the next step.
    /// </summary>
    private void Tap(Key key)
    {
        Keyboard.Current!.Press(key);
        Host.RunFrames(2, Frame);
        Keyboard.Current.Release(key);
        Host.RunFrames(2, Frame);
    }

    [Fact]
    public void AThrottleReboundOnThePageIsTheCarsThrottleAfterARestart()
    {
        LoadGameplay(freshProcess: true);
        var row = OpenControls("Throttle Key");
        row.StartInteractiveRebind();
        Host.RunFrames(1, Frame);
        Assert.Contains("Waiting for", row.rebindPrompt!.Value);
        Tap(Key.G);
        Assert.Equal("G", row.bindingText!.Value);
        Assert.Null(row.ongoingRebind);

        Hud.RestartGameButton();
        Host.RunFrames(3, Frame);
        Assert.Equal("<Keyboard>/g", Throttle.bindings[0].EffectivePath);

        // What the player's car reads as its throttle.
        float Pedal(Key key)
        {
            // The value is read while the key is still down. G must give 1 and W must give 0,
            // which shows that the new key replaced the old one and was not merely added.
            Keyboard.Current!.Press(key);
            Host.RunFrames(2, Frame);
            float value = Velk_InputManager.Instance.KeyboardInputs().throttleInput;
            Keyboard.Current.Release(key);
            Host.RunFrames(2, Frame);
            return value;
        }
        Assert.Equal(1f, Pedal(Key.G));
        Assert.Equal(0f, Pedal(Key.W));
    }

    [Theory]
    [InlineData(true)]    // the pause screen closes
    [InlineData(false)]   // Escape
    public void EndingARebindHalfWayEnablesTheActionAndKeepsTheBinding(bool closeScreen)
    {
        LoadGameplay();
        var row = OpenControls("Throttle Key");
        row.StartInteractiveRebind();
        Host.RunFrames(1, Frame);
        // The action is off while the rebind waits for a key. Both ways of ending must switch it
        // on again, or the throttle would stay dead.
        Assert.False(Throttle.Enabled);

        if (closeScreen) Hud.ResumeGameButton();
        else Tap(Key.Escape);
        Host.RunFrames(2, Frame);

        Assert.True(Throttle.Enabled);
        Assert.Null(row.ongoingRebind);
        Assert.False(row.rebindOverlay!.ActiveSelf);
        Assert.Equal("<Keyboard>/w", Throttle.bindings[0].EffectivePath);
    }

    /// <summary>
    /// Steering is one binding with two parts, asked for as negative and then positive: J and then
    /// L show as "J/L". The reset must restore "A/D" and leave no override on any binding of the
    /// action.
    /// </summary>
    [Fact]
    public void ACompositeAsksForEachPartInTurnAndResetAllPutsItBack()
    {
        LoadGameplay();
        var row = OpenControls("Steer Key");
        row.StartInteractiveRebind();
        Host.RunFrames(1, Frame);
        Assert.Equal("Binding 'negative'. Waiting for Axis input...", row.rebindPrompt!.Value);
        Tap(Key.J);
        Assert.StartsWith("Binding 'positive'. ", row.rebindPrompt.Value);
        Tap(Key.L);
        Assert.Equal("J/L", row.bindingText!.Value);

        EngineObject.FindObjectOfType<Velk_UI_RebindInputReset>()!.OnClick();
        Assert.Equal("A/D", row.bindingText.Value);
        Assert.DoesNotContain(Throttle.ActionMap!.FindAction("Steer")!.bindings, b => b.HasOverrides);
    }

    [Fact]
    public void AnIdNoBindingHasIsReportedAndChangesNothing()
    {
        LoadGameplay();
        var row = OpenControls("Throttle Key");
        row.bindingId = Guid.NewGuid().ToString();
        // Starting a rebind and resetting are both tried with the unknown id, and two reports are
        // expected in all.
        row.StartInteractiveRebind();
        row.ResetToDefault();
        Assert.Null(row.ongoingRebind);
        Assert.Equal("", row.bindingText!.Value);
        Assert.Equal(2, Problems.Count(p => p.Contains("Cannot find binding with ID")));
    }

    /// <summary>
    /// Text and glyph exclude each other: a known gamepad button hides the text and shows its
    /// sprite, while a null set means the text stays and the glyph is hidden.
    /// </summary>
    [Theory]
    [InlineData("<DualSenseGamepadHID>/buttonSouth", "ps4")]
    [InlineData("<XInputController>/buttonSouth", "xbox")]
    [InlineData("<Gamepad>/rightTrigger", null)]   // no glyph drawn for it: the text stays
    [InlineData("<Keyboard>/w", null)]
    public void GamepadBindingsShowTheirGlyphAndTheRestText(string path, string? set)
    {
        var page = new GameObject("Page");
        var icons = page.AddComponent<Velk_GamepadIcons>();
        // Each set gets a sprite of its own, so the final check by instance can tell a glyph taken
        // from the wrong set.
        icons.xbox.buttonSouth = Sprite.Create(new Texture2D(2, 2));
        icons.ps4.buttonSouth = Sprite.Create(new Texture2D(2, 2));
        var button = new GameObject("Button", page.Transform);
        var text = new GameObject("Text", button.Transform).AddComponent<Text>();
        var glyph = new GameObject("ActionBindingIcon", button.Transform).AddComponent<Image>();
        var action = new InputAction("Fire", binding: path);
        _ = action.FindBindingIndex(Guid.Empty);   // gives the binding its id
        var row = button.AddComponent<Velk_UI_RebindInput>();
        row.bindingText = text;
        row.bindingId = action.bindings[0].Id.ToString();
        icons.OnEnable();
        // The action is assigned last, after the icons are enabled and the row has its text and
        // id. The display is checked straight away, with no frame run in between.
        row.actionReference = action;

        Assert.Equal(set == null, text.GameObject.ActiveSelf);
        Assert.Equal(set != null, glyph.GameObject.ActiveSelf);
        if (set != null) Assert.Same(set == "ps4" ? icons.ps4.buttonSouth : icons.xbox.buttonSouth, glyph.Sprite);
    }
}
