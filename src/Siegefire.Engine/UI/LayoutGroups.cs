using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>Inner margins of a layout, in canvas units.</summary>
[Serializable]
public sealed class Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;
}

/// <summary>
/// Places the active children of its element; each child is anchored at the parent's
/// top-left corner and keeps its pivot. Runs every frame before the children are drawn
/// or hit, so adding, removing or hiding a child re-flows the rest.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> laidOut = [];

    public RectTransform RectTransform => UiElement.RequireRect(SceneObject);

    /// <summary>Width and height the children need, padding included.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Positions the children now.</summary>
    public abstract void Arrange();

    /// <summary>The children the layout places, in order; the same list, refilled, at every call (layouts run every frame).</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        laidOut.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is { } rect && rect.SceneObject.GetComponent<LayoutIgnore>() == null)
            {
                laidOut.Add(rect);
            }
        }

        return laidOut;
    }

    /// <summary>Shift of a block of this size inside the padded area, by the child alignment.</summary>
    protected Vector2 AlignmentOffset(Vector2 blockSize)
    {
        var size = RectTransform.Size;
        var free = new Vector2(size.X - Padding.Left - Padding.Right - blockSize.X, size.Y - Padding.Top - Padding.Bottom - blockSize.Y);
        int column = (int)ChildAlignment % 3;
        int row = (int)ChildAlignment / 3;
        return new Vector2(free.X * column * 0.5f, free.Y * row * 0.5f);
    }

    /// <summary>Puts a child so its top-left corner sits at (x, y) measured right and down from the parent's top-left.</summary>
    protected static void PlaceTopLeft(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + (child.Pivot.X * size.X), -(y + ((1f - child.Pivot.Y) * size.Y)));
    }
}

/// <summary>A child that its parent's layout leaves where it is.</summary>
public sealed class LayoutIgnore : Component
{
}

/// <summary>Children in a row, left to right, each keeping its own size.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing;

    /// <summary>Stretch every child to the padded height.</summary>
    public bool ControlChildHeight;

    public override Vector2 PreferredSize()
    {
        var children = LaidOutChildren();
        float width = 0f;
        float height = 0f;
        foreach (var c in children)
        {
            width += c.SizeDelta.X;
            height = MathF.Max(height, c.SizeDelta.Y);
        }

        width += Spacing * Math.Max(0, children.Count - 1);
        return new Vector2(width + Padding.Left + Padding.Right, height + Padding.Top + Padding.Bottom);
    }

    public override void Arrange()
    {
        var children = LaidOutChildren();
        float innerHeight = RectTransform.Size.Y - Padding.Top - Padding.Bottom;
        var preferred = PreferredSize() - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        var offset = AlignmentOffset(new Vector2(preferred.X, ControlChildHeight ? innerHeight : preferred.Y));
        float x = Padding.Left + offset.X;
        int row = (int)ChildAlignment / 3;
        foreach (var c in children)
        {
            var size = new Vector2(c.SizeDelta.X, ControlChildHeight ? innerHeight : c.SizeDelta.Y);

            // Each child is aligned vertically within the row on its own.
            float y = Padding.Top + ((innerHeight - size.Y) * row * 0.5f);
            PlaceTopLeft(c, x, y, size);
            x += size.X + Spacing;
        }
    }
}

/// <summary>Children in a column, top to bottom, each keeping its own size.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing;

    public override Vector2 PreferredSize()
    {
        var children = LaidOutChildren();
        float width = 0f;
        float height = 0f;
        foreach (var c in children)
        {
            height += c.SizeDelta.Y;
            width = MathF.Max(width, c.SizeDelta.X);
        }

        height += Spacing * Math.Max(0, children.Count - 1);
        return new Vector2(width + Padding.Left + Padding.Right, height + Padding.Top + Padding.Bottom);
    }

    public override void Arrange()
    {
        var children = LaidOutChildren();
        float innerWidth = RectTransform.Size.X - Padding.Left - Padding.Right;
        var preferred = PreferredSize() - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        var offset = AlignmentOffset(preferred);
        int column = (int)ChildAlignment % 3;
        float y = Padding.Top + offset.Y;
        foreach (var c in children)
        {
            float x = Padding.Left + ((innerWidth - c.SizeDelta.X) * column * 0.5f);
            PlaceTopLeft(c, x, y, c.SizeDelta);
            y += c.SizeDelta.Y + Spacing;
        }
    }
}

/// <summary>
/// Children in cells of one size, row by row from the top-left. With a column count
/// the rows have that many cells; without (0) as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int ColumnCount;

    public int Columns(int childCount)
    {
        if (ColumnCount > 0)
        {
            return ColumnCount;
        }

        float inner = RectTransform.Size.X - Padding.Left - Padding.Right;
        int fit = (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, childCount));
    }

    public override Vector2 PreferredSize()
    {
        int count = LaidOutChildren().Count;
        int columns = Math.Min(Columns(count), Math.Max(count, 1));
        int rows = count == 0 ? 0 : (count + columns - 1) / columns;
        return new Vector2(
            (columns * CellSize.X) + (Math.Max(0, columns - 1) * Spacing.X) + Padding.Left + Padding.Right,
            (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y) + Padding.Top + Padding.Bottom);
    }

    public override void Arrange()
    {
        var children = LaidOutChildren();
        int columns = Columns(children.Count);
        var block = PreferredSize() - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        var offset = AlignmentOffset(block);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % columns;
            int row = i / columns;
            float x = Padding.Left + offset.X + (col * (CellSize.X + Spacing.X));
            float y = Padding.Top + offset.Y + (row * (CellSize.Y + Spacing.Y));
            PlaceTopLeft(children[i], x, y, CellSize);
        }
    }
}

/// <summary>Sizes its element to what the layout group on the same object needs (scroll view content).</summary>
public sealed class ContentSizeFitter : Component
{
    public bool FitWidth = true;
    public bool FitHeight;

    internal void Fit()
    {
        var group = SceneObject.GetComponent<LayoutGroup>();
        var rect = SceneObject.GetComponent<RectTransform>();
        if (group == null || rect == null || !group.Enabled)
        {
            return;
        }

        var preferred = group.PreferredSize();
        var span = rect.Size - rect.SizeDelta;
        rect.SizeDelta = new Vector2(FitWidth ? preferred.X - span.X : rect.SizeDelta.X, FitHeight ? preferred.Y - span.Y : rect.SizeDelta.Y);
    }
}
