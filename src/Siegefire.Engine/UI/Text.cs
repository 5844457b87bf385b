using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>Where text (or a layout's children) sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A label: its content drawn in the element's rectangle.</summary>
public sealed class Text : Graphic
{
    public string Content = "";

    /// <summary>Height of a line's letters in canvas units.</summary>
    public float FontSize = 48f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>Letters shrink as far as needed for the widest line to fit the rectangle (a label beside a control).</summary>
    public bool ShrinkToFit;

    /// <summary>The backend font to use; null for its default.</summary>
    public string? FontName;

    /// <summary>
    /// Width in canvas units of a rim drawn round the letters in <see cref="OutlineColor"/>, so a
    /// label floating over the scene reads on any ground or sky; 0 draws none.
    /// </summary>
    public float OutlineWidth;

    /// <summary>The rim's colour; its alpha is multiplied by the label's own.</summary>
    public Vector4 OutlineColor = new(0f, 0f, 0f, 1f);

    public Text() => RaycastTarget = false;
}
