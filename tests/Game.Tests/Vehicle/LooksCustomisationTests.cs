/*
 * Checks that cosmetic changes reach the right parts of one car, are stored under its save name
 * and can be undone. The tests drive the paint, wheel, decal and neon managers held by the car's
 * customizer, then look at three things: drawn materials and active objects, the managers'
 * indices, and the record parsed back from the preference store. Stored paint and tuning are
 * written before Spawn, as the car reads them while starting. Delete on the customizer and Restore
 * on a manager are the two ways back to stock.
 */
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Paint, wheel sets, decals, neon and tuning on the shipped cars, stored through the customizer.</summary>
public sealed class LooksCustomisationTests : LoadoutTest
{
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f);

    // Every (renderer, slot) of the car drawing the given material.
    private static List<(Renderer Renderer, int Slot)> Drawing(Velk_CarController car, Material material)
    {
        // Materials are matched by reference, so an equal-looking copy does not count. Inactive
        // renderers are searched too, which brings in spoilers that are not showing.
        var found = new List<(Renderer, int)>();
        foreach (var r in car.GetComponentsInChildren<Renderer>(true))
            for (int slot = 0; slot < r.MaterialCount; slot++)
                if (ReferenceEquals(r.GetDrawnMaterial(slot), material)) found.Add((r, slot));
        return found;
    }

    /// <summary>
    /// Empty slots are left out, so each key in the result had a material to read a colour from
    /// when the snapshot was taken.
    /// </summary>
    private static Dictionary<(Renderer, int), Color> Colours(Velk_CarController car)
    {
        var all = new Dictionary<(Renderer, int), Color>();
        foreach (var r in car.GetComponentsInChildren<Renderer>(true))
            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                var m = r.GetDrawnMaterial(slot);
                if (m) all[(r, slot)] = m!.Color;
            }
        return all;
    }

    [Fact]
    public void PaintColoursEveryBodyRendererOfTheCarAndNothingElse()
    {
        var car = Spawn(CarTemplates.Hatchback());
        var other = Spawn(CarTemplates.Hatchback());
        Frames(2);
        // Both hatchbacks draw this material until one is painted, so changing its colour directly
        // would repaint the other car as well.
        var manager = car.Customizer!.PaintManager!;
        var template = manager.paints[0]!.paintMaterial!;
        var factory = template.Color;
        // Collected before painting: afterwards the painted slots show blue while the template
        // keeps its factory colour, so they no longer draw the template and a search by reference
        // would miss them.
        var body = Drawing(car, template);
        Assert.True(body.Count >= 3, "the body and both spoilers draw the paint");
        var before = Colours(car);

        // A spoiler is chosen before the paint goes on, so the colour has to reach the body and
        // the spoiler renderers whichever of them is showing.
        car.Customizer.SpoilerManager!.Upgrade(1);
        manager.Paint(Blue);

        foreach (var (key, colour) in before)
        {
            var now = key.Item1.GetDrawnMaterial(key.Item2)!.Color;
            // Slots that drew the paint must now be blue, and all the others, such as glass or
            // trim, must keep the colour from the snapshot.
            Assert.Equal(body.Contains(key) ? Blue : colour, now);
        }
        Assert.Equal(factory, template.Color);
        Assert.All(Drawing(other, template), d => Assert.Equal(factory, d.Renderer.GetDrawnMaterial(d.Slot)!.Color));
        Assert.Equal(Blue, Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!.paint);
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheUnpaintedColourBringsTheFactoryPaintBack()
    {
        // The colour comes from the store here, so the car must already be blue after two frames
        // without a Paint call.
        Store("Hatchback", new Velk_CustomizationLoadout { paint = Blue });
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);
        var shown = car.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Body");
        Assert.Equal(Blue, shown.GetDrawnMaterial(0)!.Color);

        // The factory colour is expected straight after Delete, with no frame stepped in between.
        car.Customizer!.Delete();
        Assert.Equal(car.Customizer.PaintManager!.defaultColors[0], shown.GetDrawnMaterial(0)!.Color);
        Assert.NotEqual(Blue, shown.GetDrawnMaterial(0)!.Color);
    }

    [Fact]
    public void TenWheelChangesKeepTheObjectCountAndRestoreShowsTheStockWheel()
    {
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);
        var wheels = car.Customizer!.WheelManager!;
        var first = car.AllWheelColliders[0];
        float stockRadius = first.WheelCollider!.Radius;
        // Each object has one Transform, so this counts the car's objects, hidden ones included.
        int Objects() => car.GetComponentsInChildren<Transform>(true).Length;

        wheels.UpdateWheel(0);
        Frames(1);
        // The baseline is taken after the first change, since that one adds the new wheel models
        // beside the stock ones. Later changes must replace those models and not pile up.
        int count = Objects();
        for (int i = 1; i <= 10; i++)
        {
            wheels.UpdateWheel(i % 3);
            Frames(1);
            Assert.Equal(count, Objects());
        }
        var model = first.wheelModel!;
        // Child 0 is the stock wheel, hidden but kept for Restore; child 1 is the chosen model.
        // The collider's radius must follow the size of that model.
        Assert.Equal(2, model.Children.Count);
        Assert.False(model.Children[0].GameObject.ActiveSelf);
        Assert.True(model.Children[1].GameObject.ActiveSelf);
        Assert.Equal(Velk_GetBounds.MaxBoundsExtent(model.Children[1]), first.WheelCollider!.Radius, 3);
        // The last pass asks for wheel 10 % 3 = 1.
        Assert.Equal(1, Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!.wheel);

        wheels.UpdateWheel(7);
        Assert.True(Logged.Contains("Velk_ChangableWheels doesn't have that wheelIndex numbered 7", LogLevel.Warning));

        // Restore removes the added model, shows the stock wheel again and gives the collider its
        // first radius back.
        wheels.Restore();
        Frames(1);
        Assert.Single(model.Children);
        Assert.True(model.Children[0].GameObject.ActiveSelf);
        Assert.Equal(stockRadius, first.WheelCollider!.Radius, 3);
    }

    [Fact]
    public void AfterADeleteDecalsAndNeonStayGoneAndAnUnknownMaterialSavesNothing()
    {
        var car = Spawn(CarTemplates.Hatchback());
        Frames(2);
        var decals = car.Customizer!.DecalManager!;
        var neon = car.Customizer.NeonManager!;
        // Location 2 is the left side and decals[1] has index 1, hence the expected pair (1, 0)
        // with the first neon.
        decals.Upgrade(2, decals.decals[1]);
        neon.Upgrade(neon.neons[0]);
        var stored = Json.FromJson<Velk_CustomizationLoadout>(StoredText("Hatchback"))!;
        Assert.Equal((1, 0), (stored.decalIndexLeft, stored.neonIndex));
        Assert.True(decals.decalLeft!.GameObject.ActiveSelf);

        car.Customizer.Delete();
        // Frames are stepped before checking, so a component that shows its decal again or saves
        // once more during an update would be caught.
        Frames(2);
        Assert.Null(StoredText("Hatchback"));
        Assert.False(decals.decalLeft.GameObject.ActiveSelf);
        Assert.False(neon.Neon.GameObject.ActiveSelf);
        // −1 stands for nothing chosen; 0 would mean the first decal or neon.
        Assert.Equal((-1, -1), (decals.index_decalLeft, neon.index));

        // This material is in neither list, so no index can be found for it. The store is still
        // empty from the Delete, which makes any save visible.
        var unknown = new Material(ShaderKind.Lit, "Not A Decal");
        decals.Upgrade(0, unknown);
        neon.Upgrade(unknown);
        Assert.Null(StoredText("Hatchback"));
        Assert.False(decals.decalFront!.GameObject.ActiveSelf);

        // A location past the four slots changes no slot but the choice is still stored.
        decals.Upgrade(4, decals.decals[0]);
        Assert.NotNull(StoredText("Hatchback"));
        Assert.All(new[] { decals.decalFront, decals.decalBack, decals.decalLeft, decals.decalRight }, s => Assert.False(s!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// A null in the third column means the stored figure is dropped and the car must match an
    /// unsaved one. Too large but finite values are clamped with a warning: 1.4 becomes 1 and a
    /// camber of 1e9 becomes 20.
    /// </summary>
    [Theory]
    [InlineData("suspensionTargetFront", "1.4", 1f, true)]
    [InlineData("suspensionDistanceFront", "0.005", 0.05f, false)]   // a travel of 1 cm or less means the 5 cm minimum
    [InlineData("suspensionDistanceFront", "0.02", 0.02f, false)]
    [InlineData("cambersFront", "1e9", 20f, true)]
    [InlineData("cambersFront", "1e39", null, true)]             // reads as infinity: the car keeps its own
    [InlineData("suspensionSpringForceFront", "-1e39", null, true)]
    public void StoredTuningFiguresAreBroughtIntoRangeBeforeTheyReachTheCar(string field, string stored, float? applied, bool warned)
    {
        var own = Spawn(Unsaved(CarTemplates.Hatchback()));
        // Written as raw text because a float field cannot hold 1e39, whose limit is about 3.4e38,
        // so the record type could not produce this input.
        Prefs.SetString("Hatchback", "{\"customizationData\":{\"initialized\":true,\"" + field + "\":" + stored + "}}");
        var car = Spawn(CarTemplates.Hatchback());
        Frames(3);

        // Reads the front left wheel where the figure ends up, on the physics collider or on the
        // wheel component; the default arm is the spring force.
        float Read(Velk_CarController c)
        {
            var wheel = c.FrontAxle!.leftWheelCollider!;
            var physics = wheel.WheelCollider!;
            return field switch
            {
                "suspensionTargetFront" => physics.SuspensionSpring.TargetPosition,
                "suspensionDistanceFront" => physics.SuspensionDistance,
                "cambersFront" => wheel.camber,
                _ => physics.SuspensionSpring.Spring,
            };
        }
        Assert.Equal(applied ?? Read(own), Read(car), 4);
        Assert.True(float.IsFinite(Read(car)));
        // Counts a warning of any kind, so the rows marked false also demand that loading logs
        // none.
        Assert.Equal(warned, Logged.Lines.Any(l => l.Level == LogLevel.Warning));
    }
}
