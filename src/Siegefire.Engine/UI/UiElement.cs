using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>Helpers shared by the interface components.</summary>
public static class UiElement
{
    /// <summary>The object's rect transform, added when missing.</summary>
    public static RectTransform RequireRect(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>The closest canvas at or above the object, or null.</summary>
    public static Canvas? FindCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
            {
                found = c;
            }
        }

        return found;
    }
}
