using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>
/// The face neighbours a level's blocks start with come from a grid of the layout where the
/// blocks stand on it, and from the overlap query elsewhere: either way they must be exactly
/// what each block's own query finds, in the query's order.
/// </summary>
public sealed class StartNeighbourTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blocks_on_and_off_the_grid_start_with_exactly_the_neighbours_their_query_finds(bool spreadOut)
    {
        using var level = new StructureFixture();
        if (spreadOut)
        {
            // A pair far behind the rest: the layout's box is too big to keep cell by cell.
            level.Add("far", 30, 0, 100).Add("beside far", 31, 0, 100);
        }

        level.Wall(4, 3, 2)
            // A turned block pokes a corner towards its neighbour on the grid.
            .Add("beside turned", 6, 0, 0).Add("turned", 7, 0, 0).Adjust("turned", b => b.Transform.Rotation = EulerAngles.ToQuaternion(0, 45, 0))
            // A block off its cell touches the block on one side and not the other.
            .Add("before shifted", 9, 0, 0).Add("shifted", 10, 0, 0).Add("after shifted", 11, 0, 0).Adjust("shifted", b => b.Transform.Position = new Vector3(10.3f, 0, 0))
            // Two blocks in one cell hold each other and their neighbour.
            .Add("overlap a", 14, 0, 0).Add("overlap b", 14, 0, 0).Add("beside overlap", 15, 0, 0)
            // A small block reaches nothing beside it; one on another layer is found by no one.
            .Add("small", 18, 0, 0).Add("beside small", 19, 0, 0).Adjust("small", b => b.Transform.LocalScale = new Vector3(0.5f))
            .Add("other layer", 22, 0, 0).Add("beside other layer", 23, 0, 0).Adjust("other layer", b => b.SceneObject.Layer = Siegefire.Engine.Core.Layers.IgnoreRaycast)
            // A block a little off its cell stands on one that is on it, and is found from below.
            .Add("under raised", 26, 0, 0).Add("raised", 26, 1, 0).Adjust("raised", b => b.Transform.Position = new Vector3(26.02f, 1, 0))
            .Start();

        foreach (var block in level.Blocks.Values)
        {
            AssertStartsWithWhatItsQueryFinds(block);
        }

        Assert.Contains(level["turned"], Names(level["beside turned"]));
        Assert.Equal(["after shifted"], Names(level["shifted"]).Select(b => b.Name));
        Assert.Equal(["overlap b", "beside overlap"], Names(level["overlap a"]).Select(b => b.Name));
        Assert.Empty(level["small"].StartConnectedBlocks);
        Assert.Empty(level["beside other layer"].StartConnectedBlocks);
        Assert.Equal(["raised"], Names(level["under raised"]).Select(b => b.Name));
        if (spreadOut)
        {
            Assert.Equal(["beside far"], Names(level["far"]).Select(b => b.Name));
        }

        // The grid answered for the wall and the overlapping pair, and left the rest to the query.
        List<Block> all = [.. level.Blocks.Values];
        var grid = new StartNeighbourGrid(all);
        Assert.Equal(level.Blocks.Count - 5, grid.BlocksOnGrid);
        Assert.True(grid.TryFind(all.IndexOf(level["1.1.0"]), out var inWall));
        Assert.Equal(5, inWall.Count);
        Assert.True(grid.TryFind(all.IndexOf(level["overlap b"]), out _));
        Assert.False(grid.TryFind(all.IndexOf(level["beside turned"]), out _));
        Assert.False(grid.TryFind(all.IndexOf(level["turned"]), out _));
        Assert.False(grid.TryFind(all.IndexOf(level["after shifted"]), out _));
    }

    [Fact]
    public void Separate_structures_on_the_grid_make_the_clusters_masses_and_bodies_they_make_when_every_block_asks_the_physics()
    {
        // Moved off the grid by a fraction of a block, every block asks the physics, which
        // takes in all the colliders as fixed bodies first: the way every level once started.
        var onGrid = Level(Vector3.Zero);

        // Read before the next level starts: the running level is the last one started.
        string firstRun = WorldStateHash.Compute(onGrid.Fixture.World);
        var offGrid = Level(new Vector3(0.3f, 0f, 0.3f));
        using var a = onGrid.Fixture;
        using var b = offGrid.Fixture;
        Assert.Equal(0, new StartNeighbourGrid([.. b.Blocks.Values]).BlocksOnGrid);

        Assert.Equal(Clusters(a, Vector3.Zero), Clusters(b, offGrid.Offset));
        Assert.Equal(7, Clusters(a, Vector3.Zero).Count);
        Assert.Equal(a.World.Physics.BodyCount, b.World.Physics.BodyCount);
        foreach (var (name, block) in a.Blocks)
        {
            Assert.Equal(Names(block).Select(n => n.Name), Names(b[name]).Select(n => n.Name));
        }

        // The same level started twice plays the same.
        var again = Level(Vector3.Zero);
        using var c = again.Fixture;
        Assert.Equal(firstRun, WorldStateHash.Compute(c.World));
    }

    /// <summary>Two towers, a wall in three parts, a lone block and an arch, on a floor.</summary>
    private static (StructureFixture Fixture, Vector3 Offset) Level(Vector3 offset)
    {
        var level = new StructureFixture();
        void Add(string name, float x, float y, float z) => level.Add(name, x + offset.X, y + offset.Y, z + offset.Z);
        for (int y = 0; y < 4; y++)
        {
            Add($"tower a {y}", 0, y, 0);
            Add($"tower b {y}", 3, y, 0);
        }

        for (int x = 6; x < 12; x++)
        {
            for (int y = 0; y < 2; y++)
            {
                Add($"wall {x} {y}", x, y, x == 9 ? 2 : 0);
            }
        }

        Add("lone", 14, 0, 3);
        foreach (var (x, y) in new[] { (17, 0), (17, 1), (18, 2), (19, 2), (20, 1), (20, 0), (17, 2), (20, 2) })
        {
            Add($"arch {x} {y}", x, y, 0);
        }

        level.Start();
        level.Host.StepSeconds(0.5f);
        return (level, offset);
    }

    /// <summary>Each active cluster as its blocks' names, its mass and where it stands (less the offset), in a stable order.</summary>
    private static List<string> Clusters(StructureFixture level, Vector3 offset) =>
        [.. level.Controller.clusters
            .Where(c => c.SceneObject.ActiveSelf)
            .Select(c => string.Join(",", c.blocks.Values.Select(b => b.Name).Order()) +
                         FormattableString.Invariant($" mass {c.rb!.Mass} at {Rounded(c.Transform.Position - offset)}"))
            .Order()];

    private static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_block_of_a_shipped_level_starts_with_exactly_the_neighbours_its_query_finds(string file)
    {
        var content = new GameContent();
        var level = content.Levels.LoadLevel(file);
        using var run = new ReplayWorld(content, new Attempt { Level = LevelIdentity.OfFile(file), Seed = 1 }, level.Template);
        run.Step();
        var controller = BlockController.instance!;
        Assert.Same(run.World, controller.World);
        Assert.NotEmpty(controller.Blocks.Values);
        foreach (var block in controller.Blocks.Values)
        {
            AssertStartsWithWhatItsQueryFinds(block);
        }
    }

    public static TheoryData<string> ShippedLevels() => [.. new GameContent().Catalogue.Levels.Select(l => l.Definition.File)];

    private static IEnumerable<Block> Names(Block block) => block.StartConnectedBlocks.Select(n => n.block);

    private static void AssertStartsWithWhatItsQueryFinds(Block block)
    {
        var queried = block.GetCloseByColliders()
            .Select(c => c.SceneObject.GetComponent<Block>())
            .OfType<Block>()
            .Select(n => (n, Vector3.DistanceSquared(n.Transform.Position, block.Transform.Position)))
            .ToList();
        var started = block.StartConnectedBlocks.Select(n => (n.block, n.sqrDistance)).ToList();
        Assert.True(
            queried.Count == started.Count && queried.Zip(started).All(p => p.First.Item1 == p.Second.Item1 && MathF.Abs(p.First.Item2 - p.Second.Item2) < 1e-3f),
            $"{block.Name}: started with [{string.Join(", ", started.Select(s => s.Item1.Name))}], its query finds [{string.Join(", ", queried.Select(q => q.Item1.Name))}]");
    }
}
