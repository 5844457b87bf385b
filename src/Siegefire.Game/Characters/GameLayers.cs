using Siegefire.Engine.Core;

namespace Siegefire.Game.Characters;

/// <summary>The game's own physics layers, named in the engine's layer table on first use.</summary>
public static class GameLayers
{
    /// <summary>A dead human's ragdoll bones: they neither hit each other nor count as blocks.</summary>
    public static readonly int ParentHuman = Define(8, "ParentHuman");

    private static int Define(int layer, string name)
    {
        Layers.Define(layer, name);
        return layer;
    }
}
