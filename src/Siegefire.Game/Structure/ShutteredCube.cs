using Siegefire.Engine.Core;

namespace Siegefire.Game.Structure;

/// <summary>The crumbling look of a burning block: a cube of pieces that fall off as coals.</summary>
public sealed class ShutteredCube : Script
{
    public SceneObject? FireFX;
    public bool dropCoal = true;
}
