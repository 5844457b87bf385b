using System.Globalization;
using System.Numerics;
using System.Runtime;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Bench;

/// <summary>
/// A burning, exploding level of many blocks: game logic plus physics per frame with where
/// the time goes, the bytes allocated per frame, the cost of one division check of a large
/// cluster, and the first frame of a very large level.
/// "structure first" only loads the large level. "structure halves [BLOCKS...]" times the frame a wall parts in two. "structure split [ROUNDS] [LEVER] [warm|cold|drilled]" lists the slowest frames with their phases (cold: the first round is the process's first collapse; drilled: after the loading bar's physics drill, as in the game).
/// "structure ab LEVER [ROUNDS] [BASE]" times one simulation setting against BASE (by default today's), alternately in one
/// process, and prints the ratio (the machine is shared: read the ratios, not the times). Settings join with '+':
/// "game+aux-off" is the game's threads with auxiliary contacts off. "structure threads [BLOCKS] [RUNS] [LEVER]" tells how
/// many runs of the collapse on the step threads play otherwise than on one thread; "structure creep [LEVER]" how far the
/// shipped levels' blocks creep standing 30 s without a shot.
/// </summary>
internal static class StructureBenchmarks
{
    internal const int Frames = 300;
    internal const int GoalBlocks = 2000;
    private const int LargeLevelBlocks = 20000;
    private static readonly int[] Sizes = [500, 1000, 2000, 4000, 8000];

    /// <summary>Simulation settings that can be compared against the defaults.</summary>
    internal static readonly Dictionary<string, Action<PhysicsWorld>> Levers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = _ => { },
        ["game"] = p => p.StepThreads = PhysicsWorld.SuggestedStepThreads,
        ["game-low-latency"] = p =>
        {
            p.StepThreads = PhysicsWorld.SuggestedStepThreads;
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        },
        ["aux-off"] = p => p.AuxiliaryContactPoints = false,
        ["threads2"] = p => p.StepThreads = 2,
        ["threads4"] = p => p.StepThreads = 4,
        ["threads6"] = p => p.StepThreads = 6,
        ["threads8"] = p => p.StepThreads = 8,
        ["iterations42"] = p => p.SolverIterations = (4, 2),
        ["busy-passes-off"] = p => p.BusySolverIterations = null,
        ["no-sleep"] = p => p.BodiesSleep = false,
        // The simulation's own test of the broad phase's pairs in place of the game's quicker one.
        ["jitter-tree-filter"] = p => p.Simulation.DynamicTree.Filter = Jitter2.World.DefaultDynamicTreeFilter,
        // Debris slides far on the floor's friction of 0.2: what a rougher ground would cost or save (it plays otherwise).
        ["ground-friction-0.6"] = p => GroundFriction(p, 0.6f),
        ["ground-friction-1"] = p => GroundFriction(p, 1f),
        // Levels have loose pieces touch each other with one point; on: with the extra points, as everything else.
        ["piece-points-off"] = p => p.PieceContactPoints = false,
        ["piece-points-on"] = p => p.PieceContactPoints = true,
        // How far ahead of moving shapes the broad phase's boxes reach, in seconds (the simulation's own 0.1).
        ["reach-0"] = p => p.BroadPhaseReach = 0f,
        ["reach-0.02"] = p => p.BroadPhaseReach = 0.02f,
        ["reach-0.05"] = p => p.BroadPhaseReach = 0.05f,
        ["reach-0.1"] = p => p.BroadPhaseReach = 0.1f,
        ["reach-0.2"] = p => p.BroadPhaseReach = 0.2f,
        ["reach-0.3"] = p => p.BroadPhaseReach = 0.3f,
        // Only the shapes of clusters (bodies of several shapes) reach farther.
        ["cluster-reach-0.3"] = p => p.CompoundBroadPhaseReach = 0.3f,
        ["cluster-reach-0.6"] = p => p.CompoundBroadPhaseReach = 0.6f,
        // The farthest the boxes reach ahead, in units (blocks are one unit wide).
        ["reach-limit-0.5"] = p => p.BroadPhaseReachLimit = 0.5f,
        ["reach-limit-1"] = p => p.BroadPhaseReachLimit = 1f,
        ["reach-limit-2"] = p => p.BroadPhaseReachLimit = 2f,
        // Deep touches of two boxes found with the exact test of boxes (on), or the simulation's general test (off).
        ["deep-boxes-on"] = p => p.ExactDeepBoxContacts = true,
        ["deep-boxes-off"] = p => p.ExactDeepBoxContacts = false,
        // Box pairs found by the game's own call of the general test, never refined: plays exactly as off.
        ["deep-boxes-never"] = p => p.FindBoxContactsAsTheSimulation(),
        ["aux-off-threads4"] = p =>
        {
            p.AuxiliaryContactPoints = false;
            p.StepThreads = 4;
        },
    };

    public static void Run() => Run([]);

    /// <summary>Friction of every static body (the floor's ground among them) against what slides on it, from the first step on.</summary>
    private static void GroundFriction(PhysicsWorld physics, float friction)
    {
        void Once(Jitter2.TimeStep step)
        {
            physics.Simulation.PreStep -= Once;
            foreach (var body in physics.Simulation.RigidBodies)
            {
                if (body.MotionType == Jitter2.Dynamics.MotionType.Static)
                {
                    body.Friction = friction;
                }
            }
        }

        physics.Simulation.PreStep += Once;
    }

    public static void Run(IReadOnlyList<string> args)
    {
        var content = new GameContent();
        if (args.Count > 0 && args[0].Equals("ab", StringComparison.OrdinalIgnoreCase))
        {
            string lever = args.Count > 1 ? args[1] : "aux-off";
            int rounds = args.Count > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out int r) ? r : 4;
            string against = args.Count > 3 ? args[3] : "none";
            CompareLever(content, lever, rounds, against);
            return;
        }

        if (args.Count > 0 && args[0].Equals("split", StringComparison.OrdinalIgnoreCase))
        {
            int rounds = args.Count > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int n) ? n : 3;
            string lever = args.Count > 2 ? args[2] : "game";
            string start = args.Count > 3 ? args[3] : "warm";
            SplitFrames(content, rounds, lever, start);
            return;
        }

        if (args.Count > 0 && args[0].Equals("halves", StringComparison.OrdinalIgnoreCase))
        {
            WallCutInHalves(content, args.Count > 1 ? [.. args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [2000, 8000]);
            return;
        }

        if (args.Count > 0 && args[0].Equals("census", StringComparison.OrdinalIgnoreCase))
        {
            StructureCensus.Run(content, args.Count > 1 ? args[1] : "none");
            return;
        }

        if (args.Count > 0 && args[0].Equals("anatomy", StringComparison.OrdinalIgnoreCase))
        {
            StepAnatomy.Run(content, args.Count > 1 ? args[1] : "none");
            return;
        }

        if (args.Count > 0 && args[0].Equals("creep", StringComparison.OrdinalIgnoreCase))
        {
            LevelsCreep(content, args.Count > 1 ? args[1] : "none");
            return;
        }

        if (args.Count > 0 && args[0].Equals("threads", StringComparison.OrdinalIgnoreCase))
        {
            int blocks = args.Count > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int b) ? b : 1000;
            int runs = args.Count > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out int n) ? n : 10;
            string lever = args.Count > 3 ? args[3] : "none";
            CompareThreads(content, blocks, runs, lever);
            return;
        }

        if (args.Count > 0 && args[0].Equals("first", StringComparison.OrdinalIgnoreCase))
        {
            FirstFrameOfLargeLevel(content);
            return;
        }

        // Cold code would be timed in the first sizes otherwise.
        RunFrames(content, 500, Levers["none"]);

        foreach (int blocks in Sizes)
        {
            var run = RunFrames(content, blocks, Levers["none"]);
            string goal = blocks == GoalBlocks ? "median <= 4 ms, worst <= 8 ms" : "linear";
            Print($"{blocks,5} blocks, one in 20 burning, 5 explosions: frame median", run.MedianMs, "ms", goal);
            Print($"{blocks,5} blocks: worst frame", run.WorstMs, "ms", blocks == GoalBlocks ? "<= 8 ms" : "linear");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {blocks,5} blocks: {run.MedianMs * 1000.0 / blocks:0.00} ms per 1,000 blocks; allocated {run.MedianBytes / 1024.0:0.0} KiB in the median frame, {run.MeanBytes / 1024.0:0.0} KiB per frame on average (goal 0 in a steady frame)"));
            Console.WriteLine($"  {blocks,5} blocks: per frame {run.Phases}");
            Console.WriteLine($"  {blocks,5} blocks: end state {run.Hash} with {run.Bodies} bodies (the same in every process)");
            var (wholeMs, burnedMs) = DivisionCheck(content, blocks);
            Print($"{blocks,5} blocks: one division check of the whole cluster", wholeMs, "ms", blocks == GoalBlocks ? "< 1 ms" : "linear");
            Print($"{blocks,5} blocks: one division check after a block inside burned away", burnedMs, "ms", "the same at every size");
        }

        FirstFrameOfLargeLevel(content);
    }

    /// <summary>
    /// The freeze a player sits through when a level of 20,000 blocks loads: from starting the load to
    /// the end of the first frame after the first physics step (the one that puts the structure's
    /// blocks into its body), with where the time went.
    /// </summary>
    public static double FirstFrameOfLargeLevel(GameContent content)
    {
        WarmUp(content);
        var run = FirstFrame(content, LargeLevelBlocks, framesAfter: FramesAfterLoad);
        Print($"{LargeLevelBlocks} blocks: load to the first frame after the first physics step", run.Ms, "ms", "< 500 ms");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {LargeLevelBlocks} blocks: {run.MainThreadCpuMs:0} ms of the main thread's processor time (the figure to compare on a busy machine), {run.CpuMs:0} ms of all threads', {run.Collections} garbage collections, {run.PauseMs:0} ms paused for them"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {LargeLevelBlocks} blocks: first frame {run.FirstFrameMs:0.0} ms [scene built {run.SceneMs:0.0} ms; level set-up {run.Setup.Total:0.0} ms ({run.Setup}); rest of the frame {run.FirstFrameMs - run.SceneMs - run.Setup.Total:0.0} ms]"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {LargeLevelBlocks} blocks: second frame {run.SecondFrameMs:0.0} ms [first physics step {run.FirstStep}; the load settled {run.Setup.Settle:0.0} ms; rest of the frame {run.SecondFrameMs - run.FirstStep.Total - run.Setup.Settle:0.0} ms]"));
        Console.WriteLine($"  {LargeLevelBlocks} blocks: {run.Bodies} bodies, {run.Clusters} clusters, end state {run.Hash}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {LargeLevelBlocks} blocks: the {FramesAfterLoad} frames after ({FramesAfterLoad / 60.0:0} s, the level standing): {run.After}"));
        return run.Ms;
    }

    /// <summary>
    /// Loads a smaller level until the code of a load runs optimised, as the shipped game's
    /// precompiled code does from the start: a method is optimised only once it has been called
    /// often, a while after the last new method was compiled, on a thread of its own.
    /// </summary>
    private static void WarmUp(GameContent content)
    {
        for (int i = 0; i < 3; i++)
        {
            FirstFrame(content, 2000);
            Thread.Sleep(300);
        }

        // A load's loops run once per load: their first run at the full size is still in the JIT's
        // first code (jumped into optimised code partway), which the shipped game never runs.
        FirstFrame(content, LargeLevelBlocks);
        Thread.Sleep(300);
    }

    /// <summary>Frames run after the large level's load, to see whether its first seconds pause for collection.</summary>
    private const int FramesAfterLoad = 180;

    private static FirstFrameRun FirstFrame(GameContent content, int blockCount, int framesAfter = 0)
    {
        // SIEGEFIRE_UNSETTLED=1 measures the load and the frames after it without the settling the game does once a level is built.
        LoadedMemory.SettleAfterLoads = Environment.GetEnvironmentVariable("SIEGEFIRE_UNSETTLED") != "1";
        using var host = new HeadlessHost(rethrowExceptions: false) { FrameTime = 1f / 60f };
        var level = WallOfBlocks(content, blockCount);
        host.RegisterScene("bench", scene =>
        {
            LevelStage.Build(scene);
            scene.Instantiate(level);
        });
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        int[] gcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var paused = GC.GetTotalPauseDuration();
        double threadCpu = Measure.ThreadCpuMilliseconds();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        host.LoadScene(0);
        double sceneMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        host.Step();
        double firstMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var controller = BlockController.instance!;

        // The frame time is one fixed step long: the second frame runs exactly one.
        host.FrameTime = host.World.Time.FixedDeltaTime;
        var steps = host.World.Physics.StepTimes;
        steps.Clear();
        long second = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Step();
        double secondMs = System.Diagnostics.Stopwatch.GetElapsedTime(second).TotalMilliseconds;
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        threadCpu = Measure.ThreadCpuMilliseconds() - threadCpu;
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds;
        double pauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        string collections = $"{GC.CollectionCount(0) - gcs[0]} / {GC.CollectionCount(1) - gcs[1]} / {GC.CollectionCount(2) - gcs[2]} (gen 0 / 1 / 2)";
        var firstStep = new StepBreakdown(steps.Prepare, steps.Sync, steps.BroadPhase, steps.NarrowPhase, steps.Solver, steps.OtherInStep, steps.WriteBack, steps.Contacts + steps.Callbacks);
        string hash = WorldStateHash.Compute(host.World);
        return new FirstFrameRun(ms, threadCpu, cpuMs, collections, pauseMs, sceneMs, firstMs, controller.LoadTimes, secondMs, firstStep,
            host.World.Physics.BodyCount, controller.clusters.Count, hash, FramesAfter(host, framesAfter));
    }

    /// <summary>The frames right after a load: how slow they were and what the collector did meanwhile.</summary>
    private static AfterLoad FramesAfter(HeadlessHost host, int frames)
    {
        if (frames == 0)
        {
            return default;
        }

        host.FrameTime = 1f / 60f;
        var times = new double[frames];
        int[] gcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var paused = GC.GetTotalPauseDuration();
        for (int i = 0; i < frames; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var sorted = times.Order().ToArray();
        return new AfterLoad(sorted[frames / 2], sorted[^1], Array.IndexOf(times, sorted[^1]),
            $"{GC.CollectionCount(0) - gcs[0]} / {GC.CollectionCount(1) - gcs[1]} / {GC.CollectionCount(2) - gcs[2]}", (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
    }

    private readonly record struct AfterLoad(double MedianMs, double WorstMs, int WorstFrame, string Collections, double PauseMs)
    {
        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"median {MedianMs:0.0} ms, worst {WorstMs:0.0} ms (frame {WorstFrame}); {Collections} (gen 0 / 1 / 2) garbage collections, {PauseMs:0.0} ms paused for them");
    }

    private readonly record struct FirstFrameRun(
        double Ms, double MainThreadCpuMs, double CpuMs, string Collections, double PauseMs, double SceneMs, double FirstFrameMs, LevelLoadTimes Setup, double SecondFrameMs, StepBreakdown FirstStep, int Bodies, int Clusters, string Hash, AfterLoad After);

    /// <summary>Where one physics step spent its time.</summary>
    private readonly record struct StepBreakdown(double Prepare, PhysicsStepTimes.SyncStages Sync, double Broad, double Narrow, double Solver, double Rest, double WriteBack, double Contacts)
    {
        public double Total => Prepare + Broad + Narrow + Solver + Rest + WriteBack + Contacts;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Total:0.0} ms (prepare {Prepare:0.0} [owners {Sync.Owners:0.0}, order {Sync.Order:0.0}, colliders {Sync.Colliders:0.0}, bodies {Sync.Bodies:0.0}, compounds {Sync.Compounds:0.0}], broad {Broad:0.0}, narrow {Narrow:0.0}, solver {Solver:0.0}, rest of step {Rest:0.0}, write-back {WriteBack:0.0}, contacts and callbacks {Contacts:0.0})");
    }

    /// <summary>The settings named, joined with '+', applied in turn; none when a name is unknown.</summary>
    internal static Action<PhysicsWorld>? Lever(string names)
    {
        Action<PhysicsWorld> all = _ => { };
        foreach (string name in names.Split('+'))
        {
            if (!Levers.TryGetValue(name, out var one))
            {
                Console.Error.WriteLine($"unknown lever '{name}'; known: {string.Join(", ", Levers.Keys)}");
                return null;
            }

            all += one;
        }

        return all;
    }

    private static void CompareLever(GameContent content, string lever, int rounds, string against)
    {
        if (Lever(lever) is not { } apply || Lever(against) is not { } today)
        {
            return;
        }

        RunFrames(content, 500, today);
        RunFrames(content, 500, apply);
        var ratios = new List<double>();
        var cpuRatios = new List<double>();
        var splitRatios = new List<double>();
        var splitCpuRatios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var a = RunFrames(content, GoalBlocks, today);
            var b = RunFrames(content, GoalBlocks, apply);
            ratios.Add(b.MedianMs / a.MedianMs);
            cpuRatios.Add(b.MedianCpuMs / a.MedianCpuMs);
            splitRatios.Add(b.SplitStepMs / a.SplitStepMs);
            splitCpuRatios.Add(b.SplitCpuMs / a.SplitCpuMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the split, frames 96-99: simulation's step {against} {a.SplitStepMs:0.0} ms, {lever} {b.SplitStepMs:0.0} ms, ratio {b.SplitStepMs / a.SplitStepMs:0.00}; main thread's processor time {a.SplitCpuMs:0.0} and {b.SplitCpuMs:0.0} ms, ratio {b.SplitCpuMs / a.SplitCpuMs:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: {against} {a.MedianMs:0.00} ms (worst {a.WorstMs:0.0}, hash {a.Hash}), {lever} {b.MedianMs:0.00} ms (worst {b.WorstMs:0.0}, hash {b.Hash}), ratio {b.MedianMs / a.MedianMs:0.00}; main thread's processor time {a.MedianCpuMs:0.00} and {b.MedianCpuMs:0.00} ms, ratio {b.MedianCpuMs / a.MedianCpuMs:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    allocated per frame: {against} {a.MeanBytes / 1024.0:0.0} KiB (median frame {a.MedianBytes / 1024.0:0.0}), {lever} {b.MeanBytes / 1024.0:0.0} KiB (median frame {b.MedianBytes / 1024.0:0.0})"));
            Console.WriteLine($"    {against}: {a.Phases}");
            Console.WriteLine($"    {lever}: {b.Phases}");
        }

        ratios.Sort();
        cpuRatios.Sort();
        splitRatios.Sort();
        splitCpuRatios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{lever} against {against} at {GoalBlocks} blocks: median frame ratio {ratios[ratios.Count / 2]:0.00} (from {ratios[0]:0.00} to {ratios[^1]:0.00}); main thread's processor time {cpuRatios[cpuRatios.Count / 2]:0.00} (from {cpuRatios[0]:0.00} to {cpuRatios[^1]:0.00}); the split's steps {splitRatios[splitRatios.Count / 2]:0.00} (from {splitRatios[0]:0.00} to {splitRatios[^1]:0.00}), their frames' main-thread processor time {splitCpuRatios[splitCpuRatios.Count / 2]:0.00} (from {splitCpuRatios[0]:0.00} to {splitCpuRatios[^1]:0.00})"));
    }

    /// <summary>
    /// Whether the threaded step plays the collapse as one thread does: the run on one thread, then
    /// <paramref name="runs"/> on the step threads, each frame's bodies compared. A replay plays on
    /// one thread, so a run that differs is a game that its replay would not show as it was.
    /// </summary>
    private static void CompareThreads(GameContent content, int blocks, int runs, string lever)
    {
        if (Lever(lever) is not { } apply)
        {
            return;
        }

        List<string> States(Action<PhysicsWorld> setup)
        {
            var states = new List<string>();
            RunFrames(content, blocks, setup, eachFrame: (_, _, _, _, world) =>
            {
                var hasher = new StateHasher();
                world.Physics.AddStateTo(hasher);
                states.Add(hasher.Hex);
            });
            return states;
        }

        var alone = States(apply + (p => p.StepThreads = 1));
        int differing = 0;
        for (int run = 0; run < runs; run++)
        {
            var shared = States(apply + (p => p.StepThreads = PhysicsWorld.MaxStepThreads));
            int first = Enumerable.Range(0, alone.Count).FirstOrDefault(f => alone[f] != shared[f], -1);
            differing += first >= 0 ? 1 : 0;
            Console.WriteLine(first >= 0 ? $"  run {run + 1}: differs from one thread from frame {first} on" : $"  run {run + 1}: the same as on one thread");
        }

        Console.WriteLine($"{blocks} blocks, {lever}: {differing} of {runs} runs on {PhysicsWorld.MaxStepThreads} threads played otherwise than on one thread (goal: none)");
    }

    /// <summary>
    /// How far the blocks of each shipped level creep while it stands without a shot for 30 s (the
    /// farthest any block moved), with a setting: what fewer solver passes or fewer contact points
    /// cost a structure at rest.
    /// </summary>
    private static void LevelsCreep(GameContent content, string lever)
    {
        if (Lever(lever) is not { } apply)
        {
            return;
        }

        foreach (var level in content.Catalogue.Levels)
        {
            var still = new Attempt { Level = LevelIdentity.OfFile(level.Definition.File), Seed = 1 };
            using var run = new ReplayWorld(content, still, level.Template);
            run.Step();
            apply(run.World.Physics);
            var blocks = BlockController.instance!.Blocks.Values.Select(b => (Block: b, Start: b.Transform.Position)).ToList();
            float Farthest() => blocks.Max(b => b.Block.Exists() ? Vector3.Distance(b.Start, b.Block.Transform.Position) : float.PositiveInfinity);
            float after10 = 0f;
            while (run.LevelFrame < Shot.FrameOf(30f) && run.Result == null)
            {
                run.Step();
                if (run.LevelFrame == Shot.FrameOf(10f))
                {
                    after10 = Farthest();
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Path.GetFileNameWithoutExtension(level.Definition.File),-20} {blocks.Count,4} blocks, {lever}: farthest block moved {after10 * 1000f,4:0} mm in 10 s, {Farthest() * 1000f,4:0} mm in 30 s; {run.World.Physics.AwakeBodyCount} bodies awake"));
        }
    }

    /// <summary>A division check of the whole wall, and one after a block deep inside it burned away (which parts nothing).</summary>
    private static (double WholeMs, double BurnedAwayMs) DivisionCheck(GameContent content, int blockCount)
    {
        using var host = LoadWall(content, blockCount);
        var cluster = BlockController.instance!.clusters[0];
        double whole = Measure.MedianMilliseconds(20, () =>
        {
            cluster.requestedToCheck = true;
            cluster.requestedWholeCheck = true;
            cluster.DivideIfNeeded();
        });

        float top = cluster.blocks.Values.Max(b => b.Transform.Position.Y);
        var inside = cluster.blocks.Values
            .Where(b => b.Transform.Position is { X: > -19.5f and < 18.5f, Z: > 0.5f and < 3.5f } p && p.Y > 0.5f && p.Y < top - 0.5f)
            .Where((_, i) => i % 3 == 0)
            .ToList();
        int next = 0;
        inside[next++].Destroy();
        double burnedAway = Measure.MedianMilliseconds(20, cluster.DivideIfNeeded, after: () => inside[next++ % inside.Count].Destroy());
        return (whole, burnedAway);
    }

    internal static HeadlessHost LoadWall(GameContent content, int blockCount, Action<PhysicsWorld>? lever = null)
    {
        // SIEGEFIRE_UNSETTLED=1 measures the frames without the settling the game does once a level is built.
        LoadedMemory.SettleAfterLoads = Environment.GetEnvironmentVariable("SIEGEFIRE_UNSETTLED") != "1";
        var host = new HeadlessHost(rethrowExceptions: false) { FrameTime = 1f / 60f };
        var level = WallOfBlocks(content, blockCount);
        host.RegisterScene("bench", scene =>
        {
            LevelStage.Build(scene);
            lever?.Invoke(scene.World.Physics);
            scene.Instantiate(level);
        });
        host.LoadScene(0);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The slowest frames of the 2,000-block run (the frames explosions split the wall), each with
    /// its phases, bodies and the time the compiler took in it, after a first run that warms the
    /// code (none when cold; the loading bar's physics drill when drilled). With the lever "none"
    /// the step runs on the main thread, whose processor time is then the frame's work whatever
    /// else the machine is doing: the figure to compare on a shared machine.
    /// </summary>
    private static void SplitFrames(GameContent content, int rounds, string lever, string start)
    {
        if (Lever(lever) is not { } apply)
        {
            return;
        }

        if (start.Equals("warm", StringComparison.OrdinalIgnoreCase))
        {
            RunFrames(content, GoalBlocks, apply);
        }
        else if (start.Equals("drilled", StringComparison.OrdinalIgnoreCase))
        {
            // As the game starts: the physics drill on a worker thread while the main thread is busy
            // compiling what it loads (the loading screen), stopped when that is done.
            using var loaded = new CancellationTokenSource();
            var drill = Task.Run(() => PhysicsWarmup.Run(loaded.Token));
            LoadWall(content, 500).Dispose();
            loaded.Cancel();
            drill.Wait();
        }
        else if (!start.Equals("cold", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine($"unknown start '{start}': warm, cold or drilled");
            return;
        }

        for (int round = 0; round < rounds; round++)
        {
            var slow = new List<(double Ms, string Line)>();
            var cpu = new List<double>();
            var collected = new List<string>();
            var pausedBefore = GC.GetTotalPauseDuration();
            int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            var run = RunFrames(content, GoalBlocks, apply, eachFrame: (frame, ms, cpuMs, phases, world) =>
            {
                cpu.Add(cpuMs);
                if (!phases.Contains("collections 0/0/0", StringComparison.Ordinal))
                {
                    collected.Add(string.Create(CultureInfo.InvariantCulture, $"    frame {frame,3} collected: {ms,6:0.0} ms, {phases}"));
                }

                if (ms > 4.0)
                {
                    slow.Add((ms, string.Create(CultureInfo.InvariantCulture, $"    frame {frame,3}: {ms,6:0.0} ms ({cpuMs:0.0} ms of main-thread processor time), {world.Physics.BodyCount} bodies ({world.Physics.AwakeBodyCount} awake), {phases}")));
                }
            });
            cpu.Sort();
            double pausedMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1} ({lever}): median {run.MedianMs:0.00} ms, worst {run.WorstMs:0.0} ms; main-thread processor time per frame: median {cpu[cpu.Count / 2]:0.00} ms, worst {cpu[^1]:0.0} ms, second worst {cpu[^2]:0.0} ms; hash {run.Hash}, {run.Bodies} bodies"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    collections {GC.CollectionCount(0) - collectionsBefore[0]}/{GC.CollectionCount(1) - collectionsBefore[1]}/{GC.CollectionCount(2) - collectionsBefore[2]} (gen 0/1/2), paused {pausedMs:0.0} ms in all, {(GCSettings.IsServerGC ? "server" : "workstation")} collector, latency {GCSettings.LatencyMode}"));
            Console.WriteLine("    per frame: " + run.Phases);
            foreach (var (_, line) in slow.OrderByDescending(s => s.Ms).Take(8))
            {
                Console.WriteLine(line);
            }

            collected.ForEach(Console.WriteLine);
        }
    }

    /// <summary>
    /// The frame a wall parts in two: the middle column of blocks burns away at once, and nearly half
    /// the blocks leave the wall's body for a body of their own. Prints that frame's physics with its
    /// phases, three walls of each size, after a smaller wall warmed the code.
    /// </summary>
    private static void WallCutInHalves(GameContent content, IReadOnlyList<int> sizes)
    {
        CutInHalves(content, 500);
        foreach (int blocks in sizes)
        {
            for (int run = 0; run < 3; run++)
            {
                var (ms, phases, bodies) = CutInHalves(content, blocks);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {blocks,5} blocks cut in halves: frame {ms,6:0.00} ms, {bodies} bodies after, {phases}"));
            }
        }
    }

    private static (double Ms, string Phases, int Bodies) CutInHalves(GameContent content, int blockCount)
    {
        using var host = LoadWall(content, blockCount);
        var world = host.World;
        host.Step(5);
        foreach (var block in world.FindObjectsOfType<Block>())
        {
            if (MathF.Abs(block.Transform.Position.X) < 0.25f)
            {
                block.Destroy();
            }
        }

        // The controller looks at its clusters a few times a second: the frame the bodies part is the one to time.
        int bodiesBefore = world.Physics.BodyCount;
        for (int frame = 0; frame < 60; frame++)
        {
            var before = PhaseSnapshot.Of(world);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (world.Physics.BodyCount != bodiesBefore)
            {
                // The new body's shapes reach the simulation at the next step.
                before = PhaseSnapshot.Of(world);
                start = System.Diagnostics.Stopwatch.GetTimestamp();
                host.Step();
                ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                return (ms, (PhaseSnapshot.Of(world) - before).ToString(), world.Physics.BodyCount);
            }
        }

        return (double.NaN, "the wall did not part", world.Physics.BodyCount);
    }

    /// <summary>Whether the wall's run sets an explosion off before this frame: one a second, five in all.</summary>
    internal static bool ExplosionFrame(int frame) => frame % 60 == 30 && frame / 60 < 5;

    internal static FrameRun RunFrames(GameContent content, int blockCount, Action<PhysicsWorld> lever, AllocationSampler? sampler = null, Action<int, double, double, string, World>? eachFrame = null, ObjectAllocationLog? objects = null)
    {
        using var host = LoadWall(content, blockCount, lever);
        objects?.WaitUntilQuiet();
        var world = host.World;
        var all = world.FindObjectsOfType<Block>();
        foreach (var block in all)
        {
            if (block.fireSensitivity > 0f)
            {
                block.Ignite(true, true);
            }
        }

        double worstMs = 0;
        double splitStepMs = 0, splitCpuMs = 0;
        int worstFrame = 0;
        PhaseSnapshot worst = default;
        var times = new double[Frames];
        var cpuTimes = new double[Frames];
        var bytes = new long[Frames];
        var phaseBytes = new PhaseBytes[Frames];
        world.Physics.StepTimes.Clear();
        world.Profiler.ClearTotals();
        sampler?.Start();
        for (int frame = 0; frame < Frames; frame++)
        {
            if (ExplosionFrame(frame))
            {
                var target = all[(frame * 104729) % all.Count];
                if (target.Exists())
                {
                    world.Instantiate(content.Effects.Explosion.SceneObject, target.Center(), Quaternion.Identity);
                }
            }

            var before = PhaseSnapshot.Of(world);
            double stepBefore = StepMs(world.Physics.StepTimes);
            var bytesBefore = PhaseBytes.Of(world);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var pausedBefore = GC.GetTotalPauseDuration();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            double cpuStart = Measure.ThreadCpuMilliseconds();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jittedBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            objects?.BeginFrame(frame);
            host.Step();
            objects?.EndFrame();
            double cpuMs = Measure.ThreadCpuMilliseconds() - cpuStart;
            cpuTimes[frame] = cpuMs;
            times[frame] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            phaseBytes[frame] = PhaseBytes.Of(world) - bytesBefore;
            if (SplitFrame(frame))
            {
                splitStepMs += StepMs(world.Physics.StepTimes) - stepBefore;
                splitCpuMs += cpuMs;
            }
            if (eachFrame != null)
            {
                double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jittedBefore;
                string collections = string.Create(CultureInfo.InvariantCulture, $", collections {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} ({(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0.0} ms paused), {bytes[frame] / 1024} KiB, compiling {jitMs:0.0} ms ({jitted} methods)");
                eachFrame(frame, times[frame], cpuMs, (PhaseSnapshot.Of(world) - before).ToString() + collections, world);
            }

            if (times[frame] > worstMs)
            {
                worstMs = times[frame];
                worst = PhaseSnapshot.Of(world) - before;
                worstFrame = frame;
            }
        }

        sampler?.Stop();
        double meanBytes = bytes.Average();
        Array.Sort(times);
        Array.Sort(cpuTimes);
        Array.Sort(bytes);
        return new FrameRun(
            times[Frames / 2],
            times[^1],
            cpuTimes[Frames / 2],
            bytes[Frames / 2],
            meanBytes,
            PhaseLine(world) + $"\n    allocated by phase, median of each: {PhaseBytes.Medians(phaseBytes)}\n         worst frame ({worstFrame}): {worst}",
            WorldStateHash.Compute(world),
            world.Physics.BodyCount,
            splitStepMs,
            splitCpuMs);
    }

    private static string PhaseLine(World world)
    {
        var s = world.Physics.StepTimes;
        var p = world.Profiler;
        double PerFrame(double total) => total / Frames;
        double KiB(long total) => total / 1024.0 / Frames;
        var b = s.Bytes;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"physics {PerFrame(p.TotalMilliseconds(FramePhase.Physics)):0.00} ms [prepare {PerFrame(s.Prepare):0.00}, broad {PerFrame(s.BroadPhase):0.00}, narrow {PerFrame(s.NarrowPhase):0.00}, solver {PerFrame(s.Solver):0.00}, rest of step {PerFrame(s.OtherInStep):0.00}, write-back {PerFrame(s.WriteBack):0.00}, contacts {PerFrame(s.Contacts):0.00}, callbacks {PerFrame(s.Callbacks):0.00}], scripts {PerFrame(p.TotalMilliseconds(FramePhase.Scripts)):0.00}, end of frame {PerFrame(p.TotalMilliseconds(FramePhase.EndOfFrame)):0.00}"
            + $"\n    allocated per frame (KiB, mean): input {KiB(p.TotalBytes(FramePhase.Input)):0.0}, physics {KiB(p.TotalBytes(FramePhase.Physics)):0.0} [prepare {KiB(b.Prepare):0.0}, step {KiB(b.Step):0.0}, write-back {KiB(b.WriteBack):0.0}, contacts {KiB(b.Contacts):0.0}, callbacks {KiB(b.Callbacks):0.0}], scripts {KiB(p.TotalBytes(FramePhase.Scripts)):0.0}, render {KiB(p.TotalBytes(FramePhase.Render)):0.0}, end of frame {KiB(p.TotalBytes(FramePhase.EndOfFrame)):0.0}");
    }

    /// <summary>Cumulative phase times, to tell what one frame spent.</summary>
    private readonly record struct PhaseSnapshot(double Physics, double Prepare, double Step, double WriteBack, double Contacts, double Callbacks, double Scripts, double End, PhysicsStepTimes.SyncStages Sync = default)
    {
        public static PhaseSnapshot Of(World world)
        {
            var s = world.Physics.StepTimes;
            var p = world.Profiler;
            return new PhaseSnapshot(
                p.TotalMilliseconds(FramePhase.Physics), s.Prepare, s.BroadPhase + s.NarrowPhase + s.Solver + s.OtherInStep, s.WriteBack, s.Contacts, s.Callbacks,
                p.TotalMilliseconds(FramePhase.Scripts), p.TotalMilliseconds(FramePhase.EndOfFrame), s.Sync);
        }

        public static PhaseSnapshot operator -(PhaseSnapshot a, PhaseSnapshot b) => new(
            a.Physics - b.Physics, a.Prepare - b.Prepare, a.Step - b.Step, a.WriteBack - b.WriteBack, a.Contacts - b.Contacts, a.Callbacks - b.Callbacks, a.Scripts - b.Scripts, a.End - b.End, a.Sync - b.Sync);

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"physics {Physics:0.00} ms [prepare {Prepare:0.00} (syncs: owners {Sync.Owners:0.00}, order {Sync.Order:0.00}, colliders {Sync.Colliders:0.00}, bodies {Sync.Bodies:0.00}, compounds {Sync.Compounds:0.00}), step {Step:0.00}, write-back {WriteBack:0.00}, contacts {Contacts:0.00}, callbacks {Callbacks:0.00}], scripts {Scripts:0.00}, end of frame {End:0.00}");
    }

    private static void Print(string what, double value, string unit, string goal) => Measure.Print(what, value, unit, goal);

    /// <summary>A run's frames: wall-clock median and worst, the main thread's processor time in the median frame, bytes, phases and end state.</summary>
    /// <param name="SplitStepMs">The simulation's step in the frames of the second split (<see cref="SplitFrames"/>), where the worst frame is.</param>
    internal readonly record struct FrameRun(double MedianMs, double WorstMs, double MedianCpuMs, long MedianBytes, double MeanBytes, string Phases, string Hash, int Bodies, double SplitStepMs = 0, double SplitCpuMs = 0);

    /// <summary>The frames after the second explosion in which the wall splits and its pieces fly apart: the worst frames of the run.</summary>
    internal static bool SplitFrame(int frame) => frame is >= 96 and <= 99;

    private static double StepMs(PhysicsStepTimes s) => s.BroadPhase + s.NarrowPhase + s.Solver + s.OtherInStep;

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
