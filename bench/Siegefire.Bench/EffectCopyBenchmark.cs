/*
 * Prints the time and garbage of mass effect creation, round by round without averaging, so
 * warm-up shows in the first round. Run instantiates each template in an empty world, then has
 * IgniteInWall set a wall alight without effects, with them, or not at all, and last reads the
 * settling time of two wall sizes. An environment variable cuts the run down to the ignition with
 * effects. Every measurement gets a host of its own, so no world carries over into the next.
 */
using System.Diagnostics;
using System.Globalization;
using Siegefire.Content;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Bench;

/// <summary>
/// What a copy of each effect template costs: the fire of a block side, a block's debris and an
/// explosion, made many times in one frame as when a hundred blocks catch fire at once; and what
/// settling a freshly built level's objects costs.
/// </summary>
public static class EffectCopyBenchmark
{
    private const int Copies = 500;

    public static void Run()
    {
        var content = new GameContent();
        // The value is the number of rounds: "5" ignites five fresh walls and returns, zero does
        // nothing, and text that is not a number throws.
        if (Environment.GetEnvironmentVariable("SIEGEFIRE_IGNITE_ONLY") is { } times)
        {
            for (int i = 0; i < int.Parse(times, CultureInfo.InvariantCulture); i++)
            {
                IgniteInWall(content, i, true);
            }

            return;
        }

        var templates = new (string Name, SceneObject Template)[]
        {
            ("block side fire", content.Effects.BlockFire),
            ("burning block debris", content.Blocks.Debris.SceneObject),
            ("explosion", content.Effects.Explosion.SceneObject),
        };
        for (int round = 0; round < 3; round++)
        {
            foreach (var (name, template) in templates)
            {
                using var host = new HeadlessHost(rethrowExceptions: false) { FrameTime = 1f / 60f };
                host.RegisterScene("copies", _ => { });
                host.LoadScene(0);
                var parent = host.World.CreateObject("parent").Transform;
                // Holds the starting reading first and the difference later. It is read before the
                // clock starts and again after the time is taken, so the counter calls are not
                // timed.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Copies; i++)
                {
                    host.World.Instantiate(template, parent);
                }

                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                start = Stopwatch.GetTimestamp();
                // No step ran while the copies were made, so this is the first frame that has to
                // deal with all of them; it is timed apart from the copying.
                host.Step();
                double frameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Milliseconds for the batch become microseconds a copy: 25 ms over 500 copies is
                // 50 us. The bytes use integer division and drop the remainder.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: {name,-22} {1000.0 * ms / Copies,8:0.0} us and {bytes / Copies,7} B a copy; the frame after {Copies} copies {frameMs,6:0.0} ms"));
            }

            // The null case ignites nothing and gives the plain frame of the same wall, a baseline
            // for the other two.
            foreach (bool? withEffects in new bool?[] { null, false, true })
            {
                IgniteInWall(content, round, withEffects);
            }

            foreach (int blocks in new[] { StructureBenchmarks.GoalBlocks, 20000 })
            {
                using var host = StructureBenchmarks.LoadWall(content, blocks);
                // Not timed here: the controller's own load figure is read while the host that
                // loaded the wall is still alive.
                double settleMs = Siegefire.Game.Structure.BlockController.instance!.LoadTimes.Settle;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: settling a freshly built wall of {blocks} blocks into the oldest generation: {settleMs:0.0} ms"));
            }
        }
    }

    /// <summary>The frame in which every plank block of the 2,000-block wall starts burning at once.</summary>
    private static void IgniteInWall(GameContent content, int round, bool? withEffects)
    {
        using var host = StructureBenchmarks.LoadWall(content, StructureBenchmarks.GoalBlocks);
        int burning = 0;
        foreach (var block in host.World.FindObjectsOfType<Siegefire.Game.Structure.Block>())
        {
            // A null withEffects fails the pattern first, so Ignite is never called. Otherwise
            // only blocks with a positive sensitivity are tried, and only those whose Ignite
            // answers true are counted.
            if (withEffects is { } effects && block.fireSensitivity > 0f && block.Ignite(true, effects))
            {
                burning++;
            }
        }

        // Measuring starts after the ignition loop, so the cost of the Ignite calls themselves is
        // left out and only the frame that follows is reported.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: {burning} blocks of the wall catch fire {(withEffects switch { true => "with", false => "without", null => "(none)" })} effects: {ms,6:0.0} ms, {bytes / 1024} KiB"));
    }
}
