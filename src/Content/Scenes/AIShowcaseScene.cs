using System.Globalization;
using Content.City;
using Engine;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The city's AI drivers seen from close by, for the window tests: the gameplay scene's AI cars with the
/// vehicle camera behind one of them, and a line a second on how they are getting on.
/// </summary>
public static class AIShowcaseScene
{
    public enum Follow { SportsCar, Truck }

    public static void Build(Scene scene, Follow follow)
    {
        _ = scene;
        _ = Velk_SceneManager.Instance;
        _ = Velk_InputManager.Instance;
        CityScene.Build(night: false);
        var start = follow == Follow.Truck
            ? new CityPoint(DrivingShowcase.TruckLap.Points[1], 0f)
            : new CityPoint(DrivingShowcase.PlazaLap.Points[0], 0f);
        TestDriveScene.VehicleCamera(start, CityScene.DrawDistance);
        DrivingShowcase.Build();
        new GameObject("AI Report").AddComponent<AIReport>().Followed = follow;
    }

    /// <summary>Points the camera at the followed car and reports both AI cars once a second.</summary>
    private sealed class AIReport : Behaviour
    {
        public Follow Followed;
        private float _next;

        public override void Update()
        {
            var camera = FindObjectOfType<Velk_Camera>();
            var followed = GameObject.Find(Followed == Follow.Truck ? "AI Truck" : "AI SportsCar");
            var car = followed ? followed.GetComponent<Velk_CarController>() : null;
            if (camera && car && camera.cameraTarget.playerVehicle != car) camera.SetTarget(car);

            if (Time.GameTime < _next) return;
            _next = Time.GameTime + 1f;
            Report("AI SportsCar");
            Report("AI Truck");
        }

        private static void Report(string name)
        {
            var go = GameObject.Find(name);
            var car = go ? go.GetComponent<Velk_CarController>() : null;
            if (!car) return;
            var addons = car.OtherAddonsManager;
            var ai = addons ? addons.AI : null;
            if (!ai) return;
            var trailer = car.ConnectedTrailer;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AIShowcase] {0}: lap {1}, waypoints passed {2}, {3:F0} km/h, trailer {4}",
                name, ai.lap, ai.totalWaypointsPassed, car.speed, trailer ? "on" : "none"));
        }
    }
}
