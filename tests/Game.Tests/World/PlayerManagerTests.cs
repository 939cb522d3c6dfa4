/*
 * Checks who counts as the player object, the minimap icon of a character, the wasted screen,
 * scene changes and the HUD lists. The tests of a character go through LoadWithCharacter, which
 * fills _character and _players while the scene is being built, so both fields are usable only
 * after that call. Each test then changes a flag, a health or a scene and steps the host by Frame
 * to let the managers react. Where timing matters, the seconds run before each assertion bracket
 * the expected moment.
 */
using System.Numerics;
using Content.Characters;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public sealed class PlayerManagerTests : GameplayTest
{
    private Ruko_CharacterPlayerManager _players = null!;
    private CharacterLocomotion _character = null!;

    /// <summary>
    /// The order inside the load matters: editCharacter sees the character before the player
    /// manager exists, while edit runs last and can rely on both managers and the character being
    /// there.
    /// </summary>
    private void LoadWithCharacter(Action<GameObject>? editCharacter = null, Action? edit = null) => Load(() =>
    {
        _character = EngineObject.Instantiate(CharacterTemplates.Player(), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        editCharacter?.Invoke(_character.GameObject);
        _players = new GameObject("Ruko_CharacterPlayerManager").AddComponent<Ruko_CharacterPlayerManager>();
        _players.mainCharacter = _character;
        new GameObject("Mesk_MinimapManager").AddComponent<Mesk_MinimapManager>();
        edit?.Invoke();
    });

    [Fact]
    public void The_player_object_is_the_car_only_while_driving_with_a_car_set()
    {
        LoadWithCharacter();
        Assert.Same(_character.GameObject, _players.CurrentPlayerObject);

        _players.IsDriving = true;
        Assert.Same(Player.GameObject, _players.CurrentPlayerObject);

        Manager.player = null;   // the car is gone while the flag still says driving
        Assert.Same(_character.GameObject, _players.CurrentPlayerObject);
    }

    [Fact]
    public void A_character_that_carries_an_icon_keeps_it_and_the_icon_hides_while_driving()
    {
        Mesk_MinimapItem? own = null;
        LoadWithCharacter(character =>
        {
            var icon = new GameObject("Icon", character.Transform);
            // The icon starts inactive, so the True check at the end proves that leaving the car
            // switches it on.
            icon.SetActive(false);
            own = icon.AddComponent<Mesk_MinimapItem>();
        });
        Host.Step(Frame);
        Assert.Single(_character.GetComponentsInChildren<Mesk_MinimapItem>(includeInactive: true));

        _players.IsDriving = true;
        Assert.False(own!.GameObject.ActiveSelf);
        _players.IsDriving = false;
        Assert.True(own.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_character_without_an_icon_gets_one_from_the_minimap()
    {
        LoadWithCharacter();
        Host.Step(Frame);
        var icon = _character.GetComponentInChildren<Mesk_MinimapItem>(includeInactive: true);
        Assert.NotNull(icon);
        // The icon floats its offset above the character, whatever way the character faces.
        Assert.Same(_character.Transform, icon!.root);
        Assert.True(Vector3.Distance(_character.Transform.Position + icon.offset, icon.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_wasted_screen_fades_in_real_time_while_time_is_stopped_then_the_scene_reloads()
    {
        CanvasGroup screen = null!;
        Ruko_DeathManager death = null!;
        Host.LoadSceneNow(Gameplay);
        LoadWithCharacter(edit: () =>
        {
            var go = new GameObject("Wasted");
            // Inactive at first, so that finding it active later shows that the death switched it
            // on.
            go.SetActive(false);
            screen = go.AddComponent<CanvasGroup>();
            death = new GameObject("Ruko_DeathManager").AddComponent<Ruko_DeathManager>();
            death.wastedScreen = screen;
        });
        // Taken after the scene is loaded and built, so only a reload caused by the death can
        // raise it.
        int builds = Builds.GetValueOrDefault(Gameplay);
        // Game time stands still from here on, so a fade or a wait measured in scaled time would
        // not advance and the checks below would fail.
        Time.TimeScale = 0f;
        _character.GetComponent<Health>()!.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);

        // Half a second gives an alpha near 0.5, which puts the whole fade at about one second;
        // after 1.1 seconds it must be exactly 1.
        Host.RunSeconds(0.5f, Frame);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.InRange(screen.Alpha, 0.4f, 0.6f);
        Host.RunSeconds(0.6f, Frame);
        Assert.Equal(1f, screen.Alpha);
        // This brings the total to 2.9 seconds with no reload yet; the next 0.4 make it 3.3, so
        // the reload must fall between the two.
        Host.RunSeconds(1.8f, Frame);
        Assert.Equal(builds, Builds.GetValueOrDefault(Gameplay));
        Host.RunSeconds(0.4f, Frame);
        Assert.Equal(builds + 1, Builds.GetValueOrDefault(Gameplay));
    }

    [Fact]
    public void A_scene_change_is_flagged_until_the_load_ends_and_a_second_request_meanwhile_is_dropped()
    {
        Load();
        Ruko_SceneUtils.LoadScene(MainMenu);
        // Made before any frame has run, so the first change is still pending. The build counts
        // below show that only MainMenu was built.
        Ruko_SceneUtils.LoadScene(Gameplay);
        Assert.True(Ruko_SceneUtils.IsSceneChanging);
        Host.Step(Frame);
        Assert.False(Ruko_SceneUtils.IsSceneChanging);
        Assert.Equal(1, Builds.GetValueOrDefault(MainMenu));
        Assert.Equal(0, Builds.GetValueOrDefault(Gameplay));

        Ruko_SceneUtils.LoadScene(999);   // not in the build: refused, and the flag doesn't stick
        Assert.False(Ruko_SceneUtils.IsSceneChanging);
    }

    [Fact]
    public void The_HUD_starts_on_foot_and_switches_both_lists()
    {
        Load();
        var foot = new GameObject("Foot HUD");
        var car = new GameObject("Car HUD");
        Ruko_HUDController hud;
        // Holds back start-up until the lists are filled, so the controller finds both when it
        // wakes at the end of the block.
        using (Host.ActiveScene.SuspendLifecycle())
        {
            hud = new GameObject("Ruko_HUDController").AddComponent<Ruko_HUDController>();
            hud.characterHUD.Add(foot);
            hud.carHUD.Add(car);
            // An empty entry in the list must not stop the switch for the others.
            hud.carHUD.Add(null);
        }
        Assert.True(foot.ActiveSelf);
        Assert.False(car.ActiveSelf);
        Ruko_HUDController.Instance!.ActivateCarHUD();
        Assert.False(foot.ActiveSelf);
        Assert.True(car.ActiveSelf);
    }
}
