using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>The tints of a control's graphic in its four states.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Vector4 Normal = UiColor.White;
    public Vector4 Highlighted = new(0.96f, 0.96f, 0.96f, 1f);
    public Vector4 Pressed = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control the player presses (button, toggle, slider). It reacts only while
/// <see cref="Interactable"/> is set and no canvas group above switches it off; its
/// graphic is tinted by its state.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the state; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = new();

    public SelectionState State { get; private set; }

    public RectTransform RectTransform => UiElement.RequireRect(SceneObject);

    /// <summary>Whether the control reacts now: interactable, active and enabled, and not switched off by a canvas group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Evaluate(SceneObject).Interactable;

    internal void ApplyState(SelectionState state)
    {
        State = state;
        var graphic = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (graphic == null)
        {
            return;
        }

        graphic.Tint = state switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
    }

    protected override void OnCreated() => UiElement.RequireRect(SceneObject);

    protected override void OnDisabled() => ApplyState(SelectionState.Normal);
}
