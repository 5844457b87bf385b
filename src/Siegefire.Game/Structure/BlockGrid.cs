using System.Numerics;

namespace Siegefire.Game.Structure;

/// <summary>One filled cell of a block grid: where it lies in the grid and where it was written in the text.</summary>
/// <param name="Cell">x across a row, y up, z from row to row (layers) or in depth (front views).</param>
/// <param name="Symbol">The character that fills the cell.</param>
/// <param name="Layer">Index of the layer (or 0 in a front view) that holds the character.</param>
/// <param name="Row">Index of the string within its layer or front view.</param>
/// <param name="Column">Index of the character within its string.</param>
public readonly record struct GridCell(Vector3 Cell, char Symbol, int Layer, int Row, int Column);

/// <summary>
/// The compact way to write a block structure: strings of characters, one character per
/// block. '.' and ' ' leave a cell empty; rows may be of different lengths.
/// </summary>
public static class BlockGrid
{
    public static bool IsEmpty(char symbol) => symbol is '.' or ' ';

    /// <summary>
    /// Horizontal layers, the bottom layer first (y = layer index). Within a layer string k is
    /// the row at z = k, from the front (z = 0) backwards, and character j lies at x = j.
    /// </summary>
    public static List<GridCell> ExpandLayers(IReadOnlyList<IReadOnlyList<string>> layers)
    {
        var cells = new List<GridCell>();
        for (int y = 0; y < layers.Count; y++)
        {
            for (int z = 0; z < layers[y].Count; z++)
            {
                string row = layers[y][z];
                for (int x = 0; x < row.Length; x++)
                {
                    if (!IsEmpty(row[x]))
                    {
                        cells.Add(new GridCell(new Vector3(x, y, z), row[x], y, z, x));
                    }
                }
            }
        }

        return cells;
    }

    /// <summary>
    /// A front view, drawn as seen: the first string is the top row, the last one stands on
    /// the ground (y = 0); character j lies at x = j. Each block is repeated <paramref name="depth"/>
    /// times backwards (z = 0 .. depth - 1).
    /// </summary>
    public static List<GridCell> ExpandFront(IReadOnlyList<string> rows, int depth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        var cells = new List<GridCell>();
        for (int z = 0; z < depth; z++)
        {
            for (int r = 0; r < rows.Count; r++)
            {
                int y = rows.Count - 1 - r;
                string row = rows[r];
                for (int x = 0; x < row.Length; x++)
                {
                    if (!IsEmpty(row[x]))
                    {
                        cells.Add(new GridCell(new Vector3(x, y, z), row[x], 0, r, x));
                    }
                }
            }
        }

        return cells;
    }

    /// <summary>Where a cell's block stands in the holder: the grid is turned by <paramref name="rotation"/> about its origin, then moved to it.</summary>
    public static Vector3 Place(Vector3 cell, Vector3 origin, Quaternion rotation) => origin + Vector3.Transform(cell, rotation);

    /// <summary>The grid cell a unit block occupies, from its pivot (the centre of its bottom face) and rotation.</summary>
    public static (int X, int Y, int Z) CellOf(Vector3 pivot, Quaternion rotation)
    {
        var centre = pivot + Vector3.Transform(new Vector3(0f, 0.5f, 0f), rotation);
        return ((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y - 0.5f), (int)MathF.Round(centre.Z));
    }
}
