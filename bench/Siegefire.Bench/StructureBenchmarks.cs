using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Bench;

/// <summary>
/// A burning, exploding level of many blocks: game logic plus physics per frame, and the
/// cost of one division check of a large cluster, for growing block counts.
/// </summary>
internal static class StructureBenchmarks
{
    private static readonly int[] Sizes = [500, 1000, 2000, 4000, 8000];

    public static void Run()
    {
        var content = new GameContent();
        foreach (int blocks in Sizes)
        {
            var (frameMs, checkMs, endState) = Measure(content, blocks);
            string goalFrame = blocks == 2000 ? "< 4 ms median" : "linear";
            string goalCheck = blocks == 2000 ? "< 1 ms" : "linear";
            Measure_Print($"{blocks,5} blocks, one in 20 burning, 5 explosions: frame (logic + physics)", frameMs, "ms", goalFrame);
            Measure_Print($"{blocks,5} blocks: one division check of the whole cluster", checkMs, "ms", goalCheck);
            Console.WriteLine($"  {blocks,5} blocks: end state {endState.Hash} with {endState.Bodies} bodies (the same in every process)");
        }
    }

    private static void Measure_Print(string what, double value, string unit, string goal) => Siegefire.Bench.Measure.Print(what, value, unit, goal);

    private static (double FrameMs, double CheckMs, (string Hash, int Bodies) EndState) Measure(GameContent content, int blockCount)
    {
        using var host = new HeadlessHost(rethrowExceptions: false) { FrameTime = 1f / 60f };
        var level = WallOfBlocks(content, blockCount);
        host.RegisterScene("bench", scene =>
        {
            LevelStage.Build(scene);
            scene.Instantiate(level);
        });
        host.LoadScene(0);
        host.Step(2);

        var controller = BlockController.instance!;
        var all = host.World.FindObjectsOfType<Block>();
        double checkMs = Siegefire.Bench.Measure.MedianMilliseconds(20, () =>
        {
            var cluster = controller.clusters[0];
            cluster.requestedToCheck = true;
            cluster.DivideIfNeeded();
        });

        foreach (var block in all)
        {
            if (block.fireSensitivity > 0f)
            {
                block.Ignite(true, true);
            }
        }

        var samples = new List<double>();
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame % 60 == 30 && frame / 60 < 5)
            {
                var target = all[(frame * 104729) % all.Count];
                if (target.Exists())
                {
                    host.World.Instantiate(content.Effects.Explosion.SceneObject, target.Center(), Quaternion.Identity);
                }
            }

            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        samples.Sort();
        return (samples[samples.Count / 2], checkMs, (WorldStateHash.Compute(host.World), host.World.Physics.BodyCount));
    }

    /// <summary>A solid stone wall, 40 blocks long and 5 deep, as high as the count needs, one block in twenty of planks.</summary>
    internal static SceneObject WallOfBlocks(GameContent content, int count)
    {
        var template = new SceneObject("bench level");
        var holder = template.AddComponent<BlockPrefabOptimizer>();
        var planks = content.Library.Get("Planks");
        var stone = content.Library.Get("Stone");
        const int length = 40;
        const int depth = 5;
        for (int i = 0; i < count; i++)
        {
            int x = i % length;
            int z = (i / length) % depth;
            int y = i / (length * depth);
            var kind = i % 20 == 7 ? planks : stone;
            holder.templatePosRots.Add(new PrefabPosRot(kind, new Vector3(x - (length / 2), y, z), Quaternion.Identity, 0));
        }

        return template;
    }
}
