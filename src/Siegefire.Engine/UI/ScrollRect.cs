using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> along the
/// allowed axes, never past its edges; after a drag the content glides on and slows down.
/// The normalised position is 0 at the content's left (bottom) edge and 1 at its right (top).
/// Buttons inside it still click; a press that turns into a drag scrolls instead.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public RectTransform? Content;

    /// <summary>The visible window; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical;
    public bool Inertia = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per unit of the scroll wheel.</summary>
    public float ScrollSensitivity = 40f;

    public UiEvent<Vector2> OnValueChanged = new();

    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN);

    public Vector2 Velocity => velocity;

    public RectTransform ViewRect => Viewport ?? UiElement.RequireRect(SceneObject);

    /// <summary>Where the view is along the content, 0..1 on each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            return new Vector2(Fraction(content.X, content.Width, view.X, view.Width), Fraction(content.Y, content.Height, view.Y, view.Height));
        }

        set
        {
            var (content, view) = Bounds();
            var target = new Vector2(
                view.X - (Math.Clamp(value.X, 0f, 1f) * MathF.Max(0f, content.Width - view.Width)),
                view.Y - (Math.Clamp(value.Y, 0f, 1f) * MathF.Max(0f, content.Height - view.Height)));
            var shift = new Vector2(Horizontal ? target.X - content.X : 0f, Vertical ? target.Y - content.Y : 0f);
            MoveContent(shift);
            velocity = Vector2.Zero;
            NotifyIfMoved();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent pointer)
    {
        var shift = ToViewUnits(pointer.Delta);
        MoveContent(Mask(shift));
        float dt = World.Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            // Smoothed, so one uneven frame does not decide the glide.
            velocity = Vector2.Lerp(velocity, Mask(shift) / dt, 0.5f);
        }

        NotifyIfMoved();
    }

    public void OnEndDrag(PointerEvent pointer) => dragging = false;

    public void OnScroll(PointerEvent pointer)
    {
        var shift = new Vector2(Horizontal && !Vertical ? pointer.Scroll : 0f, Vertical ? -pointer.Scroll : 0f) * ScrollSensitivity;
        MoveContent(Mask(shift));
        velocity = Vector2.Zero;
        NotifyIfMoved();
    }

    /// <summary>Glides on after a drag and keeps the content inside its bounds; interface time runs unscaled.</summary>
    protected override void OnLateUpdate()
    {
        if (Content == null)
        {
            return;
        }

        float dt = World.Time.UnscaledDeltaTime;
        if (!dragging && Inertia && velocity != Vector2.Zero && dt > 0f)
        {
            velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (velocity.Length() < 1f)
            {
                velocity = Vector2.Zero;
            }

            MoveContent(velocity * dt);
        }
        else if (!dragging)
        {
            velocity = Vector2.Zero;
        }

        MoveContent(Vector2.Zero);
        NotifyIfMoved();
    }

    private static float Fraction(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        float range = contentSize - viewSize;
        return range <= 0f ? 0f : Math.Clamp((viewMin - contentMin) / range, 0f, 1f);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private Vector2 ToViewUnits(Vector2 screenDelta)
    {
        var view = ViewRect;
        return view.ScreenToLocal(screenDelta) - view.ScreenToLocal(Vector2.Zero);
    }

    /// <summary>Moves the content by the shift (view units), then pulls it back inside the view's edges.</summary>
    private void MoveContent(Vector2 shift)
    {
        if (Content == null)
        {
            return;
        }

        var (content, view) = Bounds();
        content = new UiRect(content.X + shift.X, content.Y + shift.Y, content.Width, content.Height);
        var correction = new Vector2(Clamp(content.X, content.Width, view.X, view.Width), Clamp(content.Y, content.Height, view.Y, view.Height));
        var total = Mask(shift + correction);
        if (total != Vector2.Zero)
        {
            Content.AnchoredPosition += total;
            if (correction != Vector2.Zero)
            {
                velocity = Vector2.Zero;
            }
        }
    }

    /// <summary>How far to move content back so it covers the view (or sits at its start when smaller).</summary>
    private static float Clamp(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        if (contentSize <= viewSize)
        {
            return viewMin - contentMin;
        }

        float contentMax = contentMin + contentSize;
        float viewMax = viewMin + viewSize;
        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        return contentMax < viewMax ? viewMax - contentMax : 0f;
    }

    /// <summary>The content's and the view's rectangles in the view's local units.</summary>
    private (UiRect Content, UiRect View) Bounds()
    {
        var view = ViewRect;
        if (Content == null)
        {
            return (view.Rect, view.Rect);
        }

        var r = Content.Rect;
        var min = view.ScreenToLocal(Content.ToScreen(r.Min));
        var max = view.ScreenToLocal(Content.ToScreen(r.Max));
        return (UiRect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max)), view.Rect);
    }

    private void NotifyIfMoved()
    {
        var now = NormalizedPosition;
        if (now != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = now;
            if (!first)
            {
                OnValueChanged.Invoke(this, now);
            }
        }
    }
}
