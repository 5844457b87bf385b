/*
 * Tests how a block's faces pass from one shared renderer to six objects of their own, and what is
 * drawn once the block burns. Each test loads a level with a single block and compares the
 * renderers registered with the world before or after the change. Reading the block's sides is
 * what brings about the split, so anything about the shared renderer's items has to be collected
 * first.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>
/// The game's blocks draw their six faces with one renderer until a face needs an object of
/// its own: the faces must look the same either way, and burning must find them as sides.
/// </summary>
public sealed class BlockFacesTests
{
    [Fact]
    public void The_faces_drawn_together_are_drawn_where_and_as_their_own_objects_draw_them()
    {
        // Turned and off the origin, so that a face pose composed the wrong way round shows.
        using var host = Level(new Vector3(3f, 2f, -4f), Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f));
        var block = host.World.FindObjectOfType<Block>()!;
        var together = block.GetComponent<BlockFaces>()!;
        var before = Items(together);

        var sides = block.Sides;

        // The order matters beyond the names: the loop below pairs items by index, and the flame
        // counts in the burning test rely on bottom coming first.
        Assert.Equal(["bottom", "top", "front", "back", "left", "right"], sides.Select(s => s.SceneObject.Name));
        Assert.All(sides, s => Assert.Same(block.Transform, s.Parent));
        // A second read must return the sides already made, not another six.
        Assert.Same(sides[0], block.Sides[0]);
        Assert.Equal(6, block.Transform.ChildCount);
        var drawn = Drawn(host);
        // The shared renderer has to leave the registry when the separate ones enter it, or each
        // face would be drawn twice.
        Assert.DoesNotContain(together, drawn);
        Assert.All(sides, s => Assert.Contains(s.SceneObject.GetComponent<MeshRenderer>()!, drawn));
        var after = sides.SelectMany(s => Items(s.SceneObject.GetComponent<MeshRenderer>()!)).ToList();
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Same(before[i].Mesh, after[i].Mesh);
            Assert.Same(before[i].Material, after[i].Material);
            Assert.Equal(before[i].CastShadows, after[i].CastShadows);
            AssertClose(before[i].LocalToWorld, after[i].LocalToWorld);
        }
    }

    [Fact]
    public void A_block_burning_with_flames_lights_its_upper_faces_and_shows_debris_in_its_material()
    {
        using var host = Level(Vector3.Zero, Quaternion.Identity);
        var block = host.World.FindObjectOfType<Block>()!;
        var material = block.GetComponent<BlockFaces>()!.SharedMaterial;

        block.Ignite(igniteImmediately: true, withFX: true);
        host.StepSeconds(0.1f);

        var sides = block.Sides;
        Assert.Equal(6, sides.Count);
        // Zero is for the bottom; the top and the four upright faces carry one flame each.
        Assert.Equal([0, 1, 1, 1, 1, 1], sides.Select(s => s.Children.Count(c => c.SceneObject.GetComponentInChildren<ParticleEffect>() != null)));
        var drawn = Drawn(host);
        // Once the block burns, neither the shared renderer nor the six faces are drawn, because
        // the debris takes their place. It must use the block's own material, or the change would
        // show.
        Assert.DoesNotContain(block.GetComponent<BlockFaces>()!, drawn);
        Assert.All(sides, s => Assert.DoesNotContain(s.SceneObject.GetComponent<MeshRenderer>()!, drawn));
        var debris = block.GetComponentInChildren<ShutteredCube>()!;
        var debrisMaterials = debris.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).Distinct().ToList();
        Assert.Contains(material, debrisMaterials);
    }

    private static List<Renderer> Drawn(HeadlessHost host)
    {
        var renderers = RenderRegistry.Of(host.World).Renderers;
        return [.. Enumerable.Range(0, renderers.Count).Select(i => renderers[i])];
    }

    private static List<RenderItem> Items(Renderer renderer)
    {
        var items = new List<RenderItem>();
        renderer.CollectItems(items);
        return items;
    }

    /// <summary>
    /// Compares entry by entry within 0.00001, since the two ways of composing the pose may round
    /// differently.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-5f, $"entry {row},{column}: {expected} against {actual}");
            }
        }
    }

    private static HeadlessHost Level(Vector3 position, Quaternion rotation) => PlanksLevel.Load([(position, rotation)]);
}
