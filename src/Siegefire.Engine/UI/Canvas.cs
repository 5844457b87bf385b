using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,

    /// <summary>The whole reference resolution is scaled to fit inside the window, whatever its shape: a tall panel stays whole in a wide window.</summary>
    FitReference,
}

/// <summary>
/// The root of an interface drawn over the screen. It fits itself to the window every
/// frame: its transform sits at the window's centre, scaled by the scale factor, so its
/// children's rectangles are in canvas units and their world positions in pixels.
/// Canvases are drawn by <see cref="SortOrder"/>, then in the order they were enabled;
/// a canvas inside another canvas is an ordinary element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the window's width, 1 its height; between blends them (in log space).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit, as of the last fit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last fit.</summary>
    public Vector2 Size { get; private set; } = new(1080f, 1920f);

    /// <summary>True for a canvas that is not inside another canvas.</summary>
    public bool IsScreenCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public RectTransform RectTransform => UiElement.RequireRect(SceneObject);

    internal long EnableSequence { get; private set; }

    /// <summary>The scale factor for a window of this size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return 1f;
        }

        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            throw new InvalidOperationException($"canvas '{Name}': reference resolution must be positive, got {ReferenceResolution}");
        }

        if (ScaleMode == CanvasScaleMode.FitReference)
        {
            return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        }

        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>Fits the canvas to a window of this size in pixels.</summary>
    public void Fit(int screenWidth, int screenHeight)
    {
        ScaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
        Size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
        var rect = RectTransform;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Size;
        Transform.SetPositionAndRotation(new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f), Quaternion.Identity);
        var lossy = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(ScaleFactor / lossy.X, ScaleFactor / lossy.Y, 1f);
    }

    protected override void OnEnabled()
    {
        EnableSequence = World.NextSequence();
        UiSystem.Of(World).Register(this);
        Fit(World.Input.ScreenWidth, World.Input.ScreenHeight);
    }

    protected override void OnDisabled() => UiSystem.Of(World).Unregister(this);
}
