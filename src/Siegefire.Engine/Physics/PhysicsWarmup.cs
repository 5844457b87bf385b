using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Physics;

/// <summary>
/// A small structure falling apart, block by block, in a world of its own: run while the game
/// loads, it has the code of a split compiled before the first explosion of play, which otherwise
/// waited on the compiler for some sixty methods and ran the rest in its first, slow code (the first
/// collapse of a run took twice as long to prepare as the later ones). It runs on a worker thread
/// from the start for a few seconds, into the first seconds of the level.
/// </summary>
/// <remarks>
/// The loading screen keeps the compiler busy, and the runtime optimises nothing while it is: the
/// engine's own code of a split (owners, shapes leaving, compound rebuilds) is therefore marked to be
/// compiled optimised at its first call, which the drill makes; the simulation's own code is
/// optimised from the collapses made once the level has loaded and nothing new is being compiled.
/// Nothing of it reaches another world. It moves the simulation's shape and body numbering on,
/// which the play does not depend on (the same scene falls the same whatever was numbered before).
/// </remarks>
public static class PhysicsWarmup
{
    private const int Columns = 8;
    private const int Rows = 5;

    /// <summary>Splits made: more than the calls after which the runtime optimises a method.</summary>
    private const int Splits = 36;

    /// <summary>
    /// Between collapses: the runtime counts calls towards optimising a method only once nothing
    /// new has been compiled anywhere in the process for a tenth of a second, so a collapse made in
    /// such a lull brings the simulation's code of a split on as well.
    /// </summary>
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(200);

    /// <summary>About six seconds of collapses, a few milliseconds of work each once compiled.</summary>
    private const int MostCollapses = 30;

    /// <summary>
    /// Takes a structure apart, then again after each pause until <paramref name="stop"/> is
    /// cancelled: a collapse is a few milliseconds of work once compiled.
    /// </summary>
    public static void Run(CancellationToken stop = default)
    {
        Collapse();
        for (int i = 1; i < MostCollapses && !stop.WaitHandle.WaitOne(Pause); i++)
        {
            Collapse();
        }
    }

    /// <summary>Builds the structure, takes it apart and lets the pieces fall and touch.</summary>
    private static void Collapse()
    {
        // The game's world may be making the physics worker pool meanwhile (a level opened without the loading bar).
        lock (PhysicsWorld.PoolLock)
        {
            CollapseNow();
        }
    }

    private static void CollapseNow()
    {
        using var host = new HeadlessHost(rethrowExceptions: true) { FrameTime = 1f / 60f };
        var world = host.World;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        var wall = world.CreateObject("Wall");
        var blocks = new List<Transform>();
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Columns; x++)
            {
                var block = world.CreateObject("Block", wall.Transform);
                block.Transform.Position = new Vector3(x - (Columns / 2), y, 0f);
                block.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
                blocks.Add(block.Transform);
            }
        }

        var wallBody = wall.AddComponent<Rigidbody>();
        wallBody.Mass = blocks.Count;
        host.Step(2);

        // From the top down, as an explosion tears blocks out: one piece a frame, now and then one
        // of two blocks, now and then a block burned away; the wall's pivot follows its blocks.
        var adoptions = new List<(Transform Parent, IReadOnlyList<Transform> Children)>();
        for (int split = 0; split < Splits && blocks.Count > 2; split++)
        {
            adoptions.Clear();
            int taken = split % 3 == 0 ? 2 : 1;
            var piece = world.CreateObject("Piece");
            var leaving = blocks.GetRange(blocks.Count - taken, taken);
            blocks.RemoveRange(blocks.Count - taken, taken);
            piece.Transform.Position = leaving[0].Position;
            adoptions.Add((piece.Transform, leaving));
            Transform.AdoptChildren(adoptions);
            var body = piece.AddComponent<Rigidbody>();
            body.Mass = taken;
            body.Velocity = new Vector3(split % 2 == 0 ? 3f : -3f, 1f, 0.5f);
            if (split % 5 == 4)
            {
                world.Destroy(blocks[^1].SceneObject);
                blocks.RemoveAt(blocks.Count - 1);
            }

            RecentreOn(wall.Transform, blocks);
            host.Step(1);
        }

        host.Step(20);
    }

    private static void RecentreOn(Transform parent, List<Transform> blocks)
    {
        var sum = Vector3.Zero;
        foreach (var block in blocks)
        {
            sum += block.Position;
        }

        var offset = (sum / blocks.Count) - parent.Position;
        parent.Position += offset;
        foreach (var block in blocks)
        {
            block.Position -= offset;
        }
    }
}
