/*
 * Builds the layer that shows the arrows and hands it a marker to copy. Build stretches the layer
 * over the canvas, then assembles a detached template whose image uses the one lazily drawn
 * sprite, shared by repeated builds.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.UI;

namespace Siegefire.Content.UI;

/// <summary>The edge-of-screen arrows that point at attackers out of view: red, outlined in white, over the screens.</summary>
public static class AttackerMarkerContent
{
    public static readonly Vector2 MarkerSize = new(120f, 120f);

    private static readonly Lazy<Sprite> arrow = new(DrawArrow);

    /// <summary>A red arrow pointing right, with a white rim and a dark outline.</summary>
    public static Sprite Arrow => arrow.Value;

    public static AttackerMarkers Build(SceneObject canvasRoot)
    {
        var layer = UiBuilder.Element(canvasRoot, "Attacker Markers");
        layer.Stretch();
        var markers = layer.SceneObject.AddComponent<AttackerMarkers>();

        var template = new SceneObject("Attacker Marker");
        var rect = template.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), MarkerSize, Vector2.Zero);
        var image = template.AddComponent<Image>();
        image.Sprite = Arrow;
        image.Color = UiColor.White;
        // Keeps the arrows from catching touches meant for what lies beneath them.
        image.RaycastTarget = false;
        markers.markerTemplate = template;
        return markers;
    }

    private static Sprite DrawArrow()
    {
        var c = new PixelCanvas(128, 128);
        // All three outlines keep tip and notch at y 64, half the canvas height, so the unrotated
        // arrow points along +x.
        Vector2[] outer = [new(122f, 64f), new(30f, 124f), new(46f, 64f), new(30f, 4f)];
        Vector2[] rim = [new(112f, 64f), new(38f, 112f), new(52f, 64f), new(38f, 16f)];
        Vector2[] fill = [new(104f, 64f), new(44f, 102f), new(57f, 64f), new(44f, 26f)];
        // Largest first, since each later polygon covers the middle of the one before: tips at
        // 122, 112 and 104 leave 10 dark and 8 white pixels there.
        c.Polygon(outer, UiColor.FromBytes(40, 20, 20));
        c.Polygon(rim, UiColor.White);
        c.Polygon(fill, UiColor.FromBytes(232, 52, 44));
        return c.ToSprite("Attacker arrow");
    }
}
