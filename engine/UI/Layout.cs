using System.Numerics;

namespace Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Arranges its active children, keeping their own sizes, from its upper-left corner. The children are
/// anchored to the upper-left corner. With FitContent the group sizes itself to hold them.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding padding;
    private float spacing;
    private bool fitContent;

    public Padding Padding { get => padding; set => Set(ref padding, value); }
    public float Spacing { get => spacing; set => Set(ref spacing, value); }
    /// <summary>Grow or shrink the group's own height (vertical) or width (horizontal, grid width) to its rows.</summary>
    public bool FitContent { get => fitContent; set => Set(ref fitContent, value); }

    /// <summary>A setting of the group: the layout pass arranges it again.</summary>
    protected void Set<T>(ref T field, T value)
    {
        field = value;
        SceneObject?.LayoutChanged();
    }

    [ThreadStatic] private static List<RectTransform>? activeChildren;

    /// <summary>The children to arrange, in a list shared by every group (valid until the next call).</summary>
    protected List<RectTransform> ActiveChildren()
    {
        var list = activeChildren ??= new List<RectTransform>();
        list.Clear();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && children[i].SceneObject.UiRect is { } rt) list.Add(rt);
        return list;
    }

    /// <summary>Puts a child's upper-left corner at (x, -y) from the group's upper-left corner.</summary>
    protected static void Place(RectTransform child, RectTransform group, float x, float y)
    {
        var up = new Vector2(0, 1);
        if (child.AnchorMin != up) child.AnchorMin = up;
        if (child.AnchorMax != up) child.AnchorMax = up;
        var size = child.SizeDelta;
        var pos = new Vector2(x + size.X * child.Pivot.X, -(y + size.Y * (1 - child.Pivot.Y)));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    internal abstract void Arrange();
}

public class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var rt = SceneObject.UiRect;
        if (rt == null) return;
        var children = ActiveChildren();
        var y = Padding.Top;
        for (int i = 0; i < children.Count; i++)
        {
            if (i > 0) y += Spacing;
            Place(children[i], rt, Padding.Left, y);
            y += children[i].SizeDelta.Y;
        }
        if (FitContent) FitHeight(rt, y + Padding.Bottom);
    }

    internal static void FitHeight(RectTransform rt, float height)
    {
        var size = rt.Size;
        if (MathF.Abs(size.Y - height) > 1e-4f) rt.SetSize(new Vector2(size.X, height));
    }
}

public class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var rt = SceneObject.UiRect;
        if (rt == null) return;
        var children = ActiveChildren();
        var x = Padding.Left;
        for (int i = 0; i < children.Count; i++)
        {
            if (i > 0) x += Spacing;
            Place(children[i], rt, x, Padding.Top);
            x += children[i].SizeDelta.X;
        }
        if (FitContent)
        {
            var size = rt.Size;
            var width = x + Padding.Right;
            if (MathF.Abs(size.X - width) > 1e-4f) rt.SetSize(new Vector2(width, size.Y));
        }
    }
}

/// <summary>Cells of one size in rows of a fixed number of columns.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 cellSpacing;
    private int columns = 1;

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }
    public Vector2 CellSpacing { get => cellSpacing; set => Set(ref cellSpacing, value); }
    public int Columns { get => columns; set => Set(ref columns, value); }

    internal override void Arrange()
    {
        var rt = SceneObject.UiRect;
        if (rt == null) return;
        var children = ActiveChildren();
        var cols = Math.Max(Columns, 1);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.SizeDelta != CellSize) c.SizeDelta = CellSize;
            var col = i % cols;
            var row = i / cols;
            Place(c, rt, Padding.Left + col * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y));
        }
        if (FitContent)
        {
            var rows = (children.Count + cols - 1) / cols;
            var height = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(rows - 1, 0) * CellSpacing.Y;
            VerticalLayoutGroup.FitHeight(rt, height);
        }
    }
}
