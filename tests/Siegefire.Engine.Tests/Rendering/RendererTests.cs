/*
 * Checks renderers in a headless world: their bounds, who owns which material slot, which of them
 * the registry lists and what they hand over for drawing. Most tests start from a unit cube made
 * by a helper. The material tests depend on the difference between reading the shared material,
 * which leaves the slots alone, and reading the renderer's own, which puts a private instance into
 * the slot. The drawing tests collect items into a list and compare their materials, submeshes and
 * transforms.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class RendererTests
{
    private static MeshRenderer MakeCube(HeadlessHost host, Material material, string name = "Cube")
    {
        var obj = host.World.CreateObject(name);
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Cube();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Bounds_FollowPositionScaleAndRotation()
    {
        using var host = new HeadlessHost();
        var cube = MakeCube(host, new Material("M", Color.White));
        cube.Transform.Position = new Vector3(1f, 2f, 3f);
        cube.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(new Vector3(2f, 1f, 1f), cube.Bounds.Size);
        Assert.Equal(new Vector3(1f, 2f, 3f), cube.Bounds.Center);

        cube.Transform.LocalScale = Vector3.One;
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // A unit square turned by 45 degrees spans its diagonal, about 1.4142, so the box grows
        // along X and Z and keeps its height of 1 along the turning axis.
        float diagonal = MathF.Sqrt(2f);
        Assert.Equal(diagonal, cube.Bounds.Size.X, 4);
        Assert.Equal(1f, cube.Bounds.Size.Y, 4);
        Assert.Equal(diagonal, cube.Bounds.Size.Z, 4);
    }

    [Fact]
    public void PerRendererMaterial_IsAnInstanceThatLeavesTheSharedOneAlone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Ground", Color.White);
        var a = MakeCube(host, shared, "A");
        var b = MakeCube(host, shared, "B");

        // The first read makes the instance and stores it in the slot. Later reads return the same
        // one, and the shared getter now returns it too, while the other renderer keeps the
        // original.
        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void SharedMaterials_IsACopyOfTheSlots()
    {
        using var host = new HeadlessHost();
        var m0 = new Material("A", Color.White);
        var m1 = new Material("B", Color.Black);
        var r = MakeCube(host, m0);
        r.SharedMaterials = [m0, m1];

        var list = r.SharedMaterials;
        // This changes only the returned array. A slot changes when the array is assigned back, as
        // the last two steps show.
        list[0] = m1;

        Assert.Same(m0, r.SharedMaterials[0]);
        r.SharedMaterials = list;
        Assert.Same(m1, r.SharedMaterials[0]);
    }

    [Fact]
    public void Instantiate_CopiesTheSlotsButSharesTheMaterials()
    {
        using var host = new HeadlessHost();
        var material = new Material("Wood", Color.White);
        var template = new SceneObject("Block");
        var r = template.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Cube();
        r.SharedMaterials = [material, material];

        var copy = host.World.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Setting the single material touches the first slot only, so the copy's second slot still
        // holds the wood and the template keeps both.
        copy.SharedMaterial = null;

        Assert.Same(material, r.SharedMaterial);
        Assert.Same(r.mesh, copy.mesh);
        Assert.Same(material, copy.SharedMaterials[1]);
    }

    /// <summary>Copies share their original's slots until one of them changes a slot: the change is that one's alone.</summary>
    [Theory]
    [InlineData("the original's slot set", 0)]
    [InlineData("the copy's slot set", 1)]
    [InlineData("the second copy's slot set", 2)]
    [InlineData("the copy of the copy's slot set", 3)]
    [InlineData("the original's own instance taken", 4)]
    [InlineData("the copy's own instance taken", 5)]
    public void A_slot_changed_on_one_of_a_template_and_its_copies_changes_on_that_one_only(string change, int changed)
    {
        using var host = new HeadlessHost();
        var wood = new Material("Wood", Color.White);
        var stone = new Material("Stone", Color.Black);
        var template = new SceneObject("Block");
        template.AddComponent<MeshRenderer>().SharedMaterial = wood;
        var copy = host.World.Instantiate(template);
        var second = host.World.Instantiate(template);
        var copyOfCopy = host.World.Instantiate(copy);
        // The order is what the test data's numbers refer to: template, copy, second copy, copy of
        // the copy.
        var all = new[] { template, copy, second, copyOfCopy }.Select(o => o.GetComponent<MeshRenderer>()!).ToArray();

        var target = all[changed % 4];
        // Cases 4 and 5 wrap round to renderers 0 and 1. For them reading the property is itself
        // the change, as it puts a new instance into the slot, so it has to happen before the loop
        // compares.
        var expected = changed < 4 ? stone : target.Material;
        if (changed < 4)
        {
            target.SharedMaterial = stone;
        }

        for (int i = 0; i < all.Length; i++)
        {
            // Comparing by reference matters, because an instance looks the same as the wood it
            // was made from.
            Assert.True(ReferenceEquals(all[i] == target ? expected : wood, all[i].SharedMaterial), $"{change}: renderer {i} wears {all[i].SharedMaterial?.Name}");
        }
    }

    [Fact]
    public void Registry_ListsOnlyEnabledRenderersOfActiveObjects()
    {
        using var host = new HeadlessHost();
        var material = new Material("M", Color.White);
        var a = MakeCube(host, material, "A");
        var b = MakeCube(host, material, "B");
        var c = MakeCube(host, material, "C");
        var registry = RenderRegistry.Of(host.World);
        Assert.Equal(3, registry.Renderers.Count);

        // The two ways of dropping out are tried on different renderers, and the registry fetched
        // earlier must reflect both without being asked for again.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.Equal([c], registry.Renderers);

        host.World.Destroy(c.SceneObject);
        host.Step();
        // Enabling the first renderer again brings it back, while the second stays out because its
        // object is still inactive.
        a.Enabled = true;
        Assert.Equal([a], registry.Renderers);
    }

    [Fact]
    public void SubMeshes_EachWearTheirOwnSlotAndMissingSlotsDrawNothing()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("Debris");
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Box(Vector3.One, facePerSubMesh: true);
        // Five materials for six faces leave the last submesh without a slot, so five items are
        // expected and the sixth face is skipped.
        var faces = Enumerable.Range(0, 5).Select(i => new Material($"Face {i}", Color.White)).ToArray();
        r.SharedMaterials = faces;
        var items = new List<RenderItem>();

        r.CollectItems(items);

        Assert.Equal(6, r.mesh.SubMeshCount);
        Assert.Equal(faces, items.Select(i => i.Material));
        Assert.Equal([0, 1, 2, 3, 4], items.Select(i => i.SubMesh));
    }

    [Fact]
    public void SkinnedRenderer_PartsFollowTheirBonesAndShareOneMaterial()
    {
        using var host = new HeadlessHost();
        var body = host.World.CreateObject("Human");
        var arm = host.World.CreateObject("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.parts = [new BonePart { bone = body.Transform, mesh = MeshFactory.Cube() }, new BonePart { bone = arm.Transform, mesh = MeshFactory.Cube() }];
        var alive = new Material("Enemy", Color.Red);
        var dead = new Material("Dead", Color.Gray);
        skin.SharedMaterial = alive;

        // One assignment after the parts are set must reach both of them, with no part left
        // wearing the earlier material.
        skin.SharedMaterial = dead;
        var items = new List<RenderItem>();
        skin.CollectItems(items);

        Assert.All(items, i => Assert.Same(dead, i.Material));
        Assert.Equal(new Vector3(0f, 3f, 0f), items[1].LocalToWorld.Translation);
        // The body's cube spans -0.5 to 0.5 and the arm's, 3 higher, spans 2.5 to 3.5, so the
        // joint box is 4 high.
        Assert.Equal(4f, skin.Bounds.Size.Y, 4);
    }
}
