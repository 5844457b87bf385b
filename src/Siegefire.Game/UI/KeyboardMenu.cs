using System.Numerics;
using System.Runtime.CompilerServices;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;

namespace Siegefire.Game.UI;

/// <summary>
/// Lets the keyboard drive a panel while it is shown: Up and Down (or Tab) move a frame
/// between its controls, Enter or Space presses the framed one, Left and Right change a
/// choice (or, on a plain button, move like Up and Down: a row of stars). The mouse moves
/// the frame too, to the control it points at. When panels are stacked, only the one shown
/// last listens to the keys.
/// </summary>
public class KeyboardMenu : Script
{
    /// <summary>The controls in reading order.</summary>
    public List<Selectable> items = [];

    /// <summary>A frame image put around the control that Enter would press.</summary>
    public RectTransform? focusFrame;

    /// <summary>How far the frame reaches past the control's edges, in canvas units.</summary>
    public float frameMargin = 16f;

    public int focused;

    /// <summary>Each world's shown panels with keys, in the order they were shown.</summary>
    private static readonly ConditionalWeakTable<World, List<KeyboardMenu>> ShownMenus = new();

    private Vector2 lastPointer;

    public Selectable? Focused => focused >= 0 && focused < items.Count ? items[focused] : null;

    /// <summary>Whether this panel is the one the keys drive: no panel with keys was shown after it.</summary>
    public bool HasKeys => IsActiveAndEnabled && Shown is [.., var last] && last == this;

    private List<KeyboardMenu> Shown => ShownMenus.GetOrCreateValue(World);

    protected override void OnEnabled()
    {
        Shown.Remove(this);
        Shown.Add(this);
        focused = 0;
        if (Focused is { } first && !first.IsInteractable())
        {
            Move(1);
        }

        lastPointer = World.Input.PointerPosition;
        ShowFrame();
    }

    protected override void OnDisabled() => Shown.Remove(this);

    protected override void OnDestroyed() => Shown.Remove(this);

    protected override void OnUpdate()
    {
        var input = World.Input;
        FollowPointer(input);
        if (!HasKeys)
        {
            ShowFrame();
            return;
        }

        // A control that went grey (coins short, say) gives the frame to the next one.
        if (Focused is { } current && !current.IsInteractable())
        {
            Move(1);
        }

        if (input.WasKeyPressed(Key.Up))
        {
            Move(-1);
        }

        if (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.Tab))
        {
            Move(1);
        }

        if (input.WasKeyPressed(Key.Left))
        {
            Change(-1);
        }

        if (input.WasKeyPressed(Key.Right))
        {
            Change(1);
        }

        // Alt+Enter belongs to the window (fullscreen).
        bool alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        if ((input.WasKeyPressed(Key.Enter) && !alt) || input.WasKeyPressed(Key.Space))
        {
            Activate();
        }

        ShowFrame();
    }

    /// <summary>The next control that can be pressed, in the given direction, wrapping around.</summary>
    public void Move(int direction)
    {
        for (int step = 1; step <= items.Count; step++)
        {
            int candidate = (((focused + (direction * step)) % items.Count) + items.Count) % items.Count;
            if (items[candidate] is { } item && item.IsInteractable())
            {
                focused = candidate;
                return;
            }
        }
    }

    public void Activate()
    {
        var item = Focused;
        if (item == null || !item.IsInteractable())
        {
            return;
        }

        if (item.GetComponentInParent<OptionSelector>() is { } choice)
        {
            choice.Step(1);
            return;
        }

        switch (item)
        {
            case Button button:
                button.Press();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
        }
    }

    private void Change(int direction)
    {
        var item = Focused;
        if (item == null || !item.IsInteractable())
        {
            return;
        }

        if (item.GetComponentInParent<OptionSelector>() is { } choice)
        {
            choice.Step(direction);
        }
        else if (item is Toggle toggle)
        {
            toggle.IsOn = direction > 0;
        }
        else if (item is Slider slider)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += step * direction;
        }
        else
        {
            Move(direction);
        }
    }

    private void FollowPointer(InputState input)
    {
        if (input.PointerPosition == lastPointer)
        {
            return;
        }

        lastPointer = input.PointerPosition;
        if (UiSystem.Of(World).Hovered is { } hovered)
        {
            int index = items.IndexOf(hovered);
            if (index >= 0)
            {
                focused = index;
            }
        }
    }

    private void ShowFrame()
    {
        if (focusFrame == null)
        {
            return;
        }

        var item = Focused;
        focusFrame.SceneObject.SetActive(item != null);
        if (item != null && focusFrame.Transform.Parent != item.Transform)
        {
            focusFrame.Transform.SetParent(item.Transform, keepWorldPose: false);
            focusFrame.Stretch(-frameMargin, -frameMargin, -frameMargin, -frameMargin);
        }
    }
}
