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

    /// <summary>Levels only: the texture pack the level wears, or none for the default one.</summary>
    public string? TexturePack { get; init; }

    public SourcePlace? TexturePackPlace { get; init; }

    /// <summary>Levels only: red, green, blue, alpha in 0..1.</summary>
    public Vector4 SkyColor { get; init; }

    /// <summary>Levels only: the player's path in play order.</summary>
    public List<AnchorDefinition> Anchors { get; } = [];

    /// <summary>Levels only: the hostages by name; anchors save them by name.</summary>
    public List<HumanDefinition> Hostages { get; } = [];
}

/// <summary>A human as written in a level file: its kind, where it stands (relative to the holder) and how it behaves.</summary>
public sealed record HumanDefinition(string Kind, string? Name, Vector3 Position, float Facing, bool Shield, bool Attacks, SourcePlace Place, SourcePlace KindPlace);

/// <summary>A hostage name in an anchor's list, with where it was written.</summary>
public sealed record HostageReference(string Name, SourcePlace Place);

/// <summary>
/// A stage of the player's path as written in a level file: where the player stands,
/// the enemies to beat there, the hostages that beating them saves, and up to two bubbles.
/// </summary>
public sealed record AnchorDefinition(Vector3 Position, Quaternion Rotation, IReadOnlyList<HumanDefinition> Enemies, IReadOnlyList<HostageReference> Hostages, IReadOnlyList<Vector3> Bubbles, SourcePlace Place);
