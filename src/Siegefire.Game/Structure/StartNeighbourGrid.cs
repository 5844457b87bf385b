using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Game.Structure;

/// <summary>
/// The face neighbours of a level's blocks at its start, looked up in a grid of the layout
/// instead of asked of the physics. A level's blocks are unit cubes standing on whole cells:
/// the overlap query a block makes (<see cref="Block.GetCloseByColliders"/>) finds exactly
/// the blocks in its own cell and the six cells that share a face with it. Tens of thousands
/// of such queries would need every block in the simulation first, only to be taken out again
/// when the blocks join their clusters. A block the grid cannot answer for exactly (turned off
/// the axes, scaled, off the cells, or standing near such a block) is left to the query.
/// </summary>
internal sealed class StartNeighbourGrid
{
    /// <summary>How far a block may lie from its cell, or its axes from the grid's.</summary>
    private const float OnGrid = 1e-3f;

    /// <summary>A block off the grid that covers more cells than this sends every block to the query.</summary>
    private const int MaxCellsMarked = 4096;

    private static readonly Cell[] Around =
        [new(0, 0, 0), new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0), new(0, 0, -1), new(0, 0, 1)];

    /// <summary>A layout whose box holds at most this many cells for each block is kept in an array of its box's cells.</summary>
    private const long MaxCellsPerBlock = 8;

    // The first block of each cell (in an array over the layout's box, or by cell where the layout
    // is too spread out for one); the rare others of a cell where blocks overlap.
    private readonly Block?[]? dense;
    private readonly Cell low;
    private readonly int sizeX, sizeY, sizeZ;
    private readonly Dictionary<Cell, Block>? cells;
    private readonly Dictionary<Cell, List<Block>> overlapping = [];
    private readonly HashSet<Cell> nearOffGrid = [];
    private readonly IReadOnlyList<Block> blocks;
    private readonly Cell?[] cellOf;
    private readonly List<Block> found = [];
    private bool everyBlockAsks;

    public StartNeighbourGrid(IReadOnlyList<Block> blocks)
    {
        this.blocks = blocks;
        cellOf = new Cell?[blocks.Count];
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
        for (int i = 0; i < blocks.Count; i++)
        {
            if (TryCellOf(blocks[i], out var cell))
            {
                cellOf[i] = cell;
                BlocksOnGrid++;
                (x0, y0, z0) = (Math.Min(x0, cell.X), Math.Min(y0, cell.Y), Math.Min(z0, cell.Z));
                (x1, y1, z1) = (Math.Max(x1, cell.X), Math.Max(y1, cell.Y), Math.Max(z1, cell.Z));
            }
        }

        long volume = BlocksOnGrid == 0 ? 0 : ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1);
        if (BlocksOnGrid > 0 && volume <= Math.Max(MaxCellsPerBlock * BlocksOnGrid, 4096))
        {
            low = new Cell(x0, y0, z0);
            (sizeX, sizeY, sizeZ) = (x1 - x0 + 1, y1 - y0 + 1, z1 - z0 + 1);
            dense = new Block?[volume];
        }
        else
        {
            cells = new Dictionary<Cell, Block>(BlocksOnGrid);
        }

        for (int i = 0; i < blocks.Count; i++)
        {
            if (cellOf[i] is { } cell && !TryAddFirst(cell, blocks[i]))
            {
                if (!overlapping.TryGetValue(cell, out var others))
                {
                    overlapping.Add(cell, others = []);
                }

                others.Add(blocks[i]);
            }
        }

        for (int i = 0; i < blocks.Count; i++)
        {
            if (cellOf[i] == null)
            {
                MarkCellsNear(blocks[i]);
            }
        }
    }

    /// <summary>Blocks standing on the grid.</summary>
    public int BlocksOnGrid { get; }

    /// <summary>
    /// The blocks that the start query of the block at this index (of the list the grid was
    /// made from) would find, in the query's order (creation); false when the grid cannot
    /// tell and the block must ask the physics.
    /// </summary>
    public bool TryFind(int index, out IReadOnlyList<Block> neighbours)
    {
        neighbours = found;
        found.Clear();
        if (everyBlockAsks || cellOf[index] is not { } at || (nearOffGrid.Count > 0 && nearOffGrid.Contains(at)))
        {
            return false;
        }

        var block = blocks[index];
        foreach (var step in Around)
        {
            var key = new Cell(at.X + step.X, at.Y + step.Y, at.Z + step.Z);
            if (!TryGetFirst(key, out var first))
            {
                continue;
            }

            if (first != block)
            {
                found.Add(first);
            }

            if (overlapping.Count > 0 && overlapping.TryGetValue(key, out var others))
            {
                foreach (var other in others)
                {
                    if (other != block)
                    {
                        found.Add(other);
                    }
                }
            }
        }

        SortByCreation(found);
        return true;
    }

    /// <summary>The first block standing in the cell, if any.</summary>
    private bool TryGetFirst(Cell cell, out Block first)
    {
        if (dense == null)
        {
            return cells!.TryGetValue(cell, out first!);
        }

        first = null!;
        int x = cell.X - low.X, y = cell.Y - low.Y, z = cell.Z - low.Z;
        if ((uint)x >= (uint)sizeX || (uint)y >= (uint)sizeY || (uint)z >= (uint)sizeZ)
        {
            return false;
        }

        first = dense[(((long)x * sizeY) + y) * sizeZ + z]!;
        return first != null;
    }

    /// <summary>Makes the block the first of its cell; false when the cell has one already.</summary>
    private bool TryAddFirst(Cell cell, Block block)
    {
        if (dense == null)
        {
            return cells!.TryAdd(cell, block);
        }

        ref var slot = ref dense[((((long)cell.X - low.X) * sizeY) + (cell.Y - low.Y)) * sizeZ + (cell.Z - low.Z)];
        if (slot != null)
        {
            return false;
        }

        slot = block;
        return true;
    }

    /// <summary>A block's few neighbours into creation order (an insertion sort: there are seven at most but for overlaps).</summary>
    private static void SortByCreation(List<Block> few)
    {
        for (int i = 1; i < few.Count; i++)
        {
            var block = few[i];
            int j = i - 1;
            while (j >= 0 && few[j].CreationOrder > block.CreationOrder)
            {
                few[j + 1] = few[j];
                j--;
            }

            few[j + 1] = block;
        }
    }

    /// <summary>
    /// Whether the block is a unit cube on "Default" whose single box (a solid one, the cube
    /// itself) stands unscaled on a whole cell with its axes along the grid's.
    /// </summary>
    private static bool TryCellOf(Block block, out Cell cell)
    {
        cell = default;
        var obj = block.SceneObject;
        if (obj.Layer != Layers.Default || block.destroyed)
        {
            return false;
        }

        BoxCollider? box = null;
        foreach (var component in obj.Components)
        {
            if (component is Collider collider)
            {
                if (box != null || collider is not BoxCollider b)
                {
                    return false;
                }

                box = b;
            }
        }

        if (box == null || !box.IsActiveAndEnabled || box.IsTrigger || box.Size != Vector3.One || box.Center != new Vector3(0f, 0.5f, 0f))
        {
            return false;
        }

        var t = block.Transform;
        if (t.LocalScale.X != 1f || !Near(t.LossyScale, Vector3.One) || !AlongTheAxes(t.Rotation))
        {
            return false;
        }

        // Cells are named by the centre of their bottom face, where an upright block has its pivot.
        var centre = block.Center() - new Vector3(0f, 0.5f, 0f);
        var rounded = new Vector3(MathF.Round(centre.X), MathF.Round(centre.Y), MathF.Round(centre.Z));
        if (!Near(centre, rounded))
        {
            return false;
        }

        cell = new Cell((int)rounded.X, (int)rounded.Y, (int)rounded.Z);
        return true;
    }

    private static bool AlongTheAxes(Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        ReadOnlySpan<float> entries = [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33];
        foreach (float e in entries)
        {
            float a = MathF.Abs(e);
            if (a > OnGrid && MathF.Abs(a - 1f) > OnGrid)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Near(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return d.X <= OnGrid && d.Y <= OnGrid && d.Z <= OnGrid;
    }

    /// <summary>Cells whose block's query could reach a collider of this block off the grid: their blocks ask the physics.</summary>
    private void MarkCellsNear(Block block)
    {
        foreach (var component in block.SceneObject.Components)
        {
            if (component is not Collider collider || !collider.IsActiveAndEnabled)
            {
                continue;
            }

            // A query reaches a little more than half a cell from its centre, which stands half a
            // cell above the cell's name (a block's pivot is at the middle of its bottom face).
            var bounds = collider.Bounds;
            var low = bounds.Min - new Vector3(0.6f, 1.1f, 0.6f);
            var high = bounds.Max + new Vector3(0.6f, 0.1f, 0.6f);
            int x0 = (int)MathF.Ceiling(low.X), y0 = (int)MathF.Ceiling(low.Y), z0 = (int)MathF.Ceiling(low.Z);
            int x1 = (int)MathF.Floor(high.X), y1 = (int)MathF.Floor(high.Y), z1 = (int)MathF.Floor(high.Z);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsMarked)
            {
                everyBlockAsks = true;
                return;
            }

            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (TryGetFirst(new Cell(x, y, z), out _))
                        {
                            nearOffGrid.Add(new Cell(x, y, z));
                        }
                    }
                }
            }
        }
    }

    /// <summary>A cell of the grid, named by the centre of its bottom face; a key that hashes without boxing or tuple helpers.</summary>
    private readonly struct Cell(int x, int y, int z) : IEquatable<Cell>
    {
        public int X { get; } = x;

        public int Y { get; } = y;

        public int Z { get; } = z;

        public bool Equals(Cell other) => X == other.X && Y == other.Y && Z == other.Z;

        public override bool Equals(object? obj) => obj is Cell other && Equals(other);

        public override int GetHashCode() => (X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791);
    }
}
