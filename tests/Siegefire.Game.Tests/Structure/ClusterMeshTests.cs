using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>
/// The merged meshes of clusters, checked against the faces a player must see: every face
/// of a standing block that no other intact block of its cluster touches is drawn exactly
/// once, by the merged mesh or by the block itself, and no other face is drawn.
/// </summary>
public sealed class ClusterMeshTests
{
    [Theory]
    [InlineData(4, 4, 1, 48)]
    [InlineData(4, 2, 3, 52)]
    [InlineData(20, 1, 1, 82)]
    public void A_structure_draws_its_outer_faces_once_and_none_between_its_blocks(int width, int height, int depth, int outerFaces)
    {
        using var host = Level(Cells(width, height, depth));

        var drawn = DrawnFaces(host);

        Assert.Equal(outerFaces, drawn.Merged.Count);
        Assert.Empty(drawn.ByThemselves);
        AssertDrawnAsExpected(host, drawn);
    }

    [Fact]
    public void A_burning_block_draws_itself_and_its_neighbours_show_the_faces_it_covered()
    {
        using var host = Level(Cells(4, 4, 1));
        DrawnFaces(host);
        var corner = Blocks(host).Single(b => Vector3.Distance(b.Transform.Position, new Vector3(0f, 0f, 0f)) < 0.01f);

        corner.Ignite(igniteImmediately: true, withFX: false);
        host.Step();
        var drawn = DrawnFaces(host);

        // Its two neighbours' faces toward it show; its own four outer faces are drawn by itself.
        Assert.Equal(48 - 4 + 2, drawn.Merged.Count);
        Assert.Equal(6, drawn.ByThemselves.Count);
        AssertDrawnAsExpected(host, drawn);
    }

    [Fact]
    public void A_block_that_burns_away_leaves_its_neighbours_faces_and_no_hole()
    {
        using var host = Level(Cells(4, 4, 1));
        DrawnFaces(host);
        var middle = Blocks(host).Single(b => Vector3.Distance(b.Transform.Position, new Vector3(1f, 1f, 0f)) < 0.01f);

        middle.Destroy();
        host.Step();
        var drawn = DrawnFaces(host);

        // The four faces round the hole show; the block's own front and back are gone.
        Assert.Equal(48 - 2 + 4, drawn.Merged.Count);
        Assert.Empty(drawn.ByThemselves);
        AssertDrawnAsExpected(host, drawn);
    }

    [Fact]
    public void A_split_structure_draws_both_halves_each_with_the_faces_at_the_cut()
    {
        // Two slabs of four by four joined by one column; the column goes and the halves part.
        using var host = Level(Cells(9, 4, 1));
        DrawnFaces(host);
        foreach (var block in Blocks(host).Where(b => MathF.Abs(b.Transform.Position.X - 4f) < 0.01f).ToList())
        {
            block.Destroy();
        }

        host.StepSeconds(0.3f);
        var drawn = DrawnFaces(host);

        var halves = host.World.FindObjectsOfType<ClusterMesh>().Where(m => m.Enabled && m.MergedBlocks > 0).ToList();
        Assert.Equal(2, halves.Count);
        Assert.All(halves, m => Assert.Equal(16, m.MergedBlocks));
        Assert.Equal(2 * 48, drawn.Merged.Count);
        AssertDrawnAsExpected(host, drawn);
    }

    [Fact]
    public void A_small_cluster_leaves_its_blocks_to_draw_themselves()
    {
        using var host = Level(Cells(3, 3, 1));

        var drawn = DrawnFaces(host);

        Assert.Empty(drawn.Merged);
        Assert.Equal(9 * 6, drawn.ByThemselves.Count);
    }

    private static List<Vector3> Cells(int width, int height, int depth)
    {
        var cells = new List<Vector3>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                for (int z = 0; z < depth; z++)
                {
                    cells.Add(new Vector3(x, y, z));
                }
            }
        }

        return cells;
    }

    private static HeadlessHost Level(IEnumerable<Vector3> cells) => PlanksLevel.Load(cells.Select(c => (c, Quaternion.Identity)));

    private static List<Block> Blocks(HeadlessHost host) =>
        host.World.FindObjectsOfType<Block>().Where(b => !b.destroyed).ToList();

    /// <summary>Collects what a backend would draw this frame and answers the world centres of the faces drawn.</summary>
    private static (List<Vector3> Merged, List<Vector3> ByThemselves) DrawnFaces(HeadlessHost host)
    {
        var merged = new List<Vector3>();
        var items = new List<RenderItem>();
        foreach (var clusterMesh in host.World.FindObjectsOfType<ClusterMesh>().Where(m => m.Enabled && m.SceneObject.ActiveInHierarchy))
        {
            items.Clear();
            clusterMesh.CollectItems(items);
            foreach (var item in items)
            {
                // Each face is a quad of four corners of its own.
                var triangles = item.Mesh.GetSubMeshTriangles(item.SubMesh);
                for (int t = 0; t < triangles.Count; t += 6)
                {
                    var corners = triangles.Skip(t).Take(6).Distinct().Select(i => Vector3.Transform(item.Mesh.Vertices[i], item.LocalToWorld)).ToList();
                    Assert.Equal(4, corners.Count);
                    merged.Add(corners.Aggregate(Vector3.Zero, (s, c) => s + c) / 4f);
                }
            }
        }

        // Whatever else draws a block's faces: the block's own renderer, or its faces' objects.
        var byThemselves = new List<Vector3>();
        var registry = RenderRegistry.Of(host.World);
        for (int i = 0; i < registry.Renderers.Count; i++)
        {
            var renderer = registry.Renderers[i];
            bool blockFaces = renderer is BlockFaces || renderer.Transform.Parent?.SceneObject.GetComponent<Block>() != null;
            if (renderer.DrawnBy != null || !blockFaces)
            {
                continue;
            }

            items.Clear();
            renderer.CollectItems(items);
            foreach (var item in items)
            {
                var centre = item.Mesh.Vertices.Aggregate(Vector3.Zero, (sum, v) => sum + v) / item.Mesh.Vertices.Count;
                byThemselves.Add(Vector3.Transform(centre, item.LocalToWorld));
            }
        }

        return (merged, byThemselves);
    }

    /// <summary>
    /// Every face of a standing block whose place is not shared with a face of another intact
    /// block of the same cluster is drawn once; nothing else is drawn.
    /// </summary>
    private static void AssertDrawnAsExpected(HeadlessHost host, (List<Vector3> Merged, List<Vector3> ByThemselves) drawn)
    {
        var blocks = Blocks(host);
        bool Intact(Block b) => !b.IsBurning && !b.destroyed;
        var expected = new List<Vector3>();
        foreach (var block in blocks)
        {
            var t = block.Transform;
            foreach (var outward in new[] { -t.Up, t.Up, -t.Forward, t.Forward, -t.Right, t.Right })
            {
                var face = block.Center() + (0.5f * outward);
                bool covered = Intact(block) && blocks.Any(o => o != block && Intact(o) && o.cluster == block.cluster && Vector3.Distance(o.Center(), block.Center() + outward) < 0.01f);
                if (!covered)
                {
                    expected.Add(face);
                }
            }
        }

        static string Key(Vector3 v) => $"{MathF.Round(v.X, 2) + 0f:0.00} {MathF.Round(v.Y, 2) + 0f:0.00} {MathF.Round(v.Z, 2) + 0f:0.00}";
        var drawnKeys = drawn.Merged.Concat(drawn.ByThemselves).Select(Key).Order().ToList();
        Assert.Equal(expected.Select(Key).Order().ToList(), drawnKeys);
    }
}
