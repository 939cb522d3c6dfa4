using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The driving screen's gauges under the speed readout: a rev bar with a needle, nitrous and fuel
/// bars, and lamps for the headlights, the indicators and the driving aids.
/// </summary>
public static class VehicleGauges
{
    private static readonly Color Track = new(1f, 1f, 1f, 0.12f);
    private static readonly Color Label = new(0.94f, 0.94f, 0.96f, 1f);

    public static void Add(GameObject canvas, Velk_UIManager manager)
    {
        // Under the speed readout, on the object that hides the car's screen while on foot.
        var panel = TestDriveScene.Rect(canvas, "Gauges", new Vector2(0f, 1f), new Vector2(40f, -240f), new Vector2(300f, 210f), new Vector2(0f, 1f));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.7f);

        manager.RPM = Bar(panel.GameObject, "RPM", -18f, new Color(1f, 0.55f, 0.15f, 1f));
        manager.NOS = Bar(panel.GameObject, "NOS", -68f, new Color(0.3f, 0.6f, 1f, 1f));
        manager.gas = Bar(panel.GameObject, "FUEL", -118f, new Color(0.35f, 0.85f, 0.35f, 1f));

        // The needle turns over the rev bar from its left end: 180° across the rev range of 7000 rpm.
        var pivot = TestDriveScene.Rect(panel.GameObject, "Needle", new Vector2(0f, 1f), new Vector2(80f, -43f), new Vector2(4f, 4f));
        var needle = TestDriveScene.Rect(pivot.GameObject, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(3f, 28f));
        needle.GameObject.AddComponent<Image>().Color = Label;
        pivot.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        manager.speedometer = new Velk_UIManager.SpeedOMeter { needle = pivot.GameObject, multiplierRotation = -180f / 7000f };

        string[] names = { "LOW", "<", ">", "ABS", "ESP", "TCS" };
        var lamps = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var lamp = TestDriveScene.Rect(panel.GameObject, names[i], new Vector2(0f, 0f), new Vector2(14f + i * 47f, 12f), new Vector2(42f, 30f), new Vector2(0f, 0f));
            lamps[i] = lamp.GameObject.AddComponent<Image>();
            TestDriveScene.Label(TestDriveScene.Stretched(lamp, "Label"), names[i], 14, new Color(0.1f, 0.1f, 0.12f, 1f), TextAnchor.MiddleCenter);
        }
        (manager.headlights, manager.left, manager.right, manager.ABS, manager.ESP, manager.TCS) = (lamps[0], lamps[1], lamps[2], lamps[3], lamps[4], lamps[5]);
    }

    private static Image Bar(GameObject panel, string name, float y, Color colour)
    {
        TestDriveScene.Label(TestDriveScene.Rect(panel, name + " Label", new Vector2(0f, 1f), new Vector2(14f, y), new Vector2(70f, 36f), new Vector2(0f, 1f)),
            name, 20, Label, TextAnchor.MiddleLeft);
        var track = TestDriveScene.Rect(panel, name + " Track", new Vector2(0f, 1f), new Vector2(80f, y - 8f), new Vector2(200f, 20f), new Vector2(0f, 1f));
        track.GameObject.AddComponent<Image>().Color = Track;
        var fill = TestDriveScene.Stretched(track, "Fill").GameObject.AddComponent<Image>();
        fill.Color = colour;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        return fill;
    }
}
