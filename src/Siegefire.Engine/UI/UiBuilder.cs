using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// Short-hands for building interface trees in code, live or as templates: every
/// element gets a rect transform; controls come with the graphics they need.
/// </summary>
public static class UiBuilder
{
    /// <summary>A screen canvas at the root of the active scene.</summary>
    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        UiElement.RequireRect(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under the parent (live when the parent is live, else part of its template).</summary>
    public static RectTransform Element(SceneObject parent, string name)
    {
        SceneObject obj;
        if (parent.World is { } world)
        {
            obj = world.CreateObject(name, parent.Transform);
        }
        else
        {
            obj = new SceneObject(name);
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        return UiElement.RequireRect(obj);
    }

    public static Image Image(SceneObject parent, string name, Sprite? sprite, Vector4 color)
    {
        var rect = Element(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        if (sprite != null && sprite.HasBorder)
        {
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    public static Text Text(SceneObject parent, string name, string content, float fontSize, Vector4 color)
    {
        var rect = Element(parent, name);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// A button with a background image and a centred label child named "Label"; the label
    /// shrinks rather than spill out of the button when the player enlarges the text.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string label, Sprite? sprite, Vector4 color, float fontSize = 56f)
    {
        var image = Image(parent, name, sprite, color);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Text(image.SceneObject, "Label", label, fontSize, UiColor.White);
        text.ShrinkToFit = true;
        text.RectTransform.Stretch();
        return button;
    }

    /// <summary>A toggle: a box (the toggle's graphic) with a checkmark child "Checkmark".</summary>
    public static Toggle Toggle(SceneObject parent, string name, Sprite? box, Sprite? checkmark, bool isOn)
    {
        var image = Image(parent, name, box, UiColor.White);
        var toggle = image.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        var mark = Image(image.SceneObject, "Checkmark", checkmark, UiColor.FromBytes(60, 170, 70));
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch(12f, 12f, 12f, 12f);
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        mark.Enabled = isOn;
        return toggle;
    }

    /// <summary>A slider: background, a fill child "Fill" and a handle child "Handle".</summary>
    public static Slider Slider(SceneObject parent, string name, Sprite? sprite, float min, float max, float value)
    {
        var background = Image(parent, name, sprite, UiColor.FromBytes(60, 60, 70));
        var slider = background.SceneObject.AddComponent<Slider>();
        var fill = Image(background.SceneObject, "Fill", sprite, UiColor.FromBytes(255, 190, 40));
        fill.RaycastTarget = false;
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Image(background.SceneObject, "Handle", UiShapes.Circle, UiColor.White);
        handle.RaycastTarget = false;
        handle.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(72f, 72f), Vector2.Zero);
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A horizontal scroll view: a clipping "Viewport" holding a "Content" row laid out left to right.</summary>
    public static ScrollRect HorizontalScrollView(SceneObject parent, string name, float spacing)
    {
        var background = Image(parent, name, null, UiColor.FromBytes(0, 0, 0, 60));
        var scroll = background.SceneObject.AddComponent<ScrollRect>();
        var viewport = Element(background.SceneObject, "Viewport");
        viewport.Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Element(viewport.SceneObject, "Content");
        content.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }
}
