using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Content;
using JitterTree = Jitter2.Collision.DynamicTree;
using JitterWorld = Jitter2.World;

namespace Siegefire.Bench;

/// <summary>
/// Where the narrow phase of the steps around the wall's second split goes: before each of those
/// steps, every pair of boxes the broad phase holds is tested by hand, on this thread, as the
/// simulation would test it, and the work is timed by kind (the boxes' own test, the game's filter,
/// the collision test, the extra contact points) and counted (pairs that touch, touches that are
/// new). Changes nothing in the run. "structure anatomy [LEVER]".
/// </summary>
internal static class StepAnatomy
{
    private static readonly double TicksPerMicrosecond = Stopwatch.Frequency / 1e6;

    public static void Run(GameContent content, string lever)
    {
        if (StructureBenchmarks.Lever(lever) is not { } apply)
        {
            return;
        }

        int frame = -1;
        StructureBenchmarks.RunFrames(
            content,
            StructureBenchmarks.GoalBlocks,
            physics =>
            {
                apply(physics);
                physics.Simulation.PreStep += _ =>
                {
                    if (frame is (>= 94 and <= 99) or 150 or 250)
                    {
                        Console.WriteLine($"  step in frame {frame}: {Examine(physics.Simulation)}");
                    }
                };
            },
            eachFrame: (f, ms, _, phases, _) =>
            {
                frame = f + 1;
                if (f is (>= 94 and <= 99) or 150 or 250)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {f}: {ms:0.0} ms, {phases}"));
                }
            });
    }

    private static string Examine(JitterWorld sim)
    {
        var tree = sim.DynamicTree;
        object? set = typeof(JitterTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree);
        if (set?.GetType().GetField("Slots")?.GetValue(set) is not Array slots)
        {
            return "the tree's pairs cannot be read in this version";
        }

        var pairId = slots.GetType().GetElementType()!.GetField("ID")!;

        // The game's filter registers the contacts of two pieces itself: asked here, it must not.
        var filter = sim.BroadPhaseFilter;
        var piecesProperty = filter?.GetType().GetProperty("Pieces", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        object? pieceContacts = piecesProperty?.GetValue(filter);
        piecesProperty?.SetValue(filter, null);
        var nodes = tree.Nodes.ToArray();
        long boxTicks = 0, filterTicks = 0, collideTicks = 0, missTicks = 0, deepTicks = 0, manifoldTicks = 0;
        int deep = 0;
        int pairs = 0, boxesMeet = 0, passed = 0, touching = 0, fresh = 0, pieces = 0;
        foreach (object slot in slots)
        {
            long id = (long)pairId.GetValue(slot)!;
            if (id == 0)
            {
                continue;
            }

            pairs++;
            int first = (int)(id & 0xffffffff), second = (int)(id >> 32);
            long t0 = Stopwatch.GetTimestamp();
            var a = nodes[first].Proxy;
            var b = nodes[second].Proxy;
            bool meet = a != null && b != null && tree.Filter(a, b) && !JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox);
            long t1 = Stopwatch.GetTimestamp();
            boxTicks += t1 - t0;
            if (!meet || a is not RigidBodyShape shapeA || b is not RigidBodyShape shapeB)
            {
                continue;
            }

            boxesMeet++;
            bool piecePair = shapeA.RigidBody.Shapes.Count == 1 && shapeB.RigidBody.Shapes.Count == 1 &&
                             shapeA.RigidBody.MotionType == MotionType.Dynamic && shapeB.RigidBody.MotionType == MotionType.Dynamic;
            pieces += piecePair ? 1 : 0;
            t0 = Stopwatch.GetTimestamp();
            bool pass = sim.BroadPhaseFilter == null || sim.BroadPhaseFilter.Filter(a, b);
            t1 = Stopwatch.GetTimestamp();
            filterTicks += t1 - t0;
            if (!pass && !piecePair)
            {
                continue;
            }

            passed++;
            if (shapeB.ShapeId < shapeA.ShapeId)
            {
                (shapeA, shapeB) = (shapeB, shapeA);
            }

            ref var dataA = ref shapeA.RigidBody.Data;
            ref var dataB = ref shapeB.RigidBody.Data;
            if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
            {
                continue;
            }

            t0 = Stopwatch.GetTimestamp();
            bool hit = NarrowPhase.MprEpa(in shapeA, in shapeB, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position, out var pointA, out var pointB, out var normal, out float depth);
            t1 = Stopwatch.GetTimestamp();
            if (!hit)
            {
                missTicks += t1 - t0;
                continue;
            }

            collideTicks += t1 - t0;
            if (depth > 0.02f)
            {
                deep++;
                deepTicks += t1 - t0;
            }

            touching++;
            fresh += sim.GetArbiter(shapeA.ShapeId, shapeB.ShapeId, out _) ? 0 : 1;
            if (!piecePair)
            {
                t0 = Stopwatch.GetTimestamp();
                var manifold = default(CollisionManifold);
                manifold.BuildManifold(shapeA, shapeB, in pointA, in pointB, in normal);
                manifoldTicks += Stopwatch.GetTimestamp() - t0;
            }
        }

        piecesProperty?.SetValue(filter, pieceContacts);
        string Us(long ticks) => (ticks / TicksPerMicrosecond / 1000.0).ToString("0.00", CultureInfo.InvariantCulture);
        return $"{pairs} pairs, {boxesMeet} with boxes meeting ({pieces} of two pieces), {passed} past the filter, {touching} touching ({fresh} new); ms on one thread: boxes {Us(boxTicks)}, filter {Us(filterTicks)}, collision tests {Us(collideTicks)} touching ({Us(deepTicks)} of them the {deep} deeper than 0.02) and {Us(missTicks)} apart, extra points {Us(manifoldTicks)}";
    }
}
