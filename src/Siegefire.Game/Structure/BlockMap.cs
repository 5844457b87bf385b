namespace Siegefire.Game.Structure;

/// <summary>
/// Blocks by unique index, enumerated in the order they were added. Which block comes
/// first decides which part of a dividing cluster stays with the old body, so every
/// filtered map keeps its source's order.
/// </summary>
public sealed class BlockMap
{
    private readonly List<Block> ordered;
    private readonly Dictionary<int, Block> byIndex;

    public BlockMap()
        : this(0)
    {
    }

    /// <summary>A map with room for <paramref name="capacity"/> blocks.</summary>
    public BlockMap(int capacity)
    {
        ordered = new List<Block>(capacity);
        byIndex = new Dictionary<int, Block>(capacity);
    }

    public int Count => ordered.Count;

    public IReadOnlyList<Block> Values => ordered;

    public Block First => ordered[0];

    public Block this[int uniqueIndex] => byIndex[uniqueIndex];

    public bool ContainsKey(int uniqueIndex) => byIndex.ContainsKey(uniqueIndex);

    /// <summary>Adds the block under its index; answers false (and changes nothing) when the index is taken.</summary>
    public bool Add(int uniqueIndex, Block block)
    {
        if (!byIndex.TryAdd(uniqueIndex, block))
        {
            return false;
        }

        ordered.Add(block);
        return true;
    }

    /// <summary>A new map of the blocks that pass, in this map's order.</summary>
    public BlockMap Where(Func<Block, bool> keep)
    {
        var result = new BlockMap();
        foreach (var block in ordered)
        {
            if (keep(block))
            {
                result.Add(block.uniqueIndex, block);
            }
        }

        return result;
    }

    /// <summary>Takes out, in place, the blocks that match, keeping the others' order; answers how many went.</summary>
    public int RemoveAll(Func<Block, bool> match)
    {
        int kept = 0;
        for (int i = 0; i < ordered.Count; i++)
        {
            var block = ordered[i];
            if (match(block))
            {
                byIndex.Remove(block.uniqueIndex);
            }
            else
            {
                ordered[kept++] = block;
            }
        }

        int removed = ordered.Count - kept;
        ordered.RemoveRange(kept, removed);
        return removed;
    }

    public IEnumerable<int> Keys => ordered.Select(b => b.uniqueIndex);
}
