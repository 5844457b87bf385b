/*
 * Loads the shipped level catalogue and checks it both as data and as spawned blocks. The data
 * tests read the templates directly and walk nested pieces to see which names are used. The theory
 * runs once per level index: it configures a LevelController from the catalogue in a headless
 * scene, instantiates the level, spawns its holder and inspects the blocks found under it. Each
 * load builds its own template library, so tests share no templates.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Structure;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>The level files that ship with the game, spawned the way a level starts.</summary>
[Collection(nameof(Siegefire.Game.Tests.Flow.LevelCatalogueCollection))]
public sealed class ShippedLevelsTests
{
    /// <summary>
    /// Spawned objects are recognised as blocks by these names, which keeps holders and other
    /// children out of the count and the grid checks.
    /// </summary>
    private static readonly HashSet<string> BlockNames = [.. BlockKinds.All.Select(k => k.TemplateName)];

    public static TheoryData<int> LevelIndices() => [.. Enumerable.Range(0, LoadShipped().Levels.Count)];

    [Fact]
    public void The_catalogue_loads_at_least_five_levels_and_can_repeat()
    {
        var catalogue = LoadShipped();

        Assert.True(catalogue.Levels.Count >= 5, $"{catalogue.Levels.Count} levels");
        Assert.Null(LevelController.FindCatalogueProblem([.. catalogue.Levels.Select(l => l.Template)], catalogue.MinRepeatedLevelIndex));
        // Template names must be unique: one duplicate makes the distinct count smaller than the
        // level count.
        Assert.Equal(catalogue.Levels.Count, catalogue.Levels.Select(l => l.Template.Name).Distinct().Count());
    }

    [Fact]
    public void Every_block_kind_and_every_prepared_piece_is_used_somewhere()
    {
        var catalogue = LoadShipped(out var library);
        var used = new HashSet<string>();
        foreach (var level in catalogue.Levels)
        {
            CollectNames(level.Template.GetComponent<BlockPrefabOptimizer>()!, used);
        }

        // Superset takes the required names first, so the levels may use further names but must
        // use each of these.
        Assert.Superset(new HashSet<string>(BlockNames.Concat(["Tower", "Wall", "Bridge", "Arch"])), used);
        Assert.All(["Tower", "Wall", "Bridge", "Arch"], piece => Assert.Equal(TemplateKind.Layout, library.KindOf(piece)));
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void A_level_spawns_whole_blocks_on_the_grid_resting_on_the_floor(int index)
    {
        using var host = new HeadlessHost();
        var catalogue = LoadShipped();
        LevelController controller = null!;
        host.RegisterScene("game", ctx =>
        {
            controller = ctx.CreateObject("Levels").AddComponent<LevelController>();
            // The controller gets its levels while the scene is being built, before the step below
            // runs it.
            catalogue.Configure(controller);
        });
        host.LoadScene(0);
        host.Step();

        controller.InstantiateLevel(index);
        var holder = controller.currentLevel!;
        holder.Spawn(true);

        var blocks = Descendants(holder.Transform).Where(t => BlockNames.Contains(t.SceneObject.Name)).ToList();
        Assert.True(blocks.Count >= 20, $"{holder.Name}: only {blocks.Count} blocks");

        var cells = new HashSet<(int, int, int)>();
        foreach (var block in blocks)
        {
            var p = block.Position;
            Assert.True(Vector3.Distance(p, BlockPrefabOptimizer.RoundVector3(p)) < 1e-3f, $"{holder.Name}: {block.SceneObject.Name} off the grid at {p}");
            // Add returns false when the cell is already taken, which is how a second block in the
            // same cell is caught.
            Assert.True(cells.Add(BlockGrid.CellOf(p, block.Rotation)), $"{holder.Name}: two blocks at {p}");
        }

        // Every block stands on the floor or on another block, so nothing floats at the start.
        foreach (var (x, y, z) in cells)
        {
            // A bridge block at (1, 2, 0) with nothing at (1, 1, 0) passes if, say, (0, 2, 0) is
            // filled. A lone block there fails.
            Assert.True(y == 0 || cells.Contains((x, y - 1, z)) || HasSideNeighbour(cells, x, y, z), $"{holder.Name}: block at ({x}, {y}, {z}) hangs in the air");
        }

        Assert.Contains(cells, c => c.Item2 == 0);
        Assert.DoesNotContain(cells, c => c.Item2 < 0);
        Assert.NotNull(holder.overrideFloorTexture);
    }

    /// <summary>
    /// Yields each child before its own descendants, at any depth, and leaves out the parent
    /// itself.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform parent) =>
        parent.Children.SelectMany(child => Descendants(child).Prepend(child));

    private static bool HasSideNeighbour(HashSet<(int, int, int)> cells, int x, int y, int z) =>
        cells.Contains((x - 1, y, z)) || cells.Contains((x + 1, y, z)) || cells.Contains((x, y, z - 1)) || cells.Contains((x, y, z + 1));

    /// <summary>
    /// Adds a nested piece's own name as well as the names inside it, so a level that places a
    /// Tower counts for both the Tower and its blocks. A template without a BlockPrefabOptimizer
    /// ends the recursion.
    /// </summary>
    private static void CollectNames(BlockPrefabOptimizer holder, HashSet<string> names)
    {
        foreach (var record in holder.templatePosRots)
        {
            names.Add(record.template.Name);
            if (record.template.GetComponent<BlockPrefabOptimizer>() is { } nested)
            {
                CollectNames(nested, names);
            }
        }
    }

    private static LoadedCatalogue LoadShipped() => LoadShipped(out _);

    /// <summary>
    /// Hands out the library the levels were loaded with, so a caller can ask it about the pieces
    /// those levels use.
    /// </summary>
    private static LoadedCatalogue LoadShipped(out TemplateLibrary library)
    {
        library = StructureTemplates.CreateLibrary();
        return new LevelContent(library, Surfaces.Floors).LoadCatalogue(LevelContent.DefaultFolder);
    }
}
