/*
 * Checks how BlockPrefabOptimizer.Spawn turns a layout's recorded placements into child objects,
 * and how RoundVector3 treats halves. Holder builds a template that carries the records, Live
 * instantiates it into the host's world, and the test then calls Spawn on that live copy and reads
 * the children of its transform. The constructor has to load a scene first, since Live works in
 * host.World. xUnit makes a new instance of the class for each test, so no host or spawned object
 * is shared between tests.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

public sealed class LayoutSpawnTests : IDisposable
{
    private static readonly Quaternion QuarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    private readonly HeadlessHost host = new();

    public LayoutSpawnTests()
    {
        host.RegisterScene("empty", _ => { });
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void An_empty_layout_spawns_nothing_and_leaves_its_object_alone()
    {
        var holder = Live(Holder("Level"));
        holder.Transform.LocalPosition = new Vector3(2, 0, 3);

        holder.Spawn(true);

        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Equal(new Vector3(2, 0, 3), holder.Transform.Position);
    }

    [Fact]
    public void Records_become_children_in_list_order_at_their_local_poses()
    {
        var stone = new SceneObject("Stone");
        var wood = new SceneObject("Wood");
        var template = Holder("Level",
            new PrefabPosRot(wood, new Vector3(0, 1, 0), Quaternion.Identity, 0),
            new PrefabPosRot(stone, new Vector3(0, 0, 0), Quaternion.Identity, 7),
            new PrefabPosRot(stone, new Vector3(1, 0, 0), QuarterTurn, 0));
        var holder = Live(template);
        // The live copy moves before Spawn, so the world positions below are 10 plus the recorded
        // x: (0, 1, 0) ends at (10, 1, 0) and (1, 0, 0) at (11, 0, 0).
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);

        holder.Spawn(true);

        var children = holder.Transform.Children;
        // Wood comes before the two stones, so sorting by name or grouping by template in a
        // different order would fail here.
        Assert.Equal(["Wood", "Stone", "Stone"], children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(10, 1, 0), children[0].Position);
        Assert.Equal(new Vector3(11, 0, 0), children[2].Position);
        Assert.Equal(QuarterTurn, children[2].LocalRotation);
        Assert.All(children, c => Assert.False(c.SceneObject.IsTemplate));
    }

    [Fact]
    public void A_nested_layout_spawns_its_own_records_and_is_placed_as_one_piece()
    {
        var block = new SceneObject("Wood");
        var tower = Holder("Tower",
            new PrefabPosRot(block, new Vector3(0, 0, 0), Quaternion.Identity, 0),
            new PrefabPosRot(block, new Vector3(1, 0, 0), Quaternion.Identity, 0));
        tower.Transform.LocalPosition = new Vector3(50, 50, 50); // the record's pose wins over the template's
        var level = Live(Holder("Level", new PrefabPosRot(tower, new Vector3(4, 0, 0), QuarterTurn, 0)));

        level.Spawn(true);

        var nested = Assert.Single(level.Transform.Children);
        Assert.Equal("Tower", nested.SceneObject.Name);
        Assert.Equal(new Vector3(4, 0, 0), nested.Position);
        Assert.Equal(2, nested.ChildCount);
        // The records keep their unrotated local poses; the quarter turn sits on the nested object
        // alone and reaches the blocks through the parent transform.
        Assert.Equal(new Vector3(0, 0, 0), nested.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(1, 0, 0), nested.GetChild(1).LocalPosition);

        // Turned a quarter about y, the piece's x axis points along -z.
        AssertClose(new Vector3(4, 0, -1), nested.GetChild(1).Position);

        // The nested template itself was not spawned into.
        Assert.Equal(0, tower.Transform.ChildCount);
    }

    [Fact]
    public void Spawning_twice_creates_the_content_twice()
    {
        var holder = Live(Holder("Level", new PrefabPosRot(new SceneObject("Straw"), Vector3.Zero, Quaternion.Identity, 0)));

        holder.Spawn(true);
        // The second call passes the other flag value, so the count shows that neither value
        // clears or skips what is already there.
        holder.Spawn(false);

        Assert.Equal(2, holder.Transform.ChildCount);
    }

    [Fact]
    public void A_record_without_a_template_is_refused_naming_the_layout_and_the_record()
    {
        // The default record has no template and sits at index 1. The message counts from zero, so
        // "placement 1" is the second record.
        var holder = Live(Holder("Broken", new PrefabPosRot(new SceneObject("Stone"), Vector3.Zero, Quaternion.Identity, 0), default));

        var error = Assert.Throws<InvalidOperationException>(() => holder.Spawn(true));
        Assert.Equal("layout 'Broken': placement 1 names no template", error.Message);
    }

    /// <summary>
    /// Each component is rounded by itself: 0.5 goes to 0, 1.5 to 2 and -2.5 to -2, while 0.49 and
    /// 3.51 simply go to the nearest whole number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, -2.5f, 0f, 2f, -2f)]
    [InlineData(2.5f, -1.5f, 0.49f, 2f, -2f, 0f)]
    [InlineData(-0.5f, 3.51f, 7f, 0f, 4f, 7f)]
    public void Rounding_takes_halves_to_the_even_neighbour(float x, float y, float z, float ex, float ey, float ez)
    {
        var rounded = BlockPrefabOptimizer.RoundVector3(new Vector3(x, y, z));

        Assert.Equal(new Vector3(ex, ey, ez), rounded);
    }

    /// <summary>
    /// Appends the records in the order given, which the order tests rely on. The result is a
    /// template outside any world; pass it to Live before spawning.
    /// </summary>
    internal static SceneObject Holder(string name, params PrefabPosRot[] records)
    {
        var template = new SceneObject(name);
        template.AddComponent<BlockPrefabOptimizer>().templatePosRots.AddRange(records);
        return template;
    }

    /// <summary>
    /// Turning a vector by a float quaternion leaves tiny residues where zeros are expected, so
    /// positions are compared by distance and not exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Returns the component of the instantiated copy, not the template's. The template must carry
    /// a BlockPrefabOptimizer, as those from Holder do.
    /// </summary>
    private BlockPrefabOptimizer Live(SceneObject template) =>
        host.World.Instantiate(template).GetComponent<BlockPrefabOptimizer>()!;
}
