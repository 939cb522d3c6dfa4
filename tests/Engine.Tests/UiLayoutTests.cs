/*
 * Checks UI geometry by comparing computed rectangles with numbers worked out by hand. The tests
 * cover anchors and offsets, canvas scaling, pivot transforms, the three layout groups and text
 * wrapping. Those on layout groups call Canvas.ForceUpdateCanvases before reading positions, so
 * that the groups have placed their children without a host frame. World corners are in screen
 * pixels with y upwards, while Rect sizes stay in canvas units. The two differ when the window
 * isn't 1920 by 1080.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Compares by distance, since scaled positions carry float rounding error.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float eps = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= eps, "expected " + expected + " got " + actual);
    }

    /// <summary>
    /// Index 0 is the lower-left corner and index 2 the upper-right; the tests read these two.
    /// </summary>
    private static Vector2[] Corners(RectTransform rt)
    {
        var c = new Vector2[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void AnchoredRectsFollowTheWindowAtTheReferenceProportions(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        // Both window sizes are 16:9, so width and height give the same scale: 1280 / 1920 and 720
        // / 1080 are both 2/3.
        float s = width / 1920f;

        // A badge 200×100 pinned 20 units in from the upper-right corner.
        var badge = RectTransform.Of(new GameObject("Badge", ui.Canvas.Transform));
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        // Anchors and pivot all sit at the upper-right corner, so a negative offset moves the
        // badge inwards.
        badge.AnchoredPosition = new Vector2(-20f, -20f);
        badge.SizeDelta = new Vector2(200f, 100f);

        // A bar across the bottom: stretched horizontally with 50-unit margins, 80 high.
        var bar = RectTransform.Of(new GameObject("Bar", ui.Canvas.Transform));
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.OffsetMin = new Vector2(50f, 10f);
        // Offsets are measured from the anchors. The bar's bottom is at 10 and its top at 90,
        // which gives the height of 80.
        bar.OffsetMax = new Vector2(-50f, 90f);

        // A child centred in the badge, half its width.
        var inner = RectTransform.Of(new GameObject("Inner", badge.Transform));
        inner.AnchorMin = new Vector2(0.25f, 0f);
        inner.AnchorMax = new Vector2(0.75f, 1f);
        // With no size delta the rectangle is exactly the span between its anchors: half the
        // badge's 200 units and its full height.
        inner.SizeDelta = Vector2.Zero;

        Assert.Equal(s, ui.Canvas.ScaleFactor, 4);
        var b = Corners(badge);
        // From the right edge, 20 of margin and 200 of width make 220; from the top, 20 and 100
        // make 120.
        AssertNear(new Vector2(width - 220f * s, height - 120f * s), b[0]);
        AssertNear(new Vector2(width - 20f * s, height - 20f * s), b[2]);

        var r = Corners(bar);
        AssertNear(new Vector2(50f * s, 10f * s), r[0]);
        AssertNear(new Vector2(width - 50f * s, 90f * s), r[2]);
        // Rect is unscaled, so the width is 1920 - 2 × 50 = 1820 for both windows.
        Assert.Equal(new Vector2(1820f, 80f), bar.Rect.Size);

        var i = Corners(inner);
        // The child starts a quarter into the badge, 50 units from its left edge: 220 - 50 = 170
        // from the right.
        AssertNear(new Vector2(width - 170f * s, height - 120f * s), i[0]);
        AssertNear(new Vector2(width - 70f * s, height - 20f * s), i[2]);
        Assert.True(inner.ContainsScreenPoint(new Vector2(width - 120f * s, height - 70f * s)));
        // 210 units from the right is still within the badge but left of the child, so the
        // parent's area isn't counted.
        Assert.False(inner.ContainsScreenPoint(new Vector2(width - 210f * s, height - 70f * s)));
    }

    [Theory]
    [InlineData(0f, 2560f / 1920f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.1547005f)]
    public void ScalerMatchesWidthHeightOrTheirLogBlend(float match, float expected)
    {
        using var ui = new UiFixture(2560, 1080);
        // 0 follows the width ratio 2560 / 1920 and 1 the height ratio 1080 / 1080. Halfway is
        // their geometric mean, √(1.3333 × 1) ≈ 1.1547, and not the average 1.1667.
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameRectangle()
    {
        using var ui = new UiFixture();
        var rt = RectTransform.Of(new GameObject("R", ui.Canvas.Transform));
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.5f, 0.6f);
        rt.Pivot = new Vector2(0.3f, 0.7f);
        rt.OffsetMin = new Vector2(5f, 6f);
        rt.OffsetMax = new Vector2(-7f, 8f);
        Assert.Equal(new Vector2(5f, 6f), rt.OffsetMin);
        Assert.Equal(new Vector2(-7f, 8f), rt.OffsetMax);
        // SizeDelta is OffsetMax minus OffsetMin: -7 - 5 = -12 and 8 - 6 = 2. The uneven pivot
        // must not change this.
        Assert.Equal(new Vector2(-12f, 2f), rt.SizeDelta);
        var size = rt.Rect.Size;
        // The anchors span 0.4 of the parent on both axes, and SizeDelta is added to that: 768 -
        // 12 = 756 wide.
        Assert.Equal(0.4f * 1920f - 12f, size.X, 3);
        Assert.Equal(0.4f * 1080f + 2f, size.Y, 3);
    }

    [Fact]
    public void ScaleAndRotationOfTheTransformApplyAroundThePivot()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Box(ui.Canvas, "Wheel", 0f, 0f, 200f, 100f);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // A zero anchored position puts the pivot on the anchor point, the screen centre (960,
        // 540).
        rt.AnchoredPosition = Vector2.Zero;
        rt.Transform.LocalRotation = Mathx.Euler(0f, 0f, 90f);
        rt.LocalScale = new Vector3(2f, 2f, 1f);
        var c = Corners(rt);
        // Lower-left corner (-100,-50) scaled ×2 and turned a quarter counter-clockwise lands at (100,-200) from the centre.
        AssertNear(new Vector2(960f + 100f, 540f - 200f), c[0]);
        // The pivot is the fixed point of both scale and rotation, so the position stays at the
        // centre.
        AssertNear(new Vector2(960f, 540f), rt.Position);
    }

    [Fact]
    public void VerticalGroupStacksChildrenWithPaddingSpacingAndAlignment()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Canvas, "Panel", 100f, 100f, 300f, 500f);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The padding takes 10 units from each side and 20 from the top, so 280 of the 300 units
        // of width remain.
        group.Padding = new UiPadding(10f, 10f, 20f, 0f);
        group.Spacing = 5f;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = UiFixture.Box(panel, "A", 0, 0, 100f, 40f);
        var hidden = UiFixture.Box(panel, "Hidden", 0, 0, 100f, 40f);
        // An inactive child takes up no space, and no spacing is added for it either.
        hidden.GameObject.SetActive(false);
        var b = UiFixture.Box(panel, "B", 0, 0, 200f, 60f);
        var ignored = UiFixture.Box(panel, "Ignored", 7f, 7f, 10f, 10f);
        // Ignored by the group, this child keeps its own place at 7 units from the panel's corner,
        // hence (107, 107) below.
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        Canvas.ForceUpdateCanvases();

        // Panel top is at y 600; the content is centred in the 280-unit inner width.
        var ca = Corners(a);
        // A is 100 wide in the 280 available, so (280 - 100) / 2 = 90 units lie on each side; for
        // B it is 40.
        AssertNear(new Vector2(100f + 10f + 90f, 600f - 20f - 40f), ca[0]);
        var cb = Corners(b);
        AssertNear(new Vector2(100f + 10f + 40f, 600f - 20f - 40f - 5f - 60f), cb[0]);
        Assert.Equal(new Vector2(200f, 60f), b.Rect.Size);
        AssertNear(new Vector2(107f, 107f), Corners(ignored)[0]);
        // Axis 1 is the vertical one. The sum is 125 and leaves out the hidden and the ignored
        // child.
        Assert.Equal(20f + 40f + 5f + 60f, LayoutUtility.GetPreferredSize(panel, 1), 3);
    }

    [Fact]
    public void HorizontalGroupSharesSpareWidthByFlexibleSize()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Box(ui.Canvas, "Row", 0f, 0f, 500f, 50f);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The group takes the widths from the LayoutElements, so the children can be created with
        // size 0.
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = true;
        group.Spacing = 10f;
        var fixedKid = UiFixture.Box(row, "Fixed", 0, 0, 0, 0);
        var le = fixedKid.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100f;
        var one = UiFixture.Box(row, "One", 0, 0, 0, 0);
        one.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1f;
        var three = UiFixture.Box(row, "Three", 0, 0, 0, 0);
        three.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3f;

        Canvas.ForceUpdateCanvases();

        // 500 - 100 - 2×10 = 380 spare, split 1:3.
        Assert.Equal(100f, fixedKid.Rect.Width, 3);
        // Four shares of the 380 spare units are 95 each, so One gets 95 and Three gets 285.
        Assert.Equal(95f, one.Rect.Width, 3);
        Assert.Equal(285f, three.Rect.Width, 3);
        Assert.Equal(50f, three.Rect.Height, 3);
        // Three ends flush with the row's right edge, which shows that no width is left over or
        // overrun.
        AssertNear(new Vector2(500f - 285f, 0f), Corners(three)[0]);
    }

    [Fact]
    public void GridFillsRowsOfFixedColumnCount()
    {
        using var ui = new UiFixture();
        var grid = UiFixture.Box(ui.Canvas, "Grid", 0f, 0f, 400f, 400f);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100f, 50f);
        g.Spacing = new Vector2(10f, 20f);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        var cells = new List<RectTransform>();
        // The cells are made 1 by 1 on purpose: the grid must override that with CellSize. Five
        // cells in two columns fill three rows.
        for (int i = 0; i < 5; i++) cells.Add(UiFixture.Box(grid, "C" + i, 0, 0, 1, 1));

        Canvas.ForceUpdateCanvases();

        // Row-major from the upper left: cell 3 is row 1, column 1; cell 4 starts row 2.
        AssertNear(new Vector2(110f, 400f - 50f - 70f), Corners(cells[3])[0]);
        // Rows repeat every 50 + 20 = 70 units, so row 2 starts 140 below the top and its lower
        // edge is at 400 - 140 - 50 = 210.
        AssertNear(new Vector2(0f, 400f - 50f - 140f), Corners(cells[4])[0]);
        Assert.Equal(new Vector2(100f, 50f), cells[4].Rect.Size);
        // Three rows and the two gaps between them: 150 + 40 = 190.
        Assert.Equal(50f * 3 + 20f * 2, LayoutUtility.GetPreferredSize(grid, 1), 3);
    }

    [Fact]
    public void TextWrapsAtSpacesAndAlignsItsLines()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Box(ui.Canvas, "Label", 0f, 0f, 100f, 100f);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20; // headless measurer: 10 units per character, 24 per line
        text.Value = "aaa bbb cccccccccccccc";
        text.Alignment = TextAnchor.UpperRight;
        var lines = new List<TextLine>();
        text.LayoutLines(rt.Rect, lines);
        var words = lines.Select(l => text.Value.Substring(l.Start, l.Length)).ToArray();
        // "aaa bbb" takes 70 of the 100 units and the long word doesn't fit after it. The space at
        // the break belongs to no line. The word of 14 letters is wider than a whole line, so it
        // is split after 10.
        Assert.Equal(new[] { "aaa bbb", "cccccccccc", "cccc" }, words);
        Assert.Equal(100f - 70f, lines[0].TopLeft.X, 3); // right-aligned; the pivot is the lower-left corner
        Assert.Equal(100f, lines[0].TopLeft.Y, 3);
        Assert.Equal(3 * 24f, text.PreferredHeight, 3);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The same list is passed again and ends up with one line, so LayoutLines replaces its
        // content instead of adding to it.
        text.LayoutLines(rt.Rect, lines);
        Assert.Single(lines);
        // All 22 characters, spaces included, now stand on one line at 10 units each.
        Assert.Equal(220f, text.PreferredWidth, 3);
    }
}
