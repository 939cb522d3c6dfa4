/*
 * Checks that a UI in which nothing changes allocates no managed memory per frame. It builds a
 * screen with a layout group, buttons, wrapped text and a radial gauge, runs a few frames to
 * settle, and then measures fifty more. Each frame includes both the host step and the rebuild of
 * the draw list.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class UiFrameCostTests
{
    [Fact]
    public void AStillScreenAllocatesNothingPerFrame()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.ImageBox(ui.Canvas, "Panel", 100, 100, 600, 800);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The group sets the row widths, so the rows can be created with width 0.
        group.ChildControlWidth = true;
        group.Spacing = 8f;
        for (int i = 0; i < 6; i++)
        {
            var row = UiFixture.ImageBox(panel, "Row" + i, 0, 0, 0, 60);
            row.GameObject.AddComponent<Button>();
            var label = UiFixture.Box(row, "Label", 0, 0, 0, 0);
            label.Stretch();
            var text = label.GameObject.AddComponent<Text>();
            text.Value = "Row number " + i + " with a label long enough to wrap";
        }
        var gauge = UiFixture.ImageBox(ui.Canvas, "Gauge", 900, 100, 200, 200);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0.6f;
        var list = new UiDrawList();
        ui.Send(UiPointer.MouseMove(new Vector2(300, 700)));
        // Warm-up: the first layout and the growth of buffers may allocate, so these frames stay
        // out of the measurement.
        for (int i = 0; i < 5; i++) { ui.Host.Step(1f / 60f); list.Build(); }

        // This counter covers the current thread, so work on other threads doesn't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { ui.Host.Step(1f / 60f); list.Build(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: zero bytes would mean little if nothing had been drawn.
        Assert.True(list.CommandCount > 6);
        Assert.Equal(0, allocated);
    }
}
