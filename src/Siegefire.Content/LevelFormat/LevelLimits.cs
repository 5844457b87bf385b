namespace Siegefire.Content.LevelFormat;

/// <summary>
/// How big a level file may be. Level files are written by people and shared, so any file is
/// checked against these before anything is expanded or built; the shipped levels use a small
/// part of each. The level format README lists the same numbers.
/// </summary>
public static class LevelLimits
{
    /// <summary>The largest level, piece or catalogue file read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Templates one level or piece puts down, blocks included and the contents of its pieces counted.</summary>
    public const int MaxPlacements = 4000;

    /// <summary>The longest row, the most rows or layers of one block grid, and the largest depth of a front view.</summary>
    public const int MaxGridSize = 200;

    /// <summary>Every position, as written and as reached through pieces, lies within this many blocks of the level's origin on each axis.</summary>
    public const float MaxCoordinate = 100f;

    /// <summary>Rotations and headings are degrees within this many of zero.</summary>
    public const float MaxAngle = 360f;

    /// <summary>Enemies and hostages of one level together.</summary>
    public const int MaxHumans = 64;

    /// <summary>Anchors on one level's path.</summary>
    public const int MaxAnchors = 16;

    /// <summary>Levels one catalogue lists (each is built at start-up).</summary>
    public const int MaxLevels = 200;

    /// <summary>Piece files in the levels' "Pieces" folder.</summary>
    public const int MaxPieceFiles = 200;
}
