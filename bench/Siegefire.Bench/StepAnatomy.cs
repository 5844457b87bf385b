/*
 * Measures collision work from inside a benchmark run of the wall. Run hooks the simulation's
 * PreStep event, and in chosen frames Examine walks the broad phase's pairs just before the step
 * uses them, returning one line of counts and times. The callback after each frame keeps the
 * captured frame number current and prints that frame's total below its steps. Examine reaches
 * non-public state by reflection and switches off two of the filter's properties while it works,
 * so it must put them back before the step goes on.
 */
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
        // Lever has already printed the unknown name and the known ones when it returns null.
        if (StructureBenchmarks.Lever(lever) is not { } apply)
        {
            return;
        }

        // Stays -1 while the wall loads and through frame 0, so the steps of the load are not
        // examined.
        int frame = -1;
        StructureBenchmarks.RunFrames(
            content,
            StructureBenchmarks.GoalBlocks,
            physics =>
            {
                apply(physics);
                physics.Simulation.PreStep += _ =>
                {
                    // The second explosion goes off before frame 90, and 94 to 99 takes in the
                    // split frames 96 to 99. The same frames are listed in the callback below, so
                    // that step lines and frame lines pair up.
                    if (frame is (>= 94 and <= 99) or 150 or 250)
                    {
                        Console.WriteLine($"  step in frame {frame}: {Examine(physics.Simulation)}");
                    }
                };
            },
            eachFrame: (f, ms, _, phases, _) =>
            {
                // The callback runs after frame f, so the steps that follow belong to f + 1: after
                // frame 93 this holds 94. The handler runs inside the timed frame, so the printed
                // time of an examined frame includes the examination.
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
        // The pair set has no public access here, so it is read by field name; a missing field
        // gives the message below instead of an exception.
        object? set = typeof(JitterTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree);
        if (set?.GetType().GetField("Slots")?.GetValue(set) is not Array slots)
        {
            return "the tree's pairs cannot be read in this version";
        }

        var pairId = slots.GetType().GetElementType()!.GetField("ID")!;

        // The game's filter registers the contacts of pieces and of boxes itself: asked here, it must not.
        var filter = sim.BroadPhaseFilter;
        // A property that is not found by name is silently passed over, so renaming one in the
        // filter would leave it switched on during the examination.
        var detectors = new[] { "Pieces", "DeepBoxes" }
            .Select(name => filter?.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            .Where(property => property != null)
            .Select(property => (Property: property!, Value: property!.GetValue(filter)))
            .ToList();
        // From here to the restore near the end, any added return must put the values back first.
        detectors.ForEach(d => d.Property.SetValue(filter, null));
        var nodes = tree.Nodes.ToArray();
        long boxTicks = 0, filterTicks = 0, collideTicks = 0, missTicks = 0, deepTicks = 0, manifoldTicks = 0;
        int deep = 0, boxTests = 0, deepExact = 0;
        long boxTestTicks = 0, deepExactTicks = 0, deepGeneralTicks = 0;
        var deepKinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var kinds = new SortedDictionary<string, (int Touching, long Ticks)>(StringComparer.Ordinal);
        var depths = new List<float>();
        // Static is asked first, so a static body of one shape is not called a piece.
        static string Kind(RigidBody body) => body.MotionType == MotionType.Static ? "static" : body.Shapes.Count == 1 ? "piece" : "cluster";
        // The counts narrow as tests are passed: pairs, boxesMeet, passed, touching, fresh, none
        // larger than the one before it. pieces is a part of boxesMeet.
        int pairs = 0, boxesMeet = 0, passed = 0, touching = 0, fresh = 0, pieces = 0;
        foreach (object slot in slots)
        {
            long id = (long)pairId.GetValue(slot)!;
            // Zero marks an empty slot of the set.
            if (id == 0)
            {
                continue;
            }

            pairs++;
            // The id packs two node indexes, the first in the low 32 bits: 0x0000000700000003
            // gives 3 and 7.
            int first = (int)(id & 0xffffffff), second = (int)(id >> 32);
            long t0 = Stopwatch.GetTimestamp();
            var a = nodes[first].Proxy;
            var b = nodes[second].Proxy;
            // The tree's boxes reach ahead of moving shapes, so a pair it holds may have shapes
            // whose present boxes are apart.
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
            // Two loose pieces go on even when the filter refuses them, because the game handles
            // their contacts in the filter; they count as passed too.
            if (!pass && !piecePair)
            {
                continue;
            }

            passed++;
            // The lower shape id goes first, the order used for the arbiter lookup below. Kind
            // labels follow it as well, so static/piece and piece/static are separate entries.
            if (shapeB.ShapeId < shapeA.ShapeId)
            {
                (shapeA, shapeB) = (shapeB, shapeA);
            }

            ref var dataA = ref shapeA.RigidBody.Data;
            ref var dataB = ref shapeB.RigidBody.Data;
            // Pairs with both bodies inactive, or with no dynamic body, get no collision test
            // though they were counted as passed.
            if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
            {
                continue;
            }

            t0 = Stopwatch.GetTimestamp();
            bool hit = NarrowPhase.MprEpa(in shapeA, in shapeB, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position, out var pointA, out var pointB, out var normal, out float depth);
            t1 = Stopwatch.GetTimestamp();
            string pairKind = Kind(shapeA.RigidBody) + "/" + Kind(shapeB.RigidBody);
            var (kindCount, kindTicks) = kinds.GetValueOrDefault(pairKind);
            // Misses add time but no touch: one hit of 5 µs and two misses of 2 µs each give 1
            // touching and 9 µs.
            kinds[pairKind] = (kindCount + (hit ? 1 : 0), kindTicks + (t1 - t0));
            if (!hit)
            {
                missTicks += t1 - t0;
                continue;
            }

            collideTicks += t1 - t0;
            if (shapeA is Siegefire.Engine.Physics.ColliderShape ca && shapeB is Siegefire.Engine.Physics.ColliderShape cb &&
                Siegefire.Engine.Physics.WorldBox.Of(ca, out var boxA) && Siegefire.Engine.Physics.WorldBox.Of(cb, out var boxB))
            {
                // Has its own start time because t0 and t1 still hold the general test, which is
                // compared and added up again below.
                long s0 = Stopwatch.GetTimestamp();
                Siegefire.Engine.Physics.BoxPairTest.Overlap(boxA, boxB, out _, out _, out _, out float exact);
                long spentExact = Stopwatch.GetTimestamp() - s0;
                boxTestTicks += spentExact;
                boxTests++;
                // This limit applies to the box test's depth; the 0.02 further down applies to the
                // general test's depth, so the two deep counts cover different sets.
                if (exact > 0.03f)
                {
                    deepExactTicks += spentExact;
                    deepGeneralTicks += t1 - t0;
                    deepExact++;
                }
            }

            if (depth > 0.02f)
            {
                string kind = Kind(shapeA.RigidBody) + "/" + Kind(shapeB.RigidBody);
                deepKinds[kind] = deepKinds.GetValueOrDefault(kind) + 1;
                depths.Add(depth);
                deep++;
                deepTicks += t1 - t0;
            }

            touching++;
            // No arbiter left from earlier steps means the touch is new.
            fresh += sim.GetArbiter(shapeA.ShapeId, shapeB.ShapeId, out _) ? 0 : 1;
            if (!piecePair)
            {
                t0 = Stopwatch.GetTimestamp();
                // Built only to be timed and then dropped; nothing is handed to the simulation.
                var manifold = default(CollisionManifold);
                manifold.BuildManifold(shapeA, shapeB, in pointA, in pointB, in normal);
                long spent = Stopwatch.GetTimestamp() - t0;
                manifoldTicks += spent;
                var (count, ticks) = kinds[pairKind];
                kinds[pairKind] = (count, ticks + spent);
            }
        }

        detectors.ForEach(d => d.Property.SetValue(filter, d.Value));
        // Turns ticks into milliseconds: at 10,000,000 ticks a second, 25,000 ticks are 2,500 µs,
        // printed as 2.50.
        string Us(long ticks) => (ticks / TicksPerMicrosecond / 1000.0).ToString("0.00", CultureInfo.InvariantCulture);
        depths.Sort();
        // Needs the sorted list: of 10 depths, the median is index 5 and the 90% figure index 9.
        // An empty list has no last element, hence the empty text.
        string deepLine = depths.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"; deep touches {string.Join(", ", deepKinds.Select(k => $"{k.Key} {k.Value}"))}, depth median {depths[depths.Count / 2]:0.000}, 90% {depths[depths.Count * 9 / 10]:0.000}, most {depths[^1]:0.00}");
        string kindLine = "; by kind (touching, ms of tests and extra points): " + string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value.Touching} {Us(k.Value.Ticks)}"));
        string exactLine = $"; box test on the {boxTests} touching box pairs {Us(boxTestTicks)} ms; on the {deepExact} deeper than 0.03: box test {Us(deepExactTicks)} ms, general test {Us(deepGeneralTicks)} ms";
        return Line() + deepLine + kindLine + exactLine;
        string Line() => $"{pairs} pairs, {boxesMeet} with boxes meeting ({pieces} of two pieces), {passed} past the filter, {touching} touching ({fresh} new); ms on one thread: boxes {Us(boxTicks)}, filter {Us(filterTicks)}, collision tests {Us(collideTicks)} touching ({Us(deepTicks)} of them the {deep} deeper than 0.02) and {Us(missTicks)} apart, extra points {Us(manifoldTicks)}";
    }
}
