using System.Numerics;
using Engine;
using Engine.UI;
using Game.World;

namespace Content.Police;

/// <summary>The gameplay scene's police: the wanted-level table, the police managers and the stars on the HUD.</summary>
public static class PoliceContent
{
    public const int StarCount = 5;
    private static readonly Color StarLit = new(1f, 0.82f, 0.2f, 1f);
    private static readonly Color StarPanel = new(0.05f, 0.06f, 0.08f, 0.55f);

    /// <summary>Felony from which a row applies, the patrol cars it keeps, the stars it shows.</summary>
    public static Ruko_FelonyLevel[] FelonyTable() => new[]
    {
        new Ruko_FelonyLevel(0f, 0, 0),
        new Ruko_FelonyLevel(10f, 1, 1),
        new Ruko_FelonyLevel(30f, 2, 2),
        new Ruko_FelonyLevel(50f, 3, 3),
        new Ruko_FelonyLevel(70f, 4, 4),
        new Ruko_FelonyLevel(90f, 5, 5),
    };

    /// <summary>Builds the police of a gameplay scene; <paramref name="canvas"/> is the HUD the stars go on.</summary>
    public static void Build(GameObject canvas)
    {
        var police = new GameObject("Ruko_PoliceManager").AddComponent<Ruko_PoliceManager>();
        police.felonyLevels = new List<Ruko_FelonyLevel>(FelonyTable());
        new GameObject("Mesk_CopsManager").AddComponent<Mesk_CopsManager>();
        Stars(canvas);
    }

    /// <summary>Gives a drivable car what the police and explosions need: its guilty entity and its health.</summary>
    public static void EquipDrivableCar(GameObject car)
    {
        car.AddComponent<Mesk_RukoGuiltyPlayerAdapter>();
        VehicleHealthKit.Equip(car);
    }

    // Five stars at the top right, hidden until the wanted level shows them.
    private static void Stars(GameObject canvas)
    {
        var row = TestDriveScene.Rect(canvas, "Wanted Stars", new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(5 * 64f + 20f, 76f), new Vector2(1f, 1f));
        row.GameObject.AddComponent<Image>().Color = StarPanel;
        var ui = row.GameObject.AddComponent<Ruko_FelonyStarsUI>();
        for (int i = 0; i < StarCount; i++)
        {
            var star = TestDriveScene.Rect(row.GameObject, "Star " + (i + 1), new Vector2(0f, 0.5f), new Vector2(10f + 32f + i * 64f, 0f), new Vector2(64f, 72f));
            TestDriveScene.Label(star, "\u2605", 60, StarLit, TextAnchor.MiddleCenter);
            star.GameObject.SetActive(false);
            ui.stars.Add(star.GameObject);
        }
    }
}
