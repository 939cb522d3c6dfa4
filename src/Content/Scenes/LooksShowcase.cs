using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Content;

/// <summary>
/// Stills of the car looks for the window tests: four hatchbacks side by side in two paints and two
/// wheel sets; a night street with a braking hatchback, its lamps lit, and a police car flashing its
/// bar; and a hatchback that pulls a handbrake turn and leaves its marks on the test ground.
/// </summary>
public static class LooksShowcase
{
    public enum Still { PaintsAndWheels, Night, SkidMarks }

    /// <summary>The three stills by build index.</summary>
    public const int PaintsAndWheelsScene = 190, NightScene = 191, SkidMarksScene = 192;

    public static void Register()
    {
        SceneRegistry.Register(PaintsAndWheelsScene, "LooksPaintsAndWheels", s => Build(s, Still.PaintsAndWheels));
        SceneRegistry.Register(NightScene, "LooksNight", s => Build(s, Still.Night));
        SceneRegistry.Register(SkidMarksScene, "LooksSkidMarks", s => Build(s, Still.SkidMarks));
    }

    private static readonly Color Red = new(0.75f, 0.06f, 0.05f);
    private static readonly Color Blue = new(0.08f, 0.2f, 0.8f);

    public static void Build(Scene scene, Still still)
    {
        _ = scene;
        _ = Velk_SceneManager.Instance;
        _ = Velk_InputManager.Instance;
        SceneLighting.Apply(still == Still.Night, new Vector3(50f, 130f, 0f), 0.002f);
        DrivingTestGround.Build();
        var start = DrivingTestGround.StraightStart;
        switch (still)
        {
            case Still.PaintsAndWheels:
                Camera(start + new Vector3(0f, 1.1f, -12f), start + new Vector3(0f, 0.5f, 0f));
                for (int i = 0; i < 4; i++)
                {
                    var car = Parked(CarTemplates.Hatchback(), start + new Vector3(-7.5f + i * 5f, 0f, 0f), 245f);
                    car.GameObject.AddComponent<ShowcaseLook>().Set(i < 2 ? Red : Blue, i % 2 == 0 ? 0 : 2);
                }
                break;
            case Still.Night:
                Camera(start + new Vector3(1f, 2.4f, -8f), start + new Vector3(1f, 0.9f, 3f));
                var hatch = Parked(CarTemplates.Hatchback(), start + new Vector3(-1.8f, 0f, 0f), 0f);
                hatch.GameObject.AddComponent<ShowcaseLook>().Night(brake: true);
                var police = Parked(CarTemplates.PoliceCar(), start + new Vector3(3f, 0f, 5f), 200f);
                police.GameObject.AddComponent<ShowcaseLook>().Night(brake: false);
                break;
            case Still.SkidMarks:
                Camera(start + new Vector3(8f, 24f, 6f), start + new Vector3(2f, 0f, 18f));
                var driver = EngineObject.Instantiate(CarTemplates.Hatchback(), start, Quaternion.Identity);
                driver.GameObject.AddComponent<HandbrakeTurn>();
                break;
        }
    }

    private static Velk_CarController Parked(Velk_CarController template, Vector3 at, float yaw)
    {
        var car = EngineObject.Instantiate(template, at, Mathx.Euler(0f, yaw, 0f));
        // A still: nobody drives these, and nothing they show is stored.
        car.Customizer!.autoSave = false;
        car.canControl = false;
        return car;
    }

    private static void Camera(Vector3 at, Vector3 lookAt)
    {
        var eye = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        eye.Transform.Position = at;
        eye.Transform.Rotation = Mathx.LookRotation(lookAt - at, Vector3.UnitY);
        eye.AddComponent<Engine.Camera>().FarClipPlane = 500f;
        eye.AddComponent<CameraRenderData>();
    }
}

/// <summary>Puts a paint and a wheel set on its car, or its night lamps, once the car has started.</summary>
public sealed class ShowcaseLook : Behaviour
{
    private Color _paint;
    private int _wheels = -1;
    private bool _night, _brake;

    public void Set(Color paint, int wheels) { _paint = paint; _wheels = wheels; }

    public void Night(bool brake) { _night = true; _brake = brake; }

    public override void Update()
    {
        var car = GetComponent<Velk_CarController>();
        if (!car || Time.GameTime < 0.3f) return;
        var customizer = car!.Customizer!;
        if (_wheels >= 0)
        {
            customizer.PaintManager!.PaintWithoutSave(_paint);
            customizer.WheelManager!.UpdateWheelWithoutSave(_wheels);
            _wheels = -1;
        }
        if (!_night) return;
        var lights = car.Lights!;
        lights.lowBeamHeadlights = true;
        var bar = car.GetComponentInChildren<Velk_PoliceLights>();
        if (bar)
        {
            bar.SetSiren(true);
            // A still: once the bar has flashed a while, time stops on a lit red flash.
            if (Time.GameTime > 3f && bar.redLights.Length > 0 && bar.redLights[0].Intensity > 0.9f) Time.TimeScale = 0f;
        }
        // The brake lamps follow the car's brake, which the parked car holds on by itself.
        if (_brake) car.Inputs!.applyBrakeOnDisable = true;
    }
}

/// <summary>Full throttle for 2.6 seconds, then the handbrake and full lock until the car stops.</summary>
public sealed class HandbrakeTurn : Behaviour
{
    private readonly Velk_Inputs _throttle = new(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
    private readonly Velk_Inputs _turn = new(0f, 0.3f, 1f, 1f, 0f, 0f, 0f, 0f);

    public override void Update()
    {
        var car = GetComponent<Velk_CarController>();
        if (!car) return;
        car!.Inputs!.OverrideInputs(Time.GameTime < 2.6f ? _throttle : _turn);
    }
}
