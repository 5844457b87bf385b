/*
 * Times physics work in fresh worlds and prints the figures beside their goals. The measuring
 * methods build their own scene, start a stopwatch once it is ready and return milliseconds, so
 * set-up stays out of the result. Median calls such a method repeatedly, first untimed to warm up
 * and then for the samples it sorts. EngineSettle and BareSettle must keep the same shapes, masses
 * and step length, because Run divides one by the other.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using JitterWorld = Jitter2.World;

namespace Siegefire.Bench;

/// <summary>
/// Physics figures: a settling field of block clusters in our engine and in a bare Jitter
/// world with the same shapes, one split of a large cluster, and the face-neighbour query.
/// </summary>
internal static class PhysicsBench
{
    private const int Clusters = 50;
    private const int BlocksPerCluster = 40; // 2 x 4 x 5
    private const int Steps = 500;

    /// <summary>Timed runs of each figure; the median is printed. The first runs only warm up.</summary>
    private const int Runs = 7;
    /// <summary>
    /// A minimum beside WarmupTime: warming up ends when both are met.
    /// </summary>
    private const int WarmupRuns = 3;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);

    public static void Run()
    {
        // Warm-up runs first, so that the timed runs measure steady (fully compiled) code, not the JIT's first tiers.
        // Engine and bare runs alternate, each ratio from neighbouring runs, so that a busy machine slows both alike.
        var engine = new List<double>();
        // Both lists also collect the warm-up runs, since the lambda adds to them on every call;
        // MedianOfLast leaves those out.
        var bare = new List<double>();
        // The median of the paired ratios, which need not equal the quotient of the two medians
        // printed above it.
        double ratio = Median(() =>
        {
            engine.Add(EngineSettle(Steps));
            bare.Add(BareSettle(Steps));
            return engine[^1] / bare[^1];
        });
        Console.WriteLine($"physics settle: {Clusters * BlocksPerCluster} blocks in {Clusters} bodies, {Steps} steps, median of {Runs}");
        Console.WriteLine($"  engine step   {MedianOfLast(engine):F3} ms");
        Console.WriteLine($"  bare Jitter2  {MedianOfLast(bare):F3} ms");
        Console.WriteLine($"  ratio         {ratio:F2} (goal at most 1.25)");

        double split = Median(Split);
        Console.WriteLine($"physics split: 500-block body into two, {split:F3} ms (goal under 2 ms)");

        double query = Median(NeighbourQuery);
        Console.WriteLine($"physics face-neighbour query for 2000 blocks: {query:F3} ms in all (goal under 10 ms)");
    }

    /// <summary>
    /// Keeps the last Runs samples: of 10 it skips 3. At least Runs samples must be there, which
    /// Median sees to by calling the lambda that often after the warm-up.
    /// </summary>
    private static double MedianOfLast(List<double> samples)
    {
        var timed = samples.Skip(samples.Count - Runs).Order().ToList();
        return timed[Runs / 2];
    }

    /// <summary>The median of the timed runs of a measurement that returns its own time (set-up left out).</summary>
    private static double Median(Func<double> measure)
    {
        // The runtime promotes hot code to its optimised tier only after a second or so of running it.
        var warmup = Stopwatch.StartNew();
        // Goes on while either limit is unmet: a measurement of 1 s runs three times, one of 5 ms
        // about 400 times. Its set-up counts towards the time too.
        for (int i = 0; i < WarmupRuns || warmup.Elapsed < WarmupTime; i++)
        {
            measure();
        }

        var samples = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            samples[i] = measure();
        }

        Array.Sort(samples);
        // Runs is odd, so index 3 of the 7 sorted samples is the true middle.
        return samples[Runs / 2];
    }

    /// <summary>Block positions of one cluster (bottom-centre pivots) relative to its corner.</summary>
    private static IEnumerable<Vector3> ClusterBlocks()
    {
        for (int x = 0; x < 2; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                for (int z = 0; z < 4; z++)
                {
                    yield return new Vector3(x, y, z);
                }
            }
        }
    }

    /// <summary>
    /// Ten clusters to a row, with odd rows 0.1 higher: cluster 37 stands at (28, 0.3, 18). Unit
    /// blocks fill 2 by 4 of the 4 by 6 spacing, so neighbours start 2 apart. The floor's top is at
    /// 0, so the clusters first fall 0.2 or 0.3.
    /// </summary>
    private static Vector3 ClusterCorner(int i) => new((i % 10) * 4f, 0.2f + ((i / 10) % 2 * 0.1f), (i / 10) * 6f);

    private static double EngineSettle(int steps)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < Clusters; i++)
        {
            var cluster = world.CreateObject("Cluster");
            var corner = ClusterCorner(i);
            cluster.Transform.Position = corner;
            foreach (var p in ClusterBlocks())
            {
                var block = world.CreateObject("Block", cluster.Transform);
                block.Transform.Position = corner + p;
                block.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
            }

            // One unit of mass per block, as in BareSettle.
            cluster.AddComponent<Rigidbody>().Mass = BlocksPerCluster;
        }

        // One step before the watch starts keeps the first step after set-up out of the figure.
        // BareSettle does the same, and a change to one needs the other changed too.
        host.Step();
        var watch = Stopwatch.StartNew();
        host.Step(steps);
        return watch.Elapsed.TotalMilliseconds / steps;
    }

    private static double BareSettle(int steps)
    {
        using var world = new JitterWorld { Gravity = new JVector(0f, -9.81f, 0f) };
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(400f, 1f, 400f), MassInertiaUpdateMode.Preserve);
        var centreOfMass = new Vector3(1f, 2.5f, 2f);
        for (int i = 0; i < Clusters; i++)
        {
            var body = world.CreateRigidBody();
            body.Damping = (0f, 0f);
            body.Position = ClusterCorner(i) + centreOfMass;
            var shapes = new List<RigidBodyShape>();
            foreach (var p in ClusterBlocks())
            {
                // The offset added to the body's position is taken off again here, so the blocks
                // stand where EngineSettle puts them: the first block's centre is 0.5 above its
                // cluster's corner.
                shapes.Add(new TransformedShape(new BoxShape(1f), p + new Vector3(0f, 0.5f, 0f) - centreOfMass, JMatrix.Identity));
            }

            // Preserve leaves the mass alone while the shapes go in; the call below then sets it
            // once for the whole body.
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(BlocksPerCluster);
        }

        // The step length equals the FrameTime of EngineSettle's host.
        world.Step(0.02f, multiThread: false);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            world.Step(0.02f, multiThread: false);
        }

        return watch.Elapsed.TotalMilliseconds / steps;
    }

    /// <summary>
    /// Times moving half of a 10 x 5 x 10 body to a new one. There is no floor, so no contacts with
    /// the ground enter the figure.
    /// </summary>
    private static double Split()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var cluster = world.CreateObject("Cluster");
        var blocks = new List<SceneObject>();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                for (int z = 0; z < 10; z++)
                {
                    var block = world.CreateObject("Block", cluster.Transform);
                    block.Transform.Position = new Vector3(x, y + 10f, z);
                    block.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
                    blocks.Add(block);
                }
            }
        }

        cluster.AddComponent<Rigidbody>().Mass = blocks.Count;
        // Steps first, so that the cluster is already simulated when it is split.
        host.Step(3);

        var watch = Stopwatch.StartNew();
        var part = world.CreateObject("Part");
        part.AddComponent<Rigidbody>().Mass = 250f;
        // The list was filled with x outermost, so the first 250 blocks are those with x from 0 to
        // 4: one solid half, cut along a plane.
        for (int i = 0; i < 250; i++)
        {
            blocks[i].Transform.SetParent(part.Transform);
        }

        // Inside the timed part, so the figure covers the new object, the 250 moves and this sync,
        // but no simulation step.
        world.Physics.SyncTransforms();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double NeighbourQuery()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var blocks = new List<SceneObject>();
        for (int x = 0; x < 20; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                for (int z = 0; z < 10; z++)
                {
                    var block = world.CreateObject("Block");
                    block.Transform.Position = new Vector3(x, y, z);
                    block.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
                    blocks.Add(block);
                }
            }
        }

        // No step has run in this world, so the new colliders are synced here, before the watch
        // starts.
        world.Physics.SyncTransforms();
        var results = new List<Collider>();
        int mask = Layers.Mask("Default");
        int found = 0;
        var watch = Stopwatch.StartNew();
        foreach (var block in blocks)
        {
            // As a block asks at full scale: the capsule collapses to a sphere of radius 0.525.
            var p = block.Transform.Position;
            var up = block.Transform.Up;
            // One list serves all 2000 queries; clearing it keeps hits from piling up.
            results.Clear();
            // Both ends are the block's centre, half a unit above its pivot. A face neighbour
            // begins 0.5 away, within 0.525, while one that shares just an edge begins about 0.707
            // away and is missed.
            found += world.Physics.OverlapCapsule(p + (0.5f * up), p + (0.5f * up), 0.525f, results, mask);
        }

        double elapsed = watch.Elapsed.TotalMilliseconds;
        // Queries that hit nothing would give a meaningless time, so this fails instead of
        // reporting one.
        if (found == 0)
        {
            throw new InvalidOperationException("the neighbour query found nothing");
        }

        return elapsed;
    }
}
