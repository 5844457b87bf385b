using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>What the pointer did, in screen pixels (y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Scroll wheel movement this frame (scroll events only).</summary>
    public float Scroll { get; internal set; }
}

/// <summary>Components on an interface element (or above the graphic that was hit) that want presses.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>Told when the press that it received ends, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>A press and a release on the same element, with no drag taken by another element between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}

/// <summary>Pointer movement of a press once it has moved past the drag threshold.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent pointer);

    void OnDrag(PointerEvent pointer);

    void OnEndDrag(PointerEvent pointer);
}

/// <summary>The scroll wheel over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent pointer);
}
