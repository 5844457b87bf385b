using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Structure;

/// <summary>The templates that structure levels are built from, by the names level files use.</summary>
public static class StructureTemplates
{
    /// <summary>A library of the real blocks (collider, six faces, fire and debris).</summary>
    public static TemplateLibrary CreateLibrary() => CreateLibrary(new BlockTemplates(new EffectTemplates()));

    public static TemplateLibrary CreateLibrary(BlockTemplates blocks)
    {
        var library = new TemplateLibrary();
        foreach (var (name, template) in blocks.Blocks)
        {
            library.Register(name, template, TemplateKind.Block);
        }

        return library;
    }
}
