/*
 * Loads the test-drive scene with its scripted throttle on, simulates four seconds at 60 steps a
 * second, then checks through the scene registry that the car, camera and screen refer to one
 * another and that the car has driven off. The throttle switch is static, so it is set before the
 * scene loads and cleared in a finally block, or a failed load would leave it on for later tests.
 */
using Content;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class TestDriveSceneTests : VehicleTest
{
    [Fact]
    public void TheTestDriveWiresCarCameraAndScreenAndTheScriptedThrottleDrives()
    {
        ContentScenes.RegisterAll();
        TestDriveScene.ScriptedThrottle = true;
        try
        {
            Assert.True(Host.LoadSceneNow(ContentScenes.TestDrive));
            Host.RunSeconds(4f, 1f / 60f);
        }
        finally { TestDriveScene.ScriptedThrottle = false; }

        var registry = Velk_SceneManager.Instance;
        var car = registry.activePlayerVehicle;
        Assert.True(car, "no player vehicle");
        Assert.Same(registry.activePlayerCamera, EngineObject.FindObjectOfType<Velk_Camera>());
        Assert.Same(car, registry.activePlayerCamera!.cameraTarget.playerVehicle);
        Assert.Same(EngineObject.FindObjectOfType<Velk_UIManager>(), registry.activePlayerCanvas);

        // Driving off: the camera stays behind the car and the readout shows the speed.
        Assert.True(car!.speed > 20f, "speed " + car.speed);
        var toCamera = registry.activePlayerCamera.Transform.Position - car.Transform.Position;
        // A negative dot product with the car's forward means behind it, here by more than 3 m
        // along its heading.
        Assert.True(System.Numerics.Vector3.Dot(toCamera, car.Transform.Forward) < -3f, "the camera is not behind the car: " + toCamera);
        var readout = registry.activePlayerCanvas!.speedText!.Value;
        Assert.True(int.Parse(readout) > 20, "readout " + readout);
        Assert.Empty(Problems);
    }
}
