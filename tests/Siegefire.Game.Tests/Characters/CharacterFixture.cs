/*
 * Builds a one-scene level in code for tests of humans, by collecting build steps and running them
 * when the scene loads. Chained calls such as Enemy, Anchor and WithPlayer only append an action
 * to a list; Start registers the scene, runs the actions in call order, creates the block
 * controller after them and takes one 0.02 s step. Until Start has run, Humans and Blocks are
 * empty and Player and Controller are null. Enemies and hostages share one list, so an index
 * counts both in the order they were added.
 */
using System.Numerics;
using Siegefire.Content.Characters;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Characters;

/// <summary>
/// A small level built by code with the real humans: a floor, optional blocks, humans
/// and hostages, anchors under one parent, optionally a player, and a block controller
/// that registers them all.
/// </summary>
internal sealed class CharacterFixture : IDisposable
{
    private readonly List<Action<SceneBuildContext>> builders = [];

    public CharacterFixture()
    {
        Host = new HeadlessHost { FrameTime = 0.02f };
    }

    /// <summary>
    /// One set of templates shared by the tests, so an instance's material can be compared with it
    /// by reference; a change made to a template here would reach later tests.
    /// </summary>
    public static CharacterTemplates Characters { get; } = new();

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public BlockController Controller { get; private set; } = null!;

    public Player? Player { get; private set; }

    public List<Human> Humans { get; } = [];

    public List<PlayerAnchorOnLevel> Anchors { get; } = [];

    public Dictionary<string, Block> Blocks { get; } = [];

    /// <summary>
    /// Facing is a yaw in degrees. The default of 180 turns a human from +Z to -Z, the side on
    /// which most tests put the player.
    /// </summary>
    public CharacterFixture Enemy(Vector3 feet, bool attacks = false, bool shield = false, float facing = 180f)
    {
        builders.Add(ctx => Humans.Add(Place(ctx.World.Instantiate(Characters.CreateEnemy(new HumanLook(shield, attacks)).SceneObject), feet, facing).GetComponent<Human>()!));
        return this;
    }

    public CharacterFixture Hostage(Vector3 feet)
    {
        // A hostage takes the next index in the same list: after one Enemy call, the first Hostage
        // is human 1.
        builders.Add(ctx => Humans.Add(Place(ctx.World.Instantiate(Characters.CreateHostage().SceneObject), feet, 180f).GetComponent<Hostage>()!));
        return this;
    }

    /// <summary>An anchor of the humans made so far, by their indices; hostages by theirs.</summary>
    public CharacterFixture Anchor(Vector3 position, int[] enemies, int[]? hostages = null, bool withBubble = false)
    {
        builders.Add(ctx =>
        {
            // The first anchor creates the parent and later ones find it again, so their sibling
            // order follows the order of the calls.
            var path = ctx.World.FindObject("Path") ?? ctx.CreateObject("Path");
            var obj = ctx.CreateObject("Anchor " + (Anchors.Count + 1), path.Transform);
            obj.Transform.Position = position;
            var anchor = obj.AddComponent<PlayerAnchorOnLevel>();
            // The indices are resolved when the scene is built, so the humans must come from
            // earlier calls; an index beyond them throws while loading.
            anchor.connectedHumans.AddRange(enemies.Select(i => Humans[i]));
            // The cast throws if the index names an enemy. With Enemy then Hostage, the right
            // arguments are [0] and [1].
            anchor.connectedHostages.AddRange((hostages ?? []).Select(i => (Hostage)Humans[i]));
            if (withBubble)
            {
                anchor.helper = ctx.World.Instantiate(Characters.Bubbles.CreateHelp().SceneObject, obj.Transform).GetComponent<Helper>();
            }

            Anchors.Add(anchor);
        });
        return this;
    }

    public CharacterFixture Block(string name, Vector3 pivot)
    {
        builders.Add(ctx =>
        {
            var obj = ctx.CreateObject(name);
            obj.Transform.Position = pivot;
            // The collider's centre is lifted half a unit, so the pivot can be given as the bottom
            // of the block.
            obj.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);
            var block = obj.AddComponent<Block>();
            for (int i = 0; i < 6; i++)
            {
                ctx.CreateObject("side " + i, obj.Transform);
            }

            Blocks[name] = block;
        });
        return this;
    }

    public CharacterFixture WithPlayer(Vector3 position)
    {
        builders.Add(ctx =>
        {
            var obj = ctx.CreateObject("Player");
            obj.Transform.Position = position;
            Player = obj.AddComponent<Player>();
        });
        return this;
    }

    public CharacterFixture Start()
    {
        // The first cluster needs a block to be made of.
        Block("far away", new Vector3(50, 0, 50));
        Host.RegisterScene("level", ctx =>
        {
            CharacterTemplates.ConfigureLayers(ctx.World.Physics);
            var floor = ctx.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            // A floor one unit thick, centred at -0.5, has its top at height 0, so humans placed
            // with their feet at 0 stand on it.
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            ctx.CreateObject("layout").AddComponent<BlockPrefabOptimizer>();
            foreach (var build in builders)
            {
                build(ctx);
            }

            // Created last, when the humans, anchors and blocks it has to register already exist.
            Controller = ctx.CreateObject("block controller").AddComponent<BlockController>();
        });
        Host.LoadScene(0);
        Host.Step();
        return this;
    }

    /// <summary>Steps until the block controller has made the humans mortal.</summary>
    public CharacterFixture UntilMortal()
    {
        // With no humans in the level the condition holds at once. One second leaves ample room,
        // as mortality is expected after about 0.3 s.
        Assert.True(Host.StepUntil(() => Humans.TrueForAll(h => h.AllowToDie), 1f), "humans never became mortal");
        return this;
    }

    public Human this[int index] => Humans[index];

    /// <summary>A small body tagged "Arrow" flying along the direction into the point.</summary>
    public Rigidbody ShootArrow(Vector3 target, Vector3 direction, float speed = 12f)
    {
        var arrow = World.CreateObject("arrow");
        arrow.Tag = Siegefire.Game.Structure.Block.ArrowTag;
        var unit = Vector3.Normalize(direction);
        // Starts 0.8 units before the target, about 0.07 s of flight at the default speed. The
        // direction must not be zero, as it is normalised.
        arrow.Transform.SetPositionAndRotation(target - (unit * 0.8f), LookRotation.FromForward(unit, Vector3.UnitY));
        arrow.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = arrow.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // At speed 12 the arrow covers 0.24 units in a 0.02 s frame, more than its 0.1 diameter,
        // so discrete checks could skip a thin collider.
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = unit * speed;
        return rb;
    }

    public void Dispose() => Host.Dispose();

    private static SceneObject Place(SceneObject human, Vector3 feet, float facing)
    {
        human.Transform.SetPositionAndRotation(feet, EulerAngles.ToQuaternion(0f, facing, 0f));
        return human;
    }
}
