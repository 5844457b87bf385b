using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Characters;

/// <summary>The outline look of a human's model: its colour and width. Nothing in the game changes it.</summary>
public sealed class HumanOutline : Component
{
    public Color color = new(0.1f, 0.08f, 0.08f);

    /// <summary>Width in world units.</summary>
    public float width = 0.03f;
}
