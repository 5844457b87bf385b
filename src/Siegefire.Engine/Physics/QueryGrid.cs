using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>
/// The broad phase of the overlap queries: a spatial hash of every collider's world box.
/// Jitter's tree is built for its own pair search and costs microseconds per query; a
/// scene asks thousands of neighbour questions, so the queries keep a grid of their own.
/// Only colliders whose pose or shape changed are placed again, just before a query.
/// </summary>
internal sealed class QueryGrid
{
    /// <summary>Most colliders are about a unit wide: they fit in one or two cells along each axis.</summary>
    private const float CellSize = 2f;

    /// <summary>A collider wider than this many cells on an axis is kept aside and tested by every query.</summary>
    private const int MaxCellsPerAxis = 8;

    /// <summary>Grows each box a little so that a shape built from a nearly equal pose is still inside it.</summary>
    private const float Margin = 1e-3f;

    private readonly Dictionary<long, List<Collider>> cells = [];

    /// <summary>Lists of cells that emptied, for cells that fill: flying pieces leave and enter cells all the time.</summary>
    private readonly Stack<List<Collider>> spareCells = [];
    private readonly List<Collider> oversized = [];
    private int stamp;

    /// <summary>Puts the collider where its shape now is (taking it from where it was).</summary>
    public void Place(Collider collider)
    {
        Remove(collider);
        collider.CacheQueryPose();
        var bounds = collider.QueryBounds;
        var min = bounds.Min - new Vector3(Margin);
        var max = bounds.Max + new Vector3(Margin);
        collider.GridMin = min;
        collider.GridMax = max;
        var low = Cell(min);
        var high = Cell(max);
        collider.GridLow = low;
        collider.GridHigh = high;
        if (high.X - low.X >= MaxCellsPerAxis || high.Y - low.Y >= MaxCellsPerAxis || high.Z - low.Z >= MaxCellsPerAxis)
        {
            collider.GridState = GridState.Oversized;
            oversized.Add(collider);
            return;
        }

        collider.GridState = GridState.InCells;
        for (int x = low.X; x <= high.X; x++)
        {
            for (int y = low.Y; y <= high.Y; y++)
            {
                for (int z = low.Z; z <= high.Z; z++)
                {
                    long key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list))
                    {
                        cells[key] = list = spareCells.TryPop(out var spare) ? spare : [];
                    }

                    list.Add(collider);
                }
            }
        }
    }

    public void Remove(Collider collider)
    {
        switch (collider.GridState)
        {
            case GridState.Oversized:
                oversized.Remove(collider);
                break;
            case GridState.InCells:
                var low = collider.GridLow;
                var high = collider.GridHigh;
                for (int x = low.X; x <= high.X; x++)
                {
                    for (int y = low.Y; y <= high.Y; y++)
                    {
                        for (int z = low.Z; z <= high.Z; z++)
                        {
                            long key = Key(x, y, z);
                            var list = cells[key];
                            RemoveFrom(list, collider);
                            if (list.Count == 0)
                            {
                                cells.Remove(key);
                                spareCells.Push(list);
                            }
                        }
                    }
                }

                break;
        }

        collider.GridState = GridState.Out;
    }

    /// <summary>Every collider whose box touches the given one, each once; a superset of those whose shapes touch it.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> candidates)
    {
        int mark = ++stamp;
        foreach (var collider in oversized)
        {
            if (Touches(collider, min, max))
            {
                candidates.Add(collider);
            }
        }

        var low = Cell(min);
        var high = Cell(max);
        for (int x = low.X; x <= high.X; x++)
        {
            for (int y = low.Y; y <= high.Y; y++)
            {
                for (int z = low.Z; z <= high.Z; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var list))
                    {
                        continue;
                    }

                    foreach (var collider in list)
                    {
                        if (collider.GridStamp != mark)
                        {
                            collider.GridStamp = mark;
                            if (Touches(collider, min, max))
                            {
                                candidates.Add(collider);
                            }
                        }
                    }
                }
            }
        }
    }

    private static bool Touches(Collider collider, Vector3 min, Vector3 max)
    {
        var a0 = collider.GridMin;
        var a1 = collider.GridMax;
        return a0.X <= max.X && a1.X >= min.X && a0.Y <= max.Y && a1.Y >= min.Y && a0.Z <= max.Z && a1.Z >= min.Z;
    }

    private static void RemoveFrom(List<Collider> list, Collider collider)
    {
        int index = list.IndexOf(collider);
        list[index] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    private static (int X, int Y, int Z) Cell(Vector3 p)
    {
        // Clamped so that a far-flung body still hashes (its cells just grow large).
        const float limit = 1e6f;
        var c = Vector3.Clamp(p, new Vector3(-limit), new Vector3(limit)) / CellSize;
        return ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
    }

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}

internal enum GridState
{
    Out,
    InCells,
    Oversized,
}
