/*
 * Replays the block collapse through StructureBenchmarks and prints a census from a callback that
 * gets each frame. Run resolves the lever, then its callback adds the timings of each newly seen
 * physics step to two running totals, prints a report on every thirtieth frame and zeroes the
 * totals for the next stretch. Stages turns such totals into averages, Bodies walks the
 * simulation's rigid bodies, and PairKinds sorts the broad phase's pairs using reflection. The
 * totals and both step counters live in Run and are captured by the callback, so they last for one
 * run.
 */
using System.Globalization;
using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Siegefire.Content;
using Siegefire.Engine.Core;
using JitterTree = Jitter2.Collision.DynamicTree;
using JitterWorld = Jitter2.World;

namespace Siegefire.Bench;

/// <summary>
/// What the 2,000-block collapse holds as it goes, every 30 frames: bodies, pieces of one block,
/// how far and how fast they went, contacts, the broad phase's pairs by what they join, and the
/// time of each stage of the simulation's step (and of its broad phase) on average since the last
/// line; each step of the frames after the second explosion on its own. Tells which of the step's
/// costs grow with which part of the debris. "structure census [LEVER]".
/// </summary>
internal static class StructureCensus
{
    /// <summary>
    /// In units per second. Bodies and PairKinds share it, so "fast" means the same in both parts
    /// of a report.
    /// </summary>
    private const float Fast = 10f;

    public static void Run(GameContent content, string lever)
    {
        // A lever that resolves to null ends the run before any frame is simulated.
        if (StructureBenchmarks.Lever(lever) is not { } apply)
        {
            return;
        }

        var stages = new double[(int)JitterWorld.Timings.Last];
        var tree = new double[(int)JitterTree.Timings.Last];
        int steps = 0, counted = 0;
        StructureBenchmarks.RunFrames(content, StructureBenchmarks.GoalBlocks, apply, eachFrame: (frame, ms, _, _, world) =>
        {
            var sim = world.Physics.Simulation;
            // A frame need not step the physics, and adding the old timings again would skew the
            // averages. The counter is compared for change only, so a frame that moves it by two
            // still adds one set of timings and one to steps.
            if (world.Physics.StepTimes.Steps != counted)
            {
                counted = world.Physics.StepTimes.Steps;
                steps++;
                Add(stages, sim.DebugTimings);
                Add(tree, sim.DynamicTree.DebugTimings);
                // Frames count from zero, so these print as 91 to 99; one without a new step
                // prints nothing here.
                if (frame is >= 90 and <= 98)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame + 1,3}, after the second explosion: {ms,5:0.0} ms, {sim.RawData.ActiveContacts.Length} contacts, {sim.DynamicTree.HashSetInfo.Count} broad-phase pairs, {sim.DynamicTree.UpdatedProxyCount} shapes moved out of their boxes; step ms: {Stages<JitterWorld.Timings>(sim.DebugTimings, 1)}"));
                    Console.WriteLine("    broad phase ms: " + Stages<JitterTree.Timings>(sim.DynamicTree.DebugTimings, 1));
                }
            }

            if (frame % 30 == 29)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame + 1,3}: {ms,5:0.0} ms; {Bodies(sim)}"));
                var pairs = sim.DynamicTree.HashSetInfo;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {sim.RawData.ActiveContacts.Length} contacts; {pairs.Count} broad-phase pairs in {pairs.TotalSize} slots ({PairKinds(sim.DynamicTree)}); {sim.DynamicTree.UpdatedProxyCount} shapes moved out of their boxes"));
                Console.WriteLine("    step ms: " + Stages<JitterWorld.Timings>(stages, steps));
                Console.WriteLine("    broad phase ms: " + Stages<JitterTree.Timings>(tree, steps));
                // Clearing has to follow both prints and go with the reset of steps, or the next
                // averages would mix two stretches.
                Array.Clear(stages);
                Array.Clear(tree);
                steps = 0;
            }
        });
    }

    private static void Add(double[] totals, ReadOnlySpan<double> step)
    {
        // The length of totals sets the range, so step must hold at least as many entries.
        for (int i = 0; i < totals.Length; i++)
        {
            totals[i] += step[i];
        }
    }

    /// <summary>
    /// Pairs totals[i] with the i-th enum name in value order, which holds only while T's values
    /// run from 0 without gaps.
    /// </summary>
    private static string Stages<T>(ReadOnlySpan<double> totals, int steps)
        where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        var parts = new List<string>();
        for (int i = 0; i < totals.Length; i++)
        {
            double ms = totals[i] / Math.Max(steps, 1);
            // Drops stages that would round to 0.00: 0.12 ms over 30 steps is 0.004 and is left
            // out, 0.3 ms is 0.01 and stays.
            if (ms >= 0.005)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{names[i]} {ms:0.00}"));
            }
        }

        return string.Join(", ", parts);
    }

    private static string Bodies(JitterWorld sim)
    {
        int bodies = 0, shapes = 0, single = 0, resting = 0, fast = 0;
        float highest = 0f, farthest = 0f;
        foreach (var body in sim.RigidBodies)
        {
            if (body.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            bodies++;
            shapes += body.Shapes.Count;
            float speed = body.Velocity.Length();
            fast += speed > Fast ? 1 : 0;
            if (body.Shapes.Count == 1)
            {
                single++;
                // Rest is judged for single blocks only, and needs both slow travel and slow spin.
                resting += speed < 0.2f && body.AngularVelocity.Length() < 0.2f ? 1 : 0;
            }

            highest = Math.Max(highest, body.Position.Y);
            // The larger of the two horizontal distances, not the straight line: a body at X 30, Z
            // -40 counts as 40.
            farthest = Math.Max(farthest, Math.Max(Math.Abs(body.Position.X), Math.Abs(body.Position.Z)));
        }

        return string.Create(CultureInfo.InvariantCulture, $"{bodies} moving bodies of {shapes} shapes, {single} of one block ({resting} at rest), {fast} faster than {Fast}/s; highest at {highest:0.0}, farthest {farthest:0.0} from the middle");
    }

    /// <summary>
    /// The broad phase's potential pairs by what they join (a static body, a piece of one block, a
    /// cluster; "fast" beyond 10 units/s), read from the tree's own table, which it keeps to itself.
    /// </summary>
    private static string PairKinds(JitterTree tree)
    {
        // The field is found by its name as a string, so a rename in the library shows up only at
        // run time, as the message below.
        object? set = typeof(JitterTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree);
        if (set?.GetType().GetField("Slots")?.GetValue(set) is not Array slots)
        {
            return "the tree's pairs cannot be read in this version";
        }

        var nodes = tree.Nodes.ToArray();
        string Kind(int node)
        {
            // A pair can name a node past the array or one without a rigid body's shape; it is
            // still counted, under its own kind.
            if (node >= nodes.Length || nodes[node].Proxy is not RigidBodyShape { RigidBody: { } body })
            {
                return "gone";
            }

            if (body.MotionType == MotionType.Static)
            {
                return "static";
            }

            string size = body.Shapes.Count == 1 ? "piece" : "cluster";
            return body.Velocity.Length() > Fast ? "fast " + size : size;
        }

        var kinds = new Dictionary<string, int>();
        var pairId = slots.GetType().GetElementType()!.GetField("ID")!;
        foreach (object slot in slots)
        {
            long id = (long)pairId.GetValue(slot)!;
            if (id != 0)
            {
                // An ID packs two node indices, the low 32 bits and the high 32 bits:
                // 0x0000000500000003 joins nodes 3 and 5. Zero is taken as an empty slot.
                string a = Kind((int)(id & 0xffffffff)), b = Kind((int)(id >> 32));
                // Ordering the names makes both directions one key: static with piece and piece
                // with static both become "piece / static".
                string key = string.CompareOrdinal(a, b) < 0 ? $"{a} / {b}" : $"{b} / {a}";
                kinds[key] = kinds.GetValueOrDefault(key) + 1;
            }
        }

        // Only the six commonest kinds are printed, so their counts can add up to less than the
        // pair total. Ties go by name, which keeps the order repeatable.
        return string.Join(", ", kinds.OrderByDescending(k => k.Value).ThenBy(k => k.Key, StringComparer.Ordinal).Take(6).Select(k => $"{k.Key} {k.Value}"));
    }
}
