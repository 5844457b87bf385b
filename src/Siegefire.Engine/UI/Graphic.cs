using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// Something drawn in an element's rectangle. <see cref="Color"/> is set by content and
/// code; <see cref="Tint"/> is the control state's colour (hover, press, disabled) that
/// a button or toggle lays over it. Disabled graphics are not drawn and do not catch the pointer.
/// </summary>
public abstract class Graphic : Component
{
    public Vector4 Color = UiColor.White;

    /// <summary>Whether the pointer hits this graphic (and so the controls it belongs to).</summary>
    public bool RaycastTarget = true;

    /// <summary>The control state's tint, multiplied over <see cref="Color"/>.</summary>
    public Vector4 Tint { get; internal set; } = UiColor.White;

    public RectTransform RectTransform => UiElement.RequireRect(SceneObject);

    /// <summary>The colour to draw with: own colour, state tint and the canvas groups' opacity.</summary>
    public Vector4 EffectiveColor
    {
        get
        {
            var c = Color * Tint;
            c.W *= CanvasGroup.Evaluate(SceneObject).Alpha;
            return c;
        }
    }

    /// <summary>Whether the pointer at this screen point lands on the graphic's shape.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    protected override void OnCreated() => UiElement.RequireRect(SceneObject);
}
