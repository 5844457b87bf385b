using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Structure;

/// <summary>
/// The templates that structure levels are built from. For now each block kind is a bare,
/// named unit object; the full blocks (collider, six faces, fire and debris) replace them
/// under the same names.
/// </summary>
public static class StructureTemplates
{
    public static TemplateLibrary CreateLibrary()
    {
        var library = new TemplateLibrary();
        foreach (var kind in BlockKinds.All)
        {
            library.Register(kind.TemplateName, new SceneObject(kind.TemplateName), TemplateKind.Block);
        }

        return library;
    }
}

/// <summary>The floor textures a level may ask for by name.</summary>
public static class FloorTextures
{
    public static IReadOnlyList<string> Names { get; } = ["grass", "meadow", "sand", "snow", "dirt", "cobblestone"];
}
