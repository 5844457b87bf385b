using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: anchors (fractions
/// of the parent's rectangle), a pivot (fraction of its own), the pivot's offset from the
/// anchors and the size added to the anchors' span. The object's <see cref="Transform"/>
/// keeps the hierarchy, the rotation and the scale; this component keeps its local position
/// in step with the anchors, so under a screen canvas a transform's world position is its
/// pivot in screen pixels (y up). Moving the transform by code (an icon flying across the screen) moves the
/// anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The size added to the anchors' span; the full size when both anchors meet.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    private Vector2 anchoredPosition;

    // The local position this component last wrote: a different one means code moved the transform.
    private Vector3 writtenLocalPosition;

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            ReadMovedTransform();
            return anchoredPosition;
        }

        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"anchored position of '{Name}' must be finite");
            }

            anchoredPosition = value;
            WriteTransform();
        }
    }

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsScreenCanvas)
            {
                return canvas.Size;
            }

            return ((AnchorMax - AnchorMin) * ParentSize) + SizeDelta;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Sets anchors, pivot, size and position in one go.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent's rectangle, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-(left + right), -(bottom + top)), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f));

    /// <summary>Anchors and pivot at one point of the parent (0..1 each way), with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition) => Set(anchor, anchor, anchor, size, anchoredPosition);

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        corners[0] = ToScreen(new Vector2(r.X, r.Y));
        corners[1] = ToScreen(new Vector2(r.X, r.Y + r.Height));
        corners[2] = ToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        corners[3] = ToScreen(new Vector2(r.X + r.Width, r.Y));
    }

    /// <summary>The axis-aligned bounds of the element on screen, in pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    public Vector2 ToScreen(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    /// <summary>Brings the transform in step with the anchors after the parent's size may have changed.</summary>
    internal void Refresh()
    {
        ReadMovedTransform();
        WriteTransform();
    }

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        var other = (RectTransform)source;
        anchoredPosition = other.anchoredPosition;
        writtenLocalPosition = other.writtenLocalPosition;
    }

    /// <summary>The anchor reference point in the parent's local units (relative to the parent's pivot).</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            return Vector2.Zero;
        }

        var parentRect = parent.Rect;
        var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return parentRect.Min + (anchor * parentRect.Size);
    }

    private void ReadMovedTransform()
    {
        var local = Transform.LocalPosition;
        if (local != writtenLocalPosition && !IsScreenCanvasRoot())
        {
            anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
            writtenLocalPosition = local;
        }
    }

    private void WriteTransform()
    {
        if (IsScreenCanvasRoot())
        {
            return;
        }

        var p = AnchorReference() + anchoredPosition;
        var local = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        Transform.LocalPosition = local;
        writtenLocalPosition = local;
    }

    private bool IsScreenCanvasRoot() => SceneObject.GetComponent<Canvas>() is { IsScreenCanvas: true };
}
