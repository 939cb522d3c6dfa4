/*
 * Measures UI children and places them in rows, columns or grids. Measuring runs from the inside
 * out: a row or column group asks LayoutUtility for the sizes of its children, and a child that is
 * itself a group answers by measuring its own, while a grid works from its cell size and child
 * count. Placing runs from the outside in: Arrange takes the group's rectangle and writes each
 * child through SetChildAlongAxis, so an outer group has to be arranged before a group inside it.
 * Both passes of a group refill the same child list.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Where content sits inside a rectangle: row (upper, middle, lower) then column (left, center, right).</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order of the values is part of the layout arithmetic: AlignmentOnAxis takes the column
    /// from the value modulo 3 and the row from the value divided by 3, so inserting or reordering
    /// names would move content.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public struct UiPadding
{
    public float Left, Right, Top, Bottom;

    public UiPadding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public UiPadding(float all) : this(all, all, all, all) { }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Something that reports its own layout sizes (text, a layout group).</summary>
internal interface ILayoutSource
{
    /// <param name="axis">0 = width, 1 = height.</param>
    void GetLayoutSizes(int axis, RectTransform rect, out float min, out float preferred, out float flexible);
}

/// <summary>
/// Overrides the sizes a layout group reads from its child. A value below 0 means "not set".
/// </summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Takes the child out of LayoutGroup.Children, so it neither adds to the group's measured size
    /// nor gets moved by it.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero counts as a set value, so these start at -1 to let the child's own source show through.
    /// </summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Reads the layout sizes of a child: its layout element first, then its own source, else zero.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) { Get(rect, axis, out var m, out _, out _); return m; }
    public static float GetPreferredSize(RectTransform rect, int axis) { Get(rect, axis, out _, out var p, out _); return p; }
    public static float GetFlexibleSize(RectTransform rect, int axis) { Get(rect, axis, out _, out _, out var f); return f; }

    /// <summary>
    /// Starts from zero, takes the sizes of one source, then lets an enabled layout element replace
    /// them value by value. An element that sets only MinWidth therefore keeps the source's
    /// preferred and flexible widths.
    /// </summary>
    internal static void Get(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0f;
        var go = rect.GameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first enabled source in component order wins and the loop stops there; later
            // sources are not combined with it.
            if (comps[i] is ILayoutSource src && comps[i] is Behaviour b && b.Enabled && !comps[i].IsDestroyed)
            {
                src.GetLayoutSizes(axis, rect, out min, out preferred, out flexible);
                break;
            }
        }
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float lm = axis == 0 ? le.MinWidth : le.MinHeight;
            float lp = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float lf = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (lm >= 0f) min = lm;
            if (lp >= 0f) preferred = lp;
            if (lf >= 0f) flexible = lf;
        }
        // Keeps preferred at or above min, which the interpolation in ArrangeAxis relies on. A
        // source preferring 50 under an element with a minimum of 80 ends up preferring 80.
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// A disabled layout element does not count, so switching it off brings the child back into the
    /// layout.
    /// </summary>
    internal static bool Ignored(RectTransform rect)
    {
        var le = rect.GameObject.GetComponent<LayoutElement>();
        return le != null && le.Enabled && le.IgnoreLayout;
    }
}

/// <summary>
/// Base of the layout groups: positions (and optionally sizes) the active children of its object
/// during the canvas update, by writing their anchors (upper-left), anchored positions and size
/// deltas. Children with an ignoring layout element are left alone.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSource
{
    /// <summary>
    /// Working buffer owned by this group. A nested group has its own, so measuring it in the
    /// middle of a loop leaves this list intact.
    /// </summary>
    [NonSerialized] private readonly List<RectTransform> _children = new();

    public UiPadding Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Reading this can add a component, because Of creates the rectangle when the object has none.
    /// </summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Lays the children out in the given own rectangle.</summary>
    internal abstract void Arrange(UiRect ownRect);

    /// <summary>
    /// The group's min and preferred sizes include its padding, so callers compare them directly
    /// with a full rectangle size.
    /// </summary>
    public abstract void GetLayoutSizes(int axis, RectTransform rect, out float min, out float preferred, out float flexible);

    /// <summary>The children taking part, in sibling order; the list is reused.</summary>
    internal List<RectTransform> Children()
    {
        // Every call empties and refills the list handed out before, so a caller must not keep it
        // across a change of children.
        _children.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignored(rt)) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>
    /// Gives 0, 0.5 or 1 for leading edge, center or trailing edge. MiddleRight is 5: 5 % 3 = 2
    /// gives 1 across, and 5 / 3 = 1 gives 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Distance from the leading edge (left, or top) for content of the given size.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding, UiRect own)
    {
        float required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? own.Width : own.Height;
        // Goes negative when the content is too big, and the overflow is then split by alignment
        // as well: centered content sticks out equally past both padded edges. With width 200,
        // padding 10 on each side and content of 100, the surplus is 80 and centered content
        // starts at 10 + 40 = 50.
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child with its upper-left corner <paramref name="pos"/> in from the leading edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        // Both anchors go to the same edge, left or top, which makes the size delta on this axis
        // the child's actual size.
        if (axis == 0) { aMin.X = 0f; aMax.X = 0f; } else { aMin.Y = 1f; aMax.Y = 1f; }
        child.AnchorMin = aMin; child.AnchorMax = aMax;
        var sd = child.SizeDelta;
        // With a null size the child's size delta stays as it is. The position below needs the new
        // size, so this step comes first.
        if (size.HasValue) { if (axis == 0) sd.X = size.Value; else sd.Y = size.Value; child.SizeDelta = sd; }
        float s = axis == 0 ? sd.X : sd.Y;
        float scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
        var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        // The anchored position refers to the pivot, so the scaled distance from the leading edge
        // to the pivot is added. Vertically y points up while pos counts down from the top, hence
        // the minus signs: pos 10, height 40, pivot 0.5 and scale 1 give -10 - 20 = -30.
        if (axis == 0) ap.X = pos + s * pivot.X * scale;
        else ap.Y = -pos - s * (1f - pivot.Y) * scale;
        child.AnchoredPosition = ap;
    }
}

/// <summary>Shared by the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Sizes the children from their layout sizes; otherwise their own sizes are kept.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Gives children a share of spare space (at least flexible 1).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// Compared with the axis to tell whether children follow one another (along) or lie side by
    /// side in the same band (across): axis 1 is along for a vertical group, axis 0 for a
    /// horizontal one.
    /// </summary>
    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Along the group's direction sizes add up, with spacing between neighbours; across it the
    /// largest child decides. Children with minimums 50 and 30 and spacing 10 need 90 along but 50
    /// across, plus padding.
    /// </summary>
    public override void GetLayoutSizes(int axis, RectTransform rect, out float min, out float preferred, out float flexible)
    {
        var kids = Children();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool along = (axis == 1) == IsVertical;
        float tMin = 0, tPref = 0, tFlex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            ChildSizes(kids[i], axis, out var cMin, out var cPref, out var cFlex);
            float scale = axis == 0 ? kids[i].LocalScale.X : kids[i].LocalScale.Y;
            // Sizes are in the child's units and the totals in the group's. The flexible weight is
            // scaled too, so that the shares handed out in ArrangeAxis add up to the surplus once
            // each child is scaled.
            cMin *= scale; cPref *= scale; cFlex *= scale;
            if (along) { tMin += cMin + (i > 0 ? Spacing : 0); tPref += cPref + (i > 0 ? Spacing : 0); tFlex += cFlex; }
            else { tMin = MathF.Max(tMin, cMin); tPref = MathF.Max(tPref, cPref); tFlex = MathF.Max(tFlex, cFlex); }
        }
        min = tMin + pad;
        preferred = MathF.Max(min, tPref + pad);
        flexible = tFlex;
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // A child whose size is not controlled reports its current size as both min and preferred,
        // so it cannot shrink. Force expand can still give it a larger cell to sit in.
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else LayoutUtility.Get(child, axis, out min, out preferred, out flexible);
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    internal override void Arrange(UiRect ownRect)
    {
        // Width first: a wrapping text's preferred height depends on the width it was given.
        ArrangeAxis(0, ownRect);
        ArrangeAxis(1, ownRect);
    }

    private void ArrangeAxis(int axis, UiRect own)
    {
        var kids = Children();
        if (kids.Count == 0) return;
        float size = axis == 0 ? own.Width : own.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool along = (axis == 1) == IsVertical;
        float alignment = AlignmentOnAxis(axis);

        if (!along)
        {
            // Across the direction each child is placed on its own against the padded space.
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i];
                ChildSizes(child, axis, out var cMin, out var cPref, out var cFlex);
                float scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                // A child fills the inner space but stays between its minimum and an upper limit:
                // its preferred size, or the group's full size if it is flexible. With inner 80,
                // min 20 and preferred 50 it gets 50; with a flexible weight it gets 80. The inner
                // Max keeps the upper limit from falling below the minimum.
                float required = Mathx.Clamp(inner, cMin, MathF.Max(cMin, cFlex > 0f ? size : cPref));
                float start = StartOffset(axis, required * scale, own);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // Here required is the size of a cell and the child keeps its own size, so
                    // alignment places it within the cell. The difference is zero unless force
                    // expand enlarged the cell.
                    float offsetInCell = (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell * scale, null);
                }
            }
            return;
        }

        GetLayoutSizes(axis, RectTransform, out var totalMin, out var totalPref, out var totalFlex);
        // GetLayoutSizes refilled the shared child list; it holds the same children.
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float perFlex = 0f;
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            // With no flexible child the whole block is shifted by the alignment. Padding is taken
            // off first because StartOffset adds it again. Otherwise the surplus is shared by
            // weight and the children start right at the padding.
            if (totalFlex == 0f) pos = StartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical), own);
            else perFlex = surplus / totalFlex;
        }
        float minMaxLerp = 0f;
        // Tells how far the children grow from min to preferred. Totals of 100 and 200 in a size
        // of 150 give 0.5, so a child with min 40 and preferred 100 gets 70. Below the total
        // minimum it stays 0 and children run past the trailing edge. Equal totals are skipped to
        // avoid dividing by zero.
        if (totalMin != totalPref) minMaxLerp = Mathx.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            ChildSizes(child, axis, out var cMin, out var cPref, out var cFlex);
            float scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
            // The flexible part only counts when there is a surplus, and then the interpolation is
            // already at preferred. A surplus of 60 over weights 1 and 2 adds 20 and 40 at scale
            // 1.
            float childSize = cMin + (cPref - cMin) * minMaxLerp + cFlex * perFlex;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell * scale, null);
            }
            // Advances by the cell rather than the child's own size, in the group's units; spacing
            // is not scaled.
            pos += childSize * scale + Spacing;
        }
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// A fixed mode takes one count from ConstraintCount and derives the other from the number of
/// children, rounding up. Flexible derives the columns from the available width.
/// </summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private int _constraintCount = 2;

    /// <summary>
    /// Negative cell sizes become 0; Spacing has no such limit and may be negative.
    /// </summary>
    public Vector2 CellSize { get => _cellSize; set => _cellSize = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y)); }
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    /// <summary>
    /// Depends on the number of children but not on their own layout sizes, and reports no flexible
    /// size.
    /// </summary>
    public override void GetLayoutSizes(int axis, RectTransform rect, out float min, out float preferred, out float flexible)
    {
        int n = Children().Count;
        flexible = 0f;
        if (axis == 0)
        {
            int minCols = 1, prefCols;
            if (Constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _constraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) minCols = prefCols = (n + _constraintCount - 1) / _constraintCount;
            else prefCols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            // The gap after the last column is taken off again: 3 columns of 100 with spacing 10
            // give 330 - 10 = 320.
            min = Padding.Horizontal + (_cellSize.X + Spacing.X) * minCols - Spacing.X;
            preferred = Padding.Horizontal + (_cellSize.X + Spacing.X) * prefCols - Spacing.X;
        }
        else
        {
            int rows;
            // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
            if (Constraint == GridConstraint.FixedColumnCount) rows = (n + _constraintCount - 1) / _constraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
            else
            {
                // The height depends on the rectangle's current width, so the width has to be
                // written before this axis is measured, as row and column groups do by arranging
                // axis 0 first.
                float width = rect.Rect.Width;
                int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (_cellSize.X + Spacing.X)));
                rows = (n + cols - 1) / cols;
            }
            min = preferred = Padding.Vertical + (_cellSize.Y + Spacing.Y) * rows - Spacing.Y;
        }
        preferred = MathF.Max(min, preferred);
    }

    internal override void Arrange(UiRect own)
    {
        var kids = Children();
        int n = kids.Count;
        // The steps below need at least one child: n is the upper limit of a clamp that starts at
        // 1.
        if (n == 0) return;
        int cols, rows;
        if (Constraint == GridConstraint.FixedColumnCount) { cols = _constraintCount; rows = (n + cols - 1) / cols; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = _constraintCount; cols = (n + rows - 1) / rows; }
        else
        {
            // One spacing is added to the width because the last column needs none, and the small
            // extra keeps rounding from losing a column that fits exactly: width 320, cell 100 and
            // spacing 10 give 330 / 110 = 3. A step of zero or less cannot be divided by, so all
            // children then go in one row.
            cols = _cellSize.X + Spacing.X <= 0f ? n : Math.Max(1, (int)MathF.Floor((own.Width - Padding.Horizontal + Spacing.X + 0.001f) / (_cellSize.X + Spacing.X)));
            rows = Math.Max(1, (n + cols - 1) / cols);
        }
        // Only occupied columns and rows count for alignment, so 2 children in a grid of 5 columns
        // are centered as a block of 2. With 4 fixed rows and 5 children there are 2 columns, and
        // filling row by row takes just 3 rows.
        int usedCols = Mathx.Clamp(cols, 1, n);
        int usedRows = Mathx.Clamp(rows, 1, (n + usedCols - 1) / usedCols);
        var required = new Vector2(usedCols * _cellSize.X + (usedCols - 1) * Spacing.X, usedRows * _cellSize.Y + (usedRows - 1) * Spacing.Y);
        float startX = StartOffset(0, required.X, own);
        float startY = StartOffset(1, required.Y, own);
        for (int i = 0; i < n; i++)
        {
            // Fills each row before the next: with 3 columns, child 4 lands in column 1 of row 1,
            // counting from 0.
            int cx = i % usedCols, cy = i / usedCols;
            // The cell size is written to every child, replacing the size it had.
            SetChildAlongAxis(kids[i], 0, startX + (_cellSize.X + Spacing.X) * cx, _cellSize.X);
            SetChildAlongAxis(kids[i], 1, startY + (_cellSize.Y + Spacing.Y) * cy, _cellSize.Y);
        }
    }
}
