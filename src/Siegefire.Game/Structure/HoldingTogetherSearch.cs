using Siegefire.Engine.Core;

namespace Siegefire.Game.Structure;

/// <summary>
/// Tells, near the holes, whether a cluster that only lost burned-down blocks since it last
/// divided still holds together. A lost block can only part the cluster between the blocks it
/// touched: one search starts from each of them, all taking a step in turn, and searches that
/// meet go on as one. Once all have met the cluster is whole, found after a few blocks around each
/// hole; a search that runs out first has walked round a part that fell away, and the cluster
/// divides the ordinary way.
/// </summary>
/// <remarks>
/// It needs what every division leaves behind: a cluster whose blocks all hang together, and
/// holds that go both ways (neighbours that name each other at the same distance), so that a
/// block reaching a neighbour means the neighbour reaches it back. A blown-loose block breaks that
/// (nothing holds to it, though it may hold to others): with one among the survivors the answer is
/// left to the ordinary division.
/// </remarks>
internal sealed class HoldingTogetherSearch
{
    private readonly List<List<Block>> frontiers = [];
    private readonly List<int> heads = [];
    private readonly List<int> mergedInto = [];

    /// <summary>
    /// True when the cluster is still one piece without the lost blocks; false when it may have
    /// come apart (then only a whole division tells), or when more than <paramref name="budget"/>
    /// blocks were visited without an answer: a cluster breaking into large parts keeps every
    /// search going until the smallest part is walked round, and the whole division is cheaper
    /// then. <paramref name="stamp"/> marks the blocks searched and must not have been used before.
    /// </summary>
    public bool StillWhole(Cluster cluster, IReadOnlyList<Block> lost, int stamp, int budget)
    {
        int searches = 0;
        foreach (var gone in lost)
        {
            foreach (var entry in gone.StartConnectedBlocks)
            {
                var start = entry.block;
                if (!start.Exists() || start.destroyed || start.cluster != cluster || start.SearchStamp == stamp)
                {
                    continue;
                }

                if (start.IsSeparated)
                {
                    return false;
                }

                start.SearchStamp = stamp;
                start.SearchGroup = searches;
                Begin(searches++, start);
            }
        }

        int apart = searches;
        while (apart > 1)
        {
            for (int search = 0; search < searches && apart > 1; search++)
            {
                if (mergedInto[search] != search)
                {
                    continue;
                }

                var frontier = frontiers[search];
                if (heads[search] == frontier.Count)
                {
                    // Everything this search can reach is found, and no other search was met.
                    return false;
                }

                if (--budget < 0)
                {
                    return false;
                }

                var block = frontier[heads[search]++];
                var position = block.Transform.Position;
                foreach (var entry in block.StartConnectedBlocks)
                {
                    var neighbour = entry.block;
                    if (!block.Holds(entry, position))
                    {
                        continue;
                    }

                    if (neighbour.SearchStamp != stamp)
                    {
                        neighbour.SearchStamp = stamp;
                        neighbour.SearchGroup = search;
                        frontier.Add(neighbour);
                    }
                    else
                    {
                        int other = Root(neighbour.SearchGroup);
                        if (other != search)
                        {
                            Merge(other, search);
                            apart--;
                        }
                    }
                }
            }
        }

        return true;
    }

    private void Begin(int search, Block start)
    {
        if (search == frontiers.Count)
        {
            frontiers.Add([]);
            heads.Add(0);
            mergedInto.Add(0);
        }

        frontiers[search].Clear();
        frontiers[search].Add(start);
        heads[search] = 0;
        mergedInto[search] = search;
    }

    private int Root(int search)
    {
        while (mergedInto[search] != search)
        {
            search = mergedInto[search] = mergedInto[mergedInto[search]];
        }

        return search;
    }

    /// <summary>The other search's blocks still to visit go on with this one.</summary>
    private void Merge(int other, int into)
    {
        var frontier = frontiers[other];
        for (int i = heads[other]; i < frontier.Count; i++)
        {
            frontiers[into].Add(frontier[i]);
        }

        frontier.Clear();
        heads[other] = 0;
        mergedInto[other] = into;
    }
}
