namespace Siegefire.Game.Structure;

/// <summary>
/// A kind of block: the template name that levels use, the character that stands for it
/// in a block grid, and how readily it burns (0 never, 1 at once).
/// </summary>
public sealed record BlockKind(string TemplateName, char Symbol, float FireSensitivity, bool Explodes);

/// <summary>The block kinds the structures are built of.</summary>
public static class BlockKinds
{
    public static readonly BlockKind Straw = new("Straw", 's', 1f, false);
    public static readonly BlockKind Wood = new("Wood", 'w', 0.75f, false);
    public static readonly BlockKind Planks = new("Planks", 'p', 0.5f, false);
    public static readonly BlockKind Hardwood = new("Hardwood", 'h', 0.25f, false);
    public static readonly BlockKind Stone = new("Stone", '#', 0f, false);

    /// <summary>A wooden crate of powder: burns like wood and explodes once it has burned down.</summary>
    public static readonly BlockKind ExplosiveCrate = new("ExplosiveCrate", 'x', 0.75f, true);

    public static IReadOnlyList<BlockKind> All { get; } = [Straw, Wood, Planks, Hardwood, Stone, ExplosiveCrate];
}
