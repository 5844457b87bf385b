/*
 * Checks how blocks on a unit grid find their neighbours and how the controller divides them into
 * clusters when some are destroyed or blown loose. Most tests build a level with StructureFixture,
 * start it, step 0.15 s so that the first recalculation has run, then damage blocks and step again
 * or call RecalculateBlocks directly. Results are read from the controller's cluster list, where
 * the original cluster stays at index 0 and new ones are appended. Two seeded tests compare that
 * list with Peel, a plain model of the division rule, which must run before the recalculation
 * changes the block maps it reads.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

public sealed class ClusterTests
{
    [Fact]
    public void BlocksFindTheirFaceNeighboursOnlyAtLevelStart()
    {
        // The edge block is offset from the centre by (1, 1, 0) and the corner block by (1, 1, 1),
        // squared distances 2 and 3. Neither shares a face with the centre, so both must be
        // missing from the result.
        using var level = new StructureFixture()
            .Add("centre", 0, 1, 0).Add("left", -1, 1, 0).Add("right", 1, 1, 0)
            .Add("below", 0, 0, 0).Add("above", 0, 2, 0).Add("front", 0, 1, 1).Add("back", 0, 1, -1)
            .Add("edge", 1, 2, 0).Add("corner", 1, 2, 1)
            .Start();

        var neighbours = level["centre"].StartConnectedBlocks.Select(n => n.block.Name).Order();
        Assert.Equal(["above", "back", "below", "front", "left", "right"], neighbours);
        Assert.All(level["centre"].StartConnectedBlocks, n => Assert.Equal(1f, n.sqrDistance, 4));
    }

    [Fact]
    public void ShrunkenBlockReachesOnlyTheBlocksAboveAndBelow()
    {
        using var level = new StructureFixture()
            .Add("centre", 0, 1, 0).Add("left", -1, 1, 0).Add("below", 0, 0, 0).Add("above", 0, 2, 0)
            .Start();

        level["centre"].Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        // No step runs between the resize and the query, so the new scale is handed to the physics
        // here.
        level.World.Physics.SyncTransforms();
        var reached = level["centre"].GetCloseByColliders().Select(c => c.Name).Order();
        Assert.Equal(["above", "below"], reached);
    }

    [Fact]
    public void SeparateTowersBecomeSeparateCentredClustersAfterTheFirstRecalculation()
    {
        var level = new StructureFixture();
        using var _ = level;
        // Towers three apart leave two empty cells between them, so no block of one touches a
        // block of another.
        foreach (var x in new[] { 0, 3, 6 })
        {
            for (int y = 0; y < 3; y++)
            {
                level.Add($"t{x}-{y}", x, y, 0);
            }
        }

        level.Start();
        level.Host.StepSeconds(0.15f);

        // A cluster can stay in the list after it is switched off, so only active ones are
        // counted.
        var active = level.Controller.clusters.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(3, active.Count);
        foreach (var cluster in active)
        {
            Assert.True(cluster.HasSetParents);
            Assert.Equal(3, cluster.blocks.Count);
            Assert.All(cluster.blocks.Values, b => Assert.Same(cluster.Transform, b.Transform.Parent));
            // The pivot must lie at the mean of the block centres; dividing by 3 relies on the
            // count checked above.
            var mean = cluster.blocks.Values.Aggregate(Vector3.Zero, (s, b) => s + b.Center()) / 3f;
            Assert.True(Vector3.Distance(mean, cluster.Transform.Position) < 0.05f);
        }

        // The first cluster keeps the mass of all nine blocks, although it now holds only three of
        // them.
        Assert.Equal(9f, level.Controller.clusters[0].rb!.Mass);
    }

    [Fact]
    public void ElevenBlocksFallingApartIntoFiveThreeAndThree()
    {
        var names = Enumerable.Range(0, 13).Select(i => "b" + i).ToArray();
        using var level = new StructureFixture().Row(names).Start();
        level.Host.StepSeconds(0.15f);
        var original = level.Controller.clusters[0];
        Assert.Single(level.Controller.clusters);

        level["b5"].Destroy();
        level["b9"].Destroy();
        level.Host.StepSeconds(0.12f);

        var clusters = level.Controller.clusters;
        Assert.Equal(3, clusters.Count);
        Assert.Same(original, clusters[0]);
        // The walk from b0 reaches 5 blocks and leaves 6, so b0 to b4 go first. From b6 it reaches
        // 3 and leaves 3, and a tie also sends the reached part away. What remains, b10 to b12,
        // stays in the original cluster.
        Assert.Equal(["b10", "b11", "b12"], original.blocks.Values.Select(b => b.Name));
        // The mass still counts the 13 blocks the cluster began with, while a new cluster weighs
        // one per block it receives, as the 5 below shows.
        Assert.Equal(13f, original.rb!.Mass);
        Assert.Equal(["b0", "b1", "b2", "b3", "b4"], clusters[1].blocks.Values.Select(b => b.Name));
        Assert.Equal(["b6", "b7", "b8"], clusters[2].blocks.Values.Select(b => b.Name));
        Assert.Equal(5f, clusters[1].rb!.Mass);
    }

    [Fact]
    public void BlockDestroyedInTheFrameOfARecalculationNoLongerHoldsItsNeighbours()
    {
        using var level = new StructureFixture().Row("a", "b", "c", "d", "e").Start();
        level.Host.StepSeconds(0.15f);

        // Still in the scene until the frame ends, but already burned down.
        level["c"].Destroy();
        // Called before any step, so c is still in the scene and the division has to go by its
        // destroyed state.
        level.Controller.RecalculateBlocks();
        level.Host.StepSeconds(0.12f);

        Assert.Equal(2, level.Controller.clusters.Count);
        Assert.NotSame(level["a"].cluster, level["e"].cluster);
    }

    /// <summary>
    /// The row of blocks is the same in both cases and only the creation order differs. With A, B,
    /// C, D the walk from A stops at the loosened C, the tie of two against two sends A and B away,
    /// and C, now first, still reaches D. With D created before C, the walk starts at D and does
    /// not take in C, so D leaves as well and C stays alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "C", "D" }, new[] { "C", "D" }, new[] { "A", "B" }, null)]
    [InlineData(new[] { "A", "B", "D", "C" }, new[] { "C" }, new[] { "A", "B" }, new[] { "D" })]
    public void SeparatedBlockJoinsOrLeavesByMapOrder(string[] creationOrder, string[] oldKeeps, string[] firstNew, string[]? secondNew)
    {
        // Places are fixed by name, so a changed creation order alters the order in the block map
        // but not who touches whom.
        var positions = new Dictionary<string, int> { ["A"] = 0, ["B"] = 1, ["C"] = 2, ["D"] = 3 };
        var level = new StructureFixture();
        using var _ = level;
        foreach (var name in creationOrder)
        {
            level.Add(name, positions[name], 0, 0);
        }

        level.Start(withFloor: false);
        level.Host.StepSeconds(0.15f);
        var original = level.Controller.clusters[0];
        original.rb!.Velocity = new Vector3(0, 0, 3);

        level["C"].Explode(Vector3.Zero, ignite: false);
        level.Host.Step();
        level.Host.StepSeconds(0.1f);

        var clusters = level.Controller.clusters;
        Assert.Equal(oldKeeps, original.blocks.Values.Select(b => b.Name).Order());
        Assert.Equal(firstNew, clusters[1].blocks.Values.Select(b => b.Name).Order());
        if (secondNew == null)
        {
            Assert.Equal(2, clusters.Count);
        }
        else
        {
            Assert.Equal(secondNew, clusters[2].blocks.Values.Select(b => b.Name));
        }

        // The new cluster must carry on with the speed of 3 that the original was given before the
        // split; one starting at rest would fail.
        Assert.True(clusters[1].Velocity.Z > 2f);
    }

    [Fact]
    public void BlockDestroyedInAClusterThatHoldsTogetherChangesNothingElse()
    {
        using var level = new StructureFixture().Row("a", "b", "c").Start();
        level.Host.StepSeconds(0.15f);
        var cluster = level.Controller.clusters[0];
        var pivot = cluster.Transform.Position;
        level["c"].Destroy();
        level.Host.StepSeconds(0.12f);
        Assert.Single(level.Controller.clusters);
        Assert.Equal(2, cluster.blocks.Count);
        // Two blocks remain but the mass stays 3: a cluster that is not divided is not weighed
        // again.
        Assert.Equal(3f, cluster.rb!.Mass);
        // Recentring on the two remaining blocks would move the pivot by far more than this
        // tolerance.
        Assert.True(Vector3.Distance(pivot, cluster.Transform.Position) < 0.05f);
    }

    [Fact]
    public void ClusterWhoseLastBlockBurnedDownIsDeactivatedAndKept()
    {
        using var level = new StructureFixture().Add("lonely", 0, 0, 0, sensitivity: 1f).Start();
        level["lonely"].Ignite(true, false);
        level.Host.StepSeconds(1.5f);
        Assert.False(level["lonely"].Exists());
        Assert.Single(level.Controller.clusters);
        // The emptied cluster keeps its place in the list, so the indices of other clusters do not
        // shift.
        Assert.False(level.Controller.clusters[0].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The division against the rule written the plain way, part by part, on walls with blocks
    /// blown loose and burned away at random: the same clusters in the same order, each with its
    /// blocks in the same order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void DivisionHandsOutThePartsThatPeelingThemOneByOneWould(int seed)
    {
        using var level = new StructureFixture().Wall(7, 3, 2).Start();
        level.Host.StepSeconds(0.15f);
        var original = level.Controller.clusters[0];
        Assert.Single(level.Controller.clusters);

        var random = new Random(seed);
        foreach (var block in original.blocks.Values)
        {
            // About a quarter of the blocks are blown loose and a further tenth destroyed. The
            // seed makes each case repeat exactly.
            double roll = random.NextDouble();
            if (roll < 0.25)
            {
                block.Explode(Vector3.Zero, ignite: false);
            }
            else if (roll < 0.35)
            {
                block.Destroy();
            }
        }

        // Slot 0 stands for the original cluster and is filled by Peel last, once it is known
        // which blocks stay.
        var expected = new List<List<Block>> { null! };
        Peel(original.blocks.Values.Where(b => !b.destroyed).ToList(), expected, 0);
        level.Controller.RecalculateBlocks();

        var actual = level.Controller.clusters.Select(c => c.blocks.Values.Select(b => b.Name).ToList()).ToList();
        Assert.Equal(expected.Select(part => part.Select(b => b.Name).ToList()).ToList(), actual);
        // Guards against a seed that leaves the wall nearly whole, where the comparison would
        // prove little.
        Assert.True(expected.Count > 3, "the wall should have fallen into several parts");
    }

    /// <summary>
    /// A wall burning away a few blocks at a time, checked after each pair: whether a cluster is
    /// found whole around its holes or divided, every cluster ends as peeling its surviving blocks
    /// part by part would leave it, new ones after the old in the order they were made. With a
    /// block a little off the grid, it and those around it find their neighbours by the physics.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void BurningAwayDividesAsPeelingTheSurvivorsWould(int seed, bool oneOffTheGrid)
    {
        var wall = new StructureFixture().Wall(8, 3, 2);
        if (oneOffTheGrid)
        {
            wall.Adjust("3.1.0", b => b.Transform.Position += new Vector3(0.02f, 0f, 0f));
        }

        using var level = wall.Start();
        level.Host.StepSeconds(0.15f);
        Assert.True(level.Controller.HoldsGoBothWays, "face neighbours name each other, on the grid or off it");
        var random = new Random(seed);
        int splits = 0;
        // Twelve rounds of two blocks take 24 of the 8 x 3 x 2 = 48, so standing blocks never run
        // out. No frame is stepped between rounds.
        for (int round = 0; round < 12; round++)
        {
            var standing = level.Controller.clusters.SelectMany(c => c.blocks.Values).Where(b => !b.destroyed).ToList();
            standing[random.Next(standing.Count)].Destroy();
            // Filtered again so that the second pick cannot fall on the block just destroyed.
            standing = standing.Where(b => !b.destroyed).ToList();
            standing[random.Next(standing.Count)].Destroy();

            // Kept apart because new clusters come after all the old ones, not directly after the
            // cluster they left.
            var kept = new List<List<Block>>();
            var added = new List<List<Block>>();
            foreach (var cluster in level.Controller.clusters)
            {
                var survivors = cluster.blocks.Values.Where(b => !b.destroyed).ToList();
                var parts = new List<List<Block>> { survivors };
                // A cluster that lost nothing this round is expected unchanged, and one with no
                // survivors is expected as an empty list; Peel needs at least one block to start
                // from.
                if (survivors.Count > 0 && survivors.Count < cluster.blocks.Count)
                {
                    Peel(survivors, parts, 0);
                }

                kept.Add(parts[0]);
                added.AddRange(parts.Skip(1));
            }

            splits += added.Count;
            level.Controller.RecalculateBlocks();
            var expected = kept.Concat(added).Select(part => part.Select(b => b.Name).ToList()).ToList();
            var actual = level.Controller.clusters.Select(c => c.blocks.Values.Select(b => b.Name).ToList()).ToList();
            Assert.Equal(expected, actual);
        }

        // Without one split, the rounds would only have compared clusters that merely shrank.
        Assert.True(splits > 0, "burning half the wall away should have parted it");
    }

    /// <summary>
    /// The part reached from the first block stays when the rest is smaller, and the rest leaves
    /// as one (divided in turn); otherwise the part leaves and the rest is divided again.
    /// </summary>
    private static void Peel(List<Block> blocks, List<List<Block>> parts, int self)
    {
        while (true)
        {
            var reached = new BlockMap();
            blocks[0].GetConnectedBlocks(reached);
            // The filter drops blocks that the walk reaches but that already belong to another
            // part. The result follows the order of the reached map, which may differ from that of
            // the given list.
            var part = reached.Values.Where(blocks.Contains).ToList();
            if (part.Count >= blocks.Count)
            {
                // Nothing is cut off, so the list is stored in its own order and not in that of
                // the walk.
                parts[self] = blocks;
                return;
            }

            var rest = blocks.Where(b => !part.Contains(b)).ToList();
            // The slot is reserved before recursing, so a part is numbered when it is cut off and
            // its own divisions come after it. Sizes 5, 3, 3 put the 5 in slot 1, the first 3 in
            // slot 2 and the last 3 in the caller's slot.
            int next = parts.Count;
            parts.Add(null!);
            if (rest.Count < part.Count)
            {
                Peel(rest, parts, next);
                parts[self] = part;
                return;
            }

            // The leaving part is divided in turn, because its first block may reach fewer blocks
            // than the one the walk began from.
            Peel(part, parts, next);
            blocks = rest;
        }
    }
}
