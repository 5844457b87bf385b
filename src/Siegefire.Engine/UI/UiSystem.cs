using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;

namespace Siegefire.Engine.UI;

/// <summary>A graphic to draw this frame, with its final colour and the screen rectangle it is clipped to.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Vector4 Color, UiRect? Clip, bool BlocksPointer);

/// <summary>
/// Runs the interface inside the frame loop. After input is sampled it fits every canvas
/// to the window, lays out the trees and routes the pointer: a press goes to the top-most
/// graphic under it and from there to the nearest element above that wants it; a press
/// that hits no graphic at all goes to the touch surfaces. After the late callbacks it lays
/// out again and tints the controls, so the backend draws this frame's state. The module
/// adds itself to a world the first time a canvas or touch surface is enabled.
/// </summary>
public sealed class UiSystem : WorldModule
{
    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<TouchSurface> surfaces = [];
    private readonly List<UiDrawItem> drawList = [];
    private readonly List<Selectable> selectables = [];
    private readonly PointerEvent pointer = new();

    private IPointerDownHandler? downTarget;
    private IPointerClickHandler? clickTarget;
    private IDragHandler? dragTarget;
    private Selectable? pressedSelectable;
    private Selectable? hovered;
    private bool dragging;
    private bool clickEligible;
    private bool pressActive;
    private readonly List<TouchSurface> pressedSurfaces = [];
    private Vector2 lastPointer;

    /// <summary>Runs after the other modules, so it lays out the poses they produced.</summary>
    public override int Order => 100;

    /// <summary>The graphics of the last layout, bottom to top.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    private float textScale = 1f;

    /// <summary>How much larger than designed every label is drawn (a reading aid); 1 is as designed.</summary>
    public float TextScale
    {
        get => textScale;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "text scale must be a positive number");
            }

            textScale = value;
        }
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The selectable under the pointer as of the last routing, if any.</summary>
    public Selectable? Hovered => hovered;

    /// <summary>The world's interface module, added on first use.</summary>
    public static UiSystem Of(World world) => world.GetModule<UiSystem>() ?? world.AddModule(new UiSystem());

    /// <summary>Fits the canvases, lays out every tree and collects what to draw; backends call it before painting.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        drawList.Clear();
        selectables.Clear();
        int width = World.Input.ScreenWidth;
        int height = World.Input.ScreenHeight;
        foreach (var canvas in SortedCanvases())
        {
            canvas.Fit(width, height);
            Walk(canvas.SceneObject, new GroupState(1f, true, true), null);
        }

        return drawList;
    }

    /// <summary>The top-most graphic that catches the pointer at this screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksPointer || !g.Exists() || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (item.Clip is { } clip && !clip.Contains(screenPoint))
            {
                continue;
            }

            if (g.HitTest(screenPoint))
            {
                return g;
            }
        }

        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(TouchSurface surface)
    {
        if (!surfaces.Contains(surface))
        {
            surfaces.Add(surface);
        }
    }

    internal void Unregister(TouchSurface surface)
    {
        surfaces.Remove(surface);
        pressedSurfaces.Remove(surface);
    }

    public override void BeginFrame()
    {
        BuildDrawList();
        Route(World.Input);
    }

    public override void LateUpdate(float deltaTime)
    {
        BuildDrawList();
        ApplyTints();
    }

    public override void SceneLoaded(Scene scene) => ForgetPress();

    private List<Canvas> SortedCanvases()
    {
        sortedCanvases.Clear();
        foreach (var c in canvases)
        {
            if (c.Exists() && c.IsActiveAndEnabled && c.IsScreenCanvas)
            {
                sortedCanvases.Add(c);
            }
        }

        // Equal sort orders keep the order in which the canvases were enabled. Insertion sort:
        // a handful of canvases, usually in order already, and no garbage every frame.
        for (int i = 1; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && DrawnAfter(sortedCanvases[j], c))
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }

            sortedCanvases[j + 1] = c;
        }

        return sortedCanvases;
    }

    private static bool DrawnAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.EnableSequence > b.EnableSequence;

    private void Walk(SceneObject obj, GroupState group, UiRect? clip)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        RectTransform? rect = null;
        LayoutGroup? layout = null;
        ContentSizeFitter? fitter = null;
        bool masks = false;
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case RectTransform r:
                    rect = r;
                    break;
                case LayoutGroup l when l.Enabled:
                    layout = l;
                    break;
                case ContentSizeFitter f when f.Enabled:
                    fitter = f;
                    break;
                case RectMask m when m.Enabled:
                    masks = true;
                    break;
                case CanvasGroup g when g.Enabled:
                    float alpha = Math.Clamp(g.Alpha, 0f, 1f);
                    group = g.IgnoreParentGroups
                        ? new GroupState(alpha, g.Interactable, g.BlocksPointer)
                        : new GroupState(group.Alpha * alpha, group.Interactable && g.Interactable, group.BlocksPointer && g.BlocksPointer);
                    break;
            }
        }

        fitter?.Fit();
        rect?.Refresh();
        layout?.Arrange();
        if (masks && rect != null)
        {
            var own = rect.ScreenRect;
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }

        foreach (var component in obj.Components)
        {
            if (component is Graphic graphic && graphic.Enabled)
            {
                var color = graphic.Color * graphic.Tint;
                color.W *= group.Alpha;
                drawList.Add(new UiDrawItem(graphic, color, clip, group.BlocksPointer));
            }
            else if (component is Selectable selectable)
            {
                selectables.Add(selectable);
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Walk(child.SceneObject, group, clip);
        }
    }

    // ---------------------------------------------------------------- pointer

    private void Route(InputState input)
    {
        var position = input.PointerPosition;
        pointer.Delta = position - lastPointer;
        pointer.Position = position;
        lastPointer = position;

        if (input.PointerPressed)
        {
            PressDown(position);
        }

        if (pressActive && input.PointerHeld)
        {
            Move(position);
        }

        if (input.PointerReleased)
        {
            Release(position);
        }

        if (input.ScrollDelta != 0f)
        {
            pointer.Scroll = input.ScrollDelta;
            Find<IScrollHandler>(Raycast(position))?.OnScroll(pointer);
            pointer.Scroll = 0f;
        }

        hovered = pressActive ? pressedSelectable : Find<Selectable>(Raycast(position));
    }

    private void PressDown(Vector2 position)
    {
        if (pressActive)
        {
            Release(position);
        }

        pressActive = true;
        pointer.PressPosition = position;
        pointer.Delta = Vector2.Zero;
        dragging = false;
        clickEligible = true;

        var hit = Raycast(position);
        if (hit == null)
        {
            // Nothing of the interface is there: the press belongs to the touch surfaces.
            foreach (var surface in surfaces.ToArray())
            {
                if (surface.Exists() && surface.IsActiveAndEnabled)
                {
                    pressedSurfaces.Add(surface);
                    surface.IsPressed = true;
                    surface.OnPointerDown.Invoke(surface);
                }
            }

            return;
        }

        downTarget = Find<IPointerDownHandler>(hit);
        clickTarget = Find<IPointerClickHandler>(hit);
        dragTarget = Find<IDragHandler>(hit);
        pressedSelectable = (downTarget ?? (object?)clickTarget) as Selectable ?? Find<Selectable>(hit);
        downTarget?.OnPointerDown(pointer);
    }

    private void Move(Vector2 position)
    {
        if (dragTarget == null || !Alive(dragTarget))
        {
            return;
        }

        if (!dragging)
        {
            if (Vector2.Distance(position, pointer.PressPosition) < DragThreshold)
            {
                return;
            }

            dragging = true;
            if (!ReferenceEquals(dragTarget, downTarget) && !ReferenceEquals(dragTarget, clickTarget))
            {
                // A drag taken by an outer element (a scroll view) ends the inner control's press without a click.
                (downTarget as IPointerUpHandler)?.OnPointerUp(pointer);
                downTarget = null;
                clickTarget = null;
                pressedSelectable = null;
                clickEligible = false;
            }

            dragTarget.OnBeginDrag(pointer);
        }

        if (pointer.Delta != Vector2.Zero)
        {
            dragTarget.OnDrag(pointer);
        }
    }

    private void Release(Vector2 position)
    {
        if (!pressActive)
        {
            return;
        }

        pointer.Position = position;
        foreach (var surface in pressedSurfaces.ToArray())
        {
            surface.IsPressed = false;
            if (surface.Exists() && surface.IsActiveAndEnabled)
            {
                surface.OnPointerUp.Invoke(surface);
            }
        }

        pressedSurfaces.Clear();
        if (downTarget is IPointerUpHandler up && Alive(downTarget))
        {
            up.OnPointerUp(pointer);
        }

        if (clickEligible && clickTarget != null && Alive(clickTarget))
        {
            var under = Find<IPointerClickHandler>(Raycast(position));
            if (ReferenceEquals(under, clickTarget))
            {
                clickTarget.OnPointerClick(pointer);
            }
        }

        if (dragging && dragTarget != null && Alive(dragTarget))
        {
            dragTarget.OnEndDrag(pointer);
        }

        ForgetPress();
    }

    private void ForgetPress()
    {
        foreach (var surface in pressedSurfaces)
        {
            surface.IsPressed = false;
        }

        pressedSurfaces.Clear();
        pressActive = false;
        downTarget = null;
        clickTarget = null;
        dragTarget = null;
        pressedSelectable = null;
        dragging = false;
    }

    private static bool Alive(object handler) => handler is Component c && c.Exists() && c.IsActiveAndEnabled;

    /// <summary>The first active, enabled component of the type at or above the graphic's object.</summary>
    private static T? Find<T>(Graphic? hit)
        where T : class
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is T found && component.IsActiveAndEnabled)
                {
                    return found;
                }
            }

            if (t.SceneObject.GetComponent<Canvas>() is { IsScreenCanvas: true })
            {
                break;
            }
        }

        return null;
    }

    private void ApplyTints()
    {
        foreach (var s in selectables)
        {
            SelectionState state;
            if (!s.IsInteractable())
            {
                state = SelectionState.Disabled;
            }
            else if (pressActive && ReferenceEquals(s, pressedSelectable))
            {
                state = ReferenceEquals(Find<Selectable>(Raycast(World.Input.PointerPosition)), s) ? SelectionState.Pressed : SelectionState.Highlighted;
            }
            else if (!pressActive && ReferenceEquals(s, hovered))
            {
                state = SelectionState.Highlighted;
            }
            else
            {
                state = SelectionState.Normal;
            }

            s.ApplyState(state);
        }
    }
}
