using System.Numerics;
using Engine;

namespace Content;

/// <summary>Registers every scene of the game by build index.</summary>
public static class ContentScenes
{
    /// <summary>The launch scene, which loads the main menu (1), the showroom and shop.</summary>
    public const int Launch = 0, MainMenu = 1;
    /// <summary>The first gameplay scene, the save record's gameplay scene until the player picks another.</summary>
    public const int Gameplay = 2;
    /// <summary>The stand-in street scene and its variants for the window tests (night, another paint).</summary>
    public const int TestScene = 100, TestSceneNight = 101, TestSceneBlue = 102;
    /// <summary>A city-sized scene for the renderer benchmark.</summary>
    public const int RenderBench = 110;
    /// <summary>Flat ground with a ramp, a slope and boxes, and a drivable hatchback.</summary>
    public const int DrivingTestGround = 130;
    /// <summary>The test scene under a screen of every UI widget, with a name tag over the car.</summary>
    public const int UiSample = 120;
    /// <summary>The player's hatchback on the test ground with the vehicle camera and the driving screen.</summary>
    public const int TestDrive = 140;
    /// <summary>The traffic test city with traffic spawned round the camera, by day and by night.</summary>
    public const int TrafficCity = 150, TrafficCityNight = 151;
    /// <summary>A street corner with pedestrians walking its sidewalk, an officer and the player on foot.</summary>
    public const int Sidewalk = 195;
    /// <summary>The gameplay scene's city by night.</summary>
    public const int GameplayNight = 160;
    /// <summary>The gameplay scene with the player already wanted (two stars), for the chase's window test.</summary>
    public const int GameplayWanted = 175;
    /// <summary>The city's AI sports car and AI truck with its trailer, the camera behind one of them.</summary>
    public const int AISportsCar = 180, AITruck = 181;
    /// <summary>The gameplay city with the player car spawning on the race's marker, and on the first checkpoint run's.</summary>
    public const int GameplayAtRace = 161, GameplayAtCheckpoints = 162;

    public static void RegisterAll()
    {
        GameLayers.Register();
        // Before any scene reads the settings assets that name the sounds and templates.
        SoundAssets.Register();
        GameplayAssets.Register();
        SceneRegistry.Register(Launch, "Launch", LaunchScene.Build);
        SceneRegistry.Register(MainMenu, "MainMenu", MainMenuScene.Build);
        SceneRegistry.Register(Gameplay, "Gameplay", GameplayScene.Build);
        SceneRegistry.Register(GameplayNight, "GameplayNight", s => GameplayScene.Build(s, night: true));
        SceneRegistry.Register(GameplayWanted, "GameplayWanted", s => Police.PoliceContent.BuildWanted(s, Police.PoliceContent.WantedStartFelony));
        SceneRegistry.Register(GameplayAtRace, "GameplayAtRace", s => GameplayScene.Build(s, false, City.CityPlaces.Race.Site.Marker));
        SceneRegistry.Register(GameplayAtCheckpoints, "GameplayAtCheckpoints", s => GameplayScene.Build(s, false, City.CityPlaces.CheckpointRuns[0].Marker));
        SceneRegistry.Register(TestScene, "TestScene", s => Content.TestScene.Build(s, night: false, Content.TestScene.Red));
        SceneRegistry.Register(TestSceneNight, "TestSceneNight", s => Content.TestScene.Build(s, night: true, Content.TestScene.Red));
        SceneRegistry.Register(TestSceneBlue, "TestSceneBlue", s => Content.TestScene.Build(s, night: false, Content.TestScene.Blue));
        SceneRegistry.Register(RenderBench, "RenderBench", RenderBenchScene.Build);
        SceneRegistry.Register(DrivingTestGround, "DrivingTestGround", Content.Vehicles.DrivingTestGround.BuildScene);
        SceneRegistry.Register(TestDrive, "TestDrive", TestDriveScene.Build);
        SceneRegistry.Register(AISportsCar, "AISportsCar", s => AIShowcaseScene.Build(s, AIShowcaseScene.Follow.SportsCar));
        SceneRegistry.Register(AITruck, "AITruck", s => AIShowcaseScene.Build(s, AIShowcaseScene.Follow.Truck));
        SceneRegistry.Register(TrafficCity, "TrafficCity", s => Content.Traffic.TrafficCityScene.Build(s, night: false));
        SceneRegistry.Register(Sidewalk, "Sidewalk", SidewalkScene.Build);
        SceneRegistry.Register(TrafficCityNight, "TrafficCityNight", s => Content.Traffic.TrafficCityScene.Build(s, night: true));
        LooksShowcase.Register();
        SceneRegistry.Register(UiSample, "UiSample", s =>
        {
            Content.TestScene.Build(s, night: false, Content.TestScene.Red);
            UiSampleScreen.Build();
            var cam = GameObject.Find("Main Camera");
            UiSampleScreen.WorldLabel(new Vector3(0.3f, 1.7f, 0.5f), cam != null ? cam.Transform.Position : Vector3.Zero, "Player");
        });
    }

    /// <summary>Where the game starts: the launch scene, which goes on to the main menu.</summary>
    public const int FirstScene = Launch;
}
