using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;

namespace Content.City;

/// <summary>The city under its sky: light and fog by day or night, then everything <see cref="CityBuilder"/> makes.</summary>
public static class CityScene
{
    /// <summary>Metres a camera in the city sees; the fog has swallowed nearly everything by then.</summary>
    public const float DrawDistance = 650f;

    public static CityBuilder.Built Build(bool night)
    {
        // Exponential-squared fog: about half the colour left at 350 m, a twentieth at the draw distance.
        SceneLighting.Apply(night, new Vector3(night ? 35f : 50f, 130f, 0f), 0.0026f);
        if (night)
        {
            // A city night is never black: sky glow and sodium light everywhere lift the ambient.
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.27f);
            RenderSettings.FogColor = new Color(0.1f, 0.1f, 0.14f);
            RenderSettings.HorizonColor = new Color(0.14f, 0.13f, 0.17f);
        }
        var built = CityBuilder.Build(night);
        CityLanes.Build();
        Traffic(night);
        return built;
    }

    /// <summary>Pooled copies of each traffic car template, and how many drive at once round the camera.</summary>
    public const int CarsPerTemplate = 5, ActiveTrafficCars = 10;

    /// <summary>The traffic spawner with a pool of every traffic car, which crash, right themselves and back out of jams.</summary>
    public static Plin_TrafficSpawner Traffic(bool night)
    {
        var spawner = new GameObject(nameof(Plin_TrafficSpawner)).AddComponent<Plin_TrafficSpawner>();
        var kinds = new List<Plin_TrafficSpawner.TrafficVehicle>();
        foreach (var (_, build) in TrafficCarTemplates.All)
        {
            var car = build();
            car.canCrash = true;
            car.checkUpsideDown = true;
            car.canTakeover = true;
            // s: a wreck stands for a while, then goes back to the pool.
            car.disableAfterCrash = 20f;
            kinds.Add(new Plin_TrafficSpawner.TrafficVehicle { trafficVehicle = car, amount = CarsPerTemplate });
        }
        spawner.trafficVehicles = kinds.ToArray();
        spawner.maximumActiveVehicles = ActiveTrafficCars;
        spawner.isNight = night;
        return spawner;
    }
}
