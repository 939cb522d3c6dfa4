/*
 * Checks how pointer events are routed to UI objects, from hit testing through to clicks, drags
 * and button tints. Tests place image boxes on a canvas, attach PointerLog or ClickLog components,
 * and send mouse or touch events through the fixture. The handlers write to one static journal,
 * whose entries show both who was reached and in what order. The default fixture has a scale of 1,
 * so screen positions and canvas units are the same numbers here.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class UiEventTests : IDisposable
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// Cleared before each test, since the static journal would otherwise still hold the previous
    /// test's entries.
    /// </summary>
    public UiEventTests() { PointerLog.Journal.Clear(); }
    public void Dispose() => _ui.Dispose();

    private static PointerLog Logged(Image img, string id)
    {
        var log = img.GameObject.AddComponent<PointerLog>();
        log.id = id;
        return log;
    }

    [Fact]
    public void TopMostGraphicWinsAcrossCanvasesAndSiblings()
    {
        // Made first but sorted above: the popup canvas covers the main one.
        var popup = UiFixture.MakeCanvas("Popup", 10);
        Logged(UiFixture.ImageBox(popup, "PopupButton", 100, 100, 200, 100), "popup");
        var back = UiFixture.ImageBox(_ui.Canvas, "Back", 0, 0, 400, 400);
        Logged(back, "back");
        Logged(UiFixture.ImageBox(_ui.Canvas, "Front", 50, 50, 100, 100), "front"); // later sibling: on top of Back

        // Front covers 50 to 150, so this point lies on its very corner. The hit list below
        // includes Front, which shows that a rectangle's edge counts as inside.
        _ui.Click(new Vector2(150, 150));
        Assert.Contains("popup:Click", PointerLog.Journal);
        Assert.DoesNotContain("front:Click", PointerLog.Journal);

        PointerLog.Journal.Clear();
        _ui.Click(new Vector2(60, 60)); // outside the popup
        Assert.Contains("front:Click", PointerLog.Journal);
        Assert.DoesNotContain("back:Click", PointerLog.Journal);

        var hits = new List<UiRaycastResult>();
        // RaycastAll returns everything under the point, topmost first, and not just the graphic
        // that wins the click.
        _ui.Events.RaycastAll(new Vector2(150, 150), hits);
        Assert.Equal(new[] { "PopupButton", "Front", "Back" }, hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void PressAndReleaseGiveEnterDownUpClickAndLeavingGivesExit()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 100, 100);
        Logged(img, "b");
        // Click also moves the pointer there, which is why Enter comes before Down.
        _ui.Click(new Vector2(50, 50));
        _ui.Send(UiPointer.MouseMove(new Vector2(500, 500)));
        Assert.Equal(new[] { "b:Enter", "b:Down", "b:Up", "b:Click", "b:Exit" }, PointerLog.Journal);
    }

    [Fact]
    public void ClickReachesEveryHandlerOnTheHitObjectInComponentOrderAndBubblesFromChildren()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 200, 100);
        // The two logs sit on either side of the Button component, so the journal reveals whether
        // handlers run in component order.
        img.GameObject.AddComponent<ClickLog>().id = "first";
        var button = img.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => PointerLog.Journal.Add("button:OnClick"));
        img.GameObject.AddComponent<ClickLog>().id = "third";
        var disabled = img.GameObject.AddComponent<ClickLog>();
        disabled.id = "disabled";
        // A disabled component is passed over without stopping the click for the others.
        disabled.Enabled = false;
        // The label covers the button but only draws; clicks land on it and go up to the button.
        var label = UiFixture.Box(img, "Label", 0, 0, 200, 100).GameObject.AddComponent<Text>();
        label.Value = "Go";

        _ui.Click(new Vector2(20, 20));
        Assert.Equal(new[] { "first:Click", "button:OnClick", "third:Click" }, PointerLog.Journal);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndReportsDeltas()
    {
        var area = UiFixture.ImageBox(_ui.Canvas, "DragArea", 0, 0, 800, 800);
        var log = Logged(area, "area");
        _ui.Send(UiPointer.MouseMove(new Vector2(100, 100)), UiPointer.MouseDown(new Vector2(100, 100)));
        _ui.Send(UiPointer.MouseMove(new Vector2(105, 100))); // within the 10 px threshold
        Assert.DoesNotContain("area:BeginDrag", PointerLog.Journal);
        // Now 30 px from the press, the drag begins, and this same move also gives the first Drag.
        _ui.Send(UiPointer.MouseMove(new Vector2(130, 100)));
        _ui.Send(UiPointer.MouseMove(new Vector2(130, 140)));
        _ui.Send(UiPointer.MouseUp(new Vector2(130, 140)));

        // A drag doesn't cancel the click here, because the object that was pressed is also the
        // one being dragged. Click falls between Up and EndDrag.
        Assert.Equal(new[] { "area:Enter", "area:Down", "area:BeginDrag", "area:Drag", "area:Drag", "area:Up", "area:Click", "area:EndDrag" }, PointerLog.Journal);
        // Deltas run from the previous pointer position, not from the press: 130 - 105 = 25. The 5
        // px moved within the threshold are never reported.
        Assert.Equal(new[] { new Vector2(25, 0), new Vector2(0, 40) }, log.dragDeltas);
    }

    [Fact]
    public void DraggingSomethingElseCancelsTheClickOfWhatWasPressed()
    {
        // A button inside a scrolling panel: the drag goes to the panel, the button loses its click.
        var panel = UiFixture.ImageBox(_ui.Canvas, "Panel", 0, 0, 800, 800);
        Logged(panel, "panel");
        var btn = UiFixture.ImageBox(panel, "Button", 0, 0, 200, 200);
        btn.GameObject.AddComponent<ClickLog>().id = "button";
        _ui.Send(UiPointer.MouseMove(new Vector2(50, 50)), UiPointer.MouseDown(new Vector2(50, 50)));
        _ui.Send(UiPointer.MouseMove(new Vector2(90, 50)));
        // The release is still inside the 200-unit button, so the click isn't lost by leaving it;
        // it is lost because the panel took the drag.
        _ui.Send(UiPointer.MouseUp(new Vector2(90, 50)));
        Assert.Contains("panel:Drag", PointerLog.Journal);
        Assert.DoesNotContain("button:Click", PointerLog.Journal);
    }

    [Fact]
    public void SeveralTouchesPressAndDragIndependently()
    {
        var gas = UiFixture.ImageBox(_ui.Canvas, "Gas", 1600, 100, 200, 300);
        Logged(gas, "gas");
        var brake = UiFixture.ImageBox(_ui.Canvas, "Brake", 1300, 100, 200, 300);
        Logged(brake, "brake");
        var wheel = UiFixture.ImageBox(_ui.Canvas, "Wheel", 100, 100, 400, 400);
        var wheelLog = Logged(wheel, "wheel");

        // Touch 0 lands on the gas and touch 1 on the wheel; touch 2 joins on the brake while both
        // are held.
        _ui.Send(UiPointer.TouchDown(0, new Vector2(1700, 200)), UiPointer.TouchDown(1, new Vector2(300, 300)));
        _ui.Send(UiPointer.TouchDown(2, new Vector2(1400, 200)), UiPointer.TouchMove(1, new Vector2(330, 300)));
        _ui.Send(UiPointer.TouchMove(1, new Vector2(330, 350)), UiPointer.TouchUp(2, new Vector2(1400, 200)));

        Assert.Contains("gas:Down#0", PointerLog.Journal);
        Assert.Contains("brake:Down#2", PointerLog.Journal);
        Assert.Contains("brake:Up#2", PointerLog.Journal);
        Assert.DoesNotContain("gas:Up#0", PointerLog.Journal); // still held while the other finger let go
        // Just touch 1's moves count for the wheel: 30 right, then 50 up. Both exceed the drag
        // threshold.
        Assert.Equal(new[] { new Vector2(30, 0), new Vector2(0, 50) }, wheelLog.dragDeltas);
        // Touch 0 is still down on the gas. Touch 2 was lifted, and a finger that is gone is over
        // nothing.
        Assert.True(_ui.Events.IsPointerOverGameObject(0));
        Assert.False(_ui.Events.IsPointerOverGameObject(2));
    }

    [Theory]
    [InlineData(true, "cover")]
    [InlineData(false, "under")]
    public void AFullyTransparentGroupBlocksOnlyWhileItBlocksRaycasts(bool blocks, string expected)
    {
        Logged(UiFixture.ImageBox(_ui.Canvas, "Under", 0, 0, 300, 300), "under");
        var cover = UiFixture.ImageBox(_ui.Canvas, "Cover", 0, 0, 300, 300);
        Logged(cover, "cover");
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        // Zero alpha alone doesn't let clicks through; BlocksRaycasts decides that, as the first
        // case shows.
        group.Alpha = 0f;
        group.BlocksRaycasts = blocks;

        // Both boxes contain this point, and Cover is on top as the later sibling.
        _ui.Click(new Vector2(100, 100));
        Assert.Equal(new[] { expected + ":Click" }, PointerLog.Journal.Where(j => j.EndsWith(":Click")));
    }

    [Fact]
    public void NonInteractableButtonsAndNonTargetsDoNotClick()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 100, 100);
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Three ways to block a click are tried one at a time: the button's own flag, the group's
        // flag and the image's raycast target. Each is restored before the next, so a failure
        // points to one cause.
        button.Interactable = false;
        _ui.Click(new Vector2(50, 50));
        button.Interactable = true;
        var group = img.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Click(new Vector2(50, 50));
        group.Interactable = true;
        img.RaycastTarget = false;
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        img.RaycastTarget = true;
        // The last click, with everything restored, proves that the zero above wasn't due to a
        // button that never worked.
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ColourTintFollowsHoverPressAndDisable()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 100, 100);
        var button = img.GameObject.AddComponent<Button>();
        var colors = ColorBlock.Default;
        // Without a fade the tint changes at once, so the drawn colour can be compared exactly.
        colors.FadeDuration = 0f;
        colors.HighlightedColor = Color.Yellow;
        colors.PressedColor = Color.Red;
        colors.DisabledColor = Color.Gray;
        button.Colors = colors;
        var drawn = new UiDrawList();
        // Rebuilds the draw list and reads its first vertex, which belongs to the button's image,
        // the sole graphic added to the canvas.
        Color Drawn() { drawn.Build(); return drawn.Vertices[0].Color; }

        _ui.Send(UiPointer.MouseMove(new Vector2(50, 50)));
        Assert.Equal(Color.Yellow, Drawn());
        _ui.Send(UiPointer.MouseDown(new Vector2(50, 50)));
        Assert.Equal(Color.Red, Drawn());
        // The pointer leaves before the button is disabled, so neither hover nor press can affect
        // the last colour.
        _ui.Send(UiPointer.MouseUp(new Vector2(50, 50)), UiPointer.MouseMove(new Vector2(500, 500)));
        button.Interactable = false;
        // No pointer event accompanies the change of Interactable, so a frame is stepped before
        // the colour is read.
        _ui.Host.Step(1f / 60f);
        Assert.Equal(Color.Gray, Drawn());
    }
}
