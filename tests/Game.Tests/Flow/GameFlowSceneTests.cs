/*
 * Covers how the scene registry Mesk_SceneManager comes into being, how it finds the managers of
 * its scene, and how the settings assets load. The registry looks up one group of managers when it
 * wakes, chosen by levelType, and leaves others to its properties, which search on demand. The
 * tests read the lower-case fields to see what is already found and the properties to trigger a
 * search, so the order of those reads matters. The last two tests compare the shipped settings
 * with what the game API falls back on without them.
 */
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

public sealed class GameFlowSceneTests : GameFlowTest
{
    /// <summary>
    /// Adds nothing of its own; it exists to read the SceneManager property inherited from
    /// AMesk_Component.
    /// </summary>
    private sealed class Widget : AMesk_Component { }

    /// <summary>A scene registry of the given kind, set before it wakes.</summary>
    private static Mesk_SceneManager Registry(Mesk_SceneManager.LevelType kind)
    {
        // The kind is set on a template because the copy wakes inside Instantiate and picks its
        // managers then; setting it on the finished copy would be too late.
        var template = GameObject.CreateTemplate("Registry").AddComponent<Mesk_SceneManager>();
        template.levelType = kind;
        return EngineObject.Instantiate(template);
    }

    [Fact]
    public void TheSingletonCreatesANamedRegistryWhenTheSceneHasNoneAndKeepsIt()
    {
        var registry = Mesk_Singleton<Mesk_SceneManager>.Instance;

        Assert.Equal("Mesk_SceneManager", registry.GameObject.Name);
        Assert.Equal(Mesk_SceneManager.LevelType.Gameplay, registry.levelType);
        Assert.Same(registry, Mesk_SceneManager.Instance);
        // Asking through both routes must not leave two registries in the scene.
        Assert.Single(EngineObject.FindObjectsOfType<Mesk_SceneManager>());
    }

    [Fact]
    public void TheSingletonTakesTheScenesOwnRegistryAndANewOneAfterASceneChange()
    {
        var own = Registry(Mesk_SceneManager.LevelType.MainMenu);
        Assert.Same(own, Mesk_SceneManager.Instance);

        // The scene change destroys the first registry, so a reference kept from before would be
        // dead.
        Host.LoadSceneNow(Gameplay);

        var next = Mesk_SceneManager.Instance;
        Assert.NotSame(own, next);
        // An engine object converts to false once destroyed, so this asks for a living registry,
        // not merely a reference that isn't null.
        Assert.True(next);
        Assert.Same(next, new GameObject("Widget").AddComponent<Widget>().SceneManager);
    }

    [Fact]
    public void AGameplayRegistryFindsTheGameplayManagersWhenItWakes()
    {
        var managers = new GameObject("Managers");
        var gameplay = managers.AddComponent<Mesk_GameplayManager>();
        var markers = managers.AddComponent<Mesk_MarkerManager>();
        var missions = managers.AddComponent<Mesk_MissionObjectiveManager>();
        var positions = managers.AddComponent<Mesk_MissionObjectivePositionsManager>();
        var minimap = managers.AddComponent<Mesk_MinimapManager>();
        var cops = managers.AddComponent<Mesk_CopsManager>();
        var menu = managers.AddComponent<Mesk_MainMenuManager>();
        var hud = managers.AddComponent<Mesk_UI_Manager>();
        var vehicles = Velk_SceneManager.Instance;
        var camera = new GameObject("Camera").AddComponent<Velk_Camera>();

        // Comes after all the managers, since the fields checked below are filled while the
        // registry wakes.
        var registry = Registry(Mesk_SceneManager.LevelType.Gameplay);

        Assert.Same(gameplay, registry.gameplayManager);
        Assert.Same(markers, registry.markerManager);
        Assert.Same(missions, registry.missionManager);
        Assert.Same(positions, registry.missionPositions);
        Assert.Same(minimap, registry.minimapManager);
        Assert.Same(cops, registry.copsManager);
        Assert.Same(vehicles, registry.velkSceneManager);
        Assert.Same(camera, registry.velkCamera);
        // The rest wait until asked for.
        Assert.Null(registry.mainmenuManager);
        Assert.Null(registry.gameplayUIManager);
        // Reading the property runs the search, so the null checks on the fields have to come
        // before it.
        Assert.Same(menu, registry.MainMenuManager);
        Assert.Same(hud, registry.MeskUIManager);
    }

    [Fact]
    public void AMainMenuRegistryFindsTheMenuManagersWhenItWakes()
    {
        var managers = new GameObject("Managers");
        var menu = managers.AddComponent<Mesk_MainMenuManager>();
        var menuUi = managers.AddComponent<Mesk_UI_MainMenuManager>();
        var music = managers.AddComponent<Mesk_SoundtrackManager>();
        var orbit = new GameObject("Camera").AddComponent<Mesk_Camera_Orbit>();
        // Present on purpose: the null expected for gameplayManager then shows that the registry's
        // kind decides, not a missing manager.
        managers.AddComponent<Mesk_GameplayManager>();

        var registry = Registry(Mesk_SceneManager.LevelType.MainMenu);

        Assert.Same(menu, registry.mainmenuManager);
        Assert.Same(menuUi, registry.mainmenuUIManager);
        Assert.Same(orbit, registry.orbitCamera);
        Assert.Same(music, registry.soundtrackManager);
        Assert.Null(registry.gameplayManager);
    }

    [Fact]
    public void ALookupSkipsInactiveObjectsAndLooksAgainOnceItsManagerIsGone()
    {
        var registry = Registry(Mesk_SceneManager.LevelType.Gameplay);
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Mesk_GameplayManager>();
        hidden.SetActive(false);
        // This failed lookup must not be remembered, because the next read has to find the manager
        // added afterwards.
        Assert.Null(registry.GameplayManager);

        var first = new GameObject("First").AddComponent<Mesk_GameplayManager>();
        Assert.Same(first, registry.GameplayManager);

        // Destroyed at once, so the registry now holds a dead reference and must search again to
        // return the second manager.
        EngineObject.DestroyImmediate(first.GameObject);
        var second = new GameObject("Second").AddComponent<Mesk_GameplayManager>();
        Assert.Same(second, registry.GameplayManager);
    }

    [Fact]
    public void TheShippedSettingsAssetsLoadByClassNameWithTheirDefaults()
    {
        var settings = Mesk_Settings.Instance;
        Assert.NotNull(settings);
        // Other tests count on this balance: a first game that spends 500 is expected to end at
        // 9500.
        Assert.Equal(10000, settings.defaultMoney);
        Assert.Equal("New Player", settings.defaultPlayerName);
        Assert.Equal(0, settings.defaultSelectedVehicleIndex);
        Assert.Equal(1f, settings.defaultAudioVolume);
        Assert.Equal(0.65f, settings.defaultMusicVolume);
        Assert.Equal(Mesk.MainMenuSceneIndex, settings.mainMenuSceneIndex);
        Assert.True(settings.startEngineAtStart && settings.showArrowIndicator && settings.showMinimapIcons
            && settings.showEngineSmoke && settings.showHealthBar);
        Assert.NotNull(Mesk_PlayerVehicles.Instance);
        Assert.NotNull(Mesk_ChangableWheels.Instance);
        Assert.Empty(Problems);
    }

    [Fact]
    public void WithoutTheSettingsAssetTheGameApiStillRunsOnTheRecordsOwnDefaults()
    {
        // With no assets to load, the balance is 0 and not 10000, and the name is the record's
        // own. GetVehicle still adds vehicle 0 and saves, which is why Stored can be read on the
        // last line.
        using var none = new NoResources();
        Assert.Equal(0, Mesk.GetMoney());
        Assert.Equal("PlayerName", Mesk.GetPlayerName());
        Assert.Equal(0, Mesk.GetVehicle());
        Assert.Equal(new[] { 0 }, Stored.ownedVehicles);
    }
}
