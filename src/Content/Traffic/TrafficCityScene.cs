using System.Numerics;
using Engine;
using Game.Traffic;

namespace Content.Traffic;

/// <summary>
/// The traffic test city on solid ground, seen from high above its south end, with the traffic
/// spawner following the camera and a pool of every traffic car template. By day or by night.
/// </summary>
public static class TrafficCityScene
{
    /// <summary>Pooled copies of each template.</summary>
    public const int CarsPerTemplate = 4;

    public static void Build(Scene scene, bool night)
    {
        _ = scene;
        SceneLighting.Apply(night, new Vector3(night ? 30f : 50f, 35f, 0f), night ? 0.002f : 0.0015f);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(30f, 38f, -150f);
        cam.Transform.LookAt(new Vector3(50f, 0f, -60f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 900f;
        cam.AddComponent<CameraRenderData>();
        cam.AddComponent<AudioListener>();

        new GameObject(nameof(Plin_SceneManager)).AddComponent<Plin_SceneManager>();
        var city = TrafficTestCity.Build();
        TrafficTestCity.BuildStreets(city);

        var spawner = new GameObject(nameof(Plin_TrafficSpawner)).AddComponent<Plin_TrafficSpawner>();
        var kinds = new List<Plin_TrafficSpawner.TrafficVehicle>();
        foreach (var (_, build) in TrafficCarTemplates.All)
            kinds.Add(new Plin_TrafficSpawner.TrafficVehicle { trafficVehicle = build(), amount = CarsPerTemplate });
        spawner.trafficVehicles = kinds.ToArray();
        spawner.maximumActiveVehicles = 8;
        // The whole block lies within 350 m of the camera.
        spawner.radius = 350f;
        spawner.isNight = night;

        new GameObject(nameof(TrafficCityWatch)).AddComponent<TrafficCityWatch>();
    }
}

/// <summary>Logs how many traffic cars are out and how many of them move, every second (the window test reads it).</summary>
public sealed class TrafficCityWatch : Behaviour
{
    /// <summary>km/h above which a car counts as moving.</summary>
    public const float MovingSpeed = 5f;

    public override void Start() => InvokeRepeating(nameof(Report), 1f, 1f);

    private void Report()
    {
        var cars = Plin_SceneManager.Instance.allVehicles;
        int moving = 0;
        for (int i = 0; i < cars.Length; i++)
            if (cars[i] && cars[i].currentSpeed > MovingSpeed) moving++;
        Log.Info("[TrafficCity] " + cars.Length + " traffic cars active, " + moving + " moving");
    }
}
