using System.Numerics;

namespace Siegefire.Content.LevelFormat;

/// <summary>One placement as written in a file, grids already expanded: a template name and a pose relative to the holder.</summary>
public sealed record Placement(string TemplateName, Vector3 Position, Quaternion Rotation, int SecondaryInfo, SourcePlace Place);

/// <summary>
/// A layout read from a file, before its names are resolved: a level (with floor texture
/// and sky colour) or a prepared piece that levels and other pieces place by name.
/// </summary>
public sealed class LayoutDefinition
{
    public required string Name { get; init; }

    public required string File { get; init; }

    /// <summary>Where the name was written, for complaints about the layout as a whole.</summary>
    public required SourcePlace NamePlace { get; init; }

    public bool IsLevel { get; init; }

    public List<Placement> Placements { get; } = [];

    /// <summary>Levels only.</summary>
    public string? FloorTexture { get; init; }

    public SourcePlace? FloorTexturePlace { get; init; }

    /// <summary>Levels only: red, green, blue, alpha in 0..1.</summary>
    public Vector4 SkyColor { get; init; }
}
