/*
 * Builds a small physics level for tests through chained calls. Add, Wall, Row and Adjust only
 * record what is wanted; Start then registers a scene that creates the floor, the blocks, the
 * adjustments and last the controller, loads it and runs one step. Controller and the blocks by
 * name are therefore available only after Start. Explosion templates are made apart from the
 * scene, and Detonate places copies of them in the world.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>
/// A small level built by code: blocks at grid cells (pivot at the bottom-face centre,
/// a box collider on "Default", six faces), a floor, and a block controller.
/// </summary>
internal sealed class StructureFixture : IDisposable
{
    /// <summary>
    /// Kept in the order of the Add calls, which is the order the blocks are created in.
    /// </summary>
    private readonly List<(Vector3 Cell, float Sensitivity, string Name, bool Explosive)> cells = [];
    private readonly List<(string Name, Action<Block> Change)> adjustments = [];

    public StructureFixture()
    {
        Host = new HeadlessHost { FrameTime = 0.02f };
        Explosion = MakeExplosionTemplate(4f, 0.5f, ignite: true);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public BlockController Controller { get; private set; } = null!;

    public ExplosionObject Explosion { get; }

    /// <summary>
    /// Filled by Start. When two cells share a name both blocks are created, but the later one
    /// takes the entry.
    /// </summary>
    public Dictionary<string, Block> Blocks { get; } = [];

    public StructureFixture Add(string name, float x, float y, float z, float sensitivity = 0.5f, bool explosive = false)
    {
        cells.Add((new Vector3(x, y, z), sensitivity, name, explosive));
        return this;
    }

    /// <summary>Changes a block as the level is built, before anything starts (turn it, scale it, move it off the grid).</summary>
    public StructureFixture Adjust(string name, Action<Block> change)
    {
        adjustments.Add((name, change));
        return this;
    }

    /// <summary>A solid wall from the origin, each block named by its cell ("x.y.z").</summary>
    public StructureFixture Wall(int length, int height, int depth)
    {
        for (int x = 0; x < length; x++)
        {
            for (int y = 0; y < height; y++)
            {
                for (int z = 0; z < depth; z++)
                {
                    Add($"{x}.{y}.{z}", x, y, z);
                }
            }
        }

        return this;
    }

    /// <summary>Blocks named by their position in a row along x at height 0.</summary>
    public StructureFixture Row(params string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            Add(names[i], i, 0, 0);
        }

        return this;
    }

    public StructureFixture Start(bool withFloor = true)
    {
        Host.RegisterScene("level", ctx =>
        {
            if (withFloor)
            {
                var floor = ctx.CreateObject("floor");
                // The box is 1 high and centred at -0.5, so its top lies at y = 0, where blocks of
                // the lowest row have their pivot.
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            }

            foreach (var (cell, sensitivity, name, explosive) in cells)
            {
                var block = MakeBlock(ctx.World, name, sensitivity, explosive);
                block.Transform.Position = cell;
                Blocks[name] = block;
            }

            foreach (var (name, change) in adjustments)
            {
                change(Blocks[name]);
            }

            // Created after the blocks and their adjustments, so the controller starts with every
            // block already in its final place.
            Controller = ctx.CreateObject("block controller").AddComponent<BlockController>();
        });
        Host.LoadScene(0);
        Host.Step();
        return this;
    }

    public Block this[string name] => Blocks[name];

    /// <summary>
    /// The template is a plain SceneObject not created through the world; Detonate instantiates it
    /// at a point, so one template can serve several explosions.
    /// </summary>
    public ExplosionObject MakeExplosionTemplate(float radius, float force, bool ignite)
    {
        var template = new SceneObject("explosion");
        var explosion = template.AddComponent<ExplosionObject>();
        explosion.explosionRadius = radius;
        explosion.explosionForce = force;
        explosion.Ignite = ignite;
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        return explosion;
    }

    public ExplosionObject Detonate(ExplosionObject template, Vector3 at) =>
        World.Instantiate(template.SceneObject, at, Quaternion.Identity).GetComponent<ExplosionObject>()!;

    public void Dispose() => Host.Dispose();

    private Block MakeBlock(World world, string name, float sensitivity, bool explosive)
    {
        var obj = world.CreateObject(name);
        var collider = obj.AddComponent<BoxCollider>();
        // Lifts the box half a unit above the pivot, so a block at height 2 fills the space from 2
        // to 3.
        collider.Center = new Vector3(0, 0.5f, 0);
        var block = obj.AddComponent<Block>();
        block.fireSensitivity = sensitivity;
        for (int i = 0; i < 6; i++)
        {
            // The six faces are empty child objects, parented to the block so that they move and
            // turn with it.
            world.CreateObject("side " + i, obj.Transform);
        }

        if (explosive)
        {
            obj.AddComponent<ExplodableBlock>().explosionObject = Explosion;
        }

        return block;
    }
}
