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
    [Fact]
    public void Blocks_on_and_off_the_grid_start_with_exactly_the_neighbours_their_query_finds()
    {
        using var level = new StructureFixture();
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                for (int z = 0; z < 2; z++)
                {
                    level.Add($"wall {x} {y} {z}", x, y, z);
                }
            }
        }

        level
            // A turned block pokes a corner towards its neighbour on the grid.
            .Add("beside turned", 6, 0, 0).Add("turned", 7, 0, 0).Adjust("turned", b => b.Transform.Rotation = EulerAngles.ToQuaternion(0, 45, 0))
            // A block off its cell touches the block on one side and not the other.
            .Add("before shifted", 9, 0, 0).Add("shifted", 10, 0, 0).Add("after shifted", 11, 0, 0).Adjust("shifted", b => b.Transform.Position = new Vector3(10.3f, 0, 0))
            // Two blocks in one cell hold each other and their neighbour.
            .Add("overlap a", 14, 0, 0).Add("overlap b", 14, 0, 0).Add("beside overlap", 15, 0, 0)
            // A small block reaches nothing beside it; one on another layer is found by no one.
            .Add("small", 18, 0, 0).Add("beside small", 19, 0, 0).Adjust("small", b => b.Transform.LocalScale = new Vector3(0.5f))
            .Add("other layer", 22, 0, 0).Add("beside other layer", 23, 0, 0).Adjust("other layer", b => b.SceneObject.Layer = Siegefire.Engine.Core.Layers.IgnoreRaycast)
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

        // The grid answered for the wall and the overlapping pair, and left the rest to the query.
        var grid = new StartNeighbourGrid([.. level.Blocks.Values]);
        Assert.Equal(level.Blocks.Count - 4, grid.BlocksOnGrid);
        Assert.True(grid.TryFind(level["wall 1 1 0"], out var inWall));
        Assert.Equal(5, inWall.Count);
        Assert.True(grid.TryFind(level["overlap b"], out _));
        Assert.False(grid.TryFind(level["beside turned"], out _));
        Assert.False(grid.TryFind(level["turned"], out _));
        Assert.False(grid.TryFind(level["after shifted"], out _));
    }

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
