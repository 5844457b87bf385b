namespace Siegefire.Bench;

/// <summary>
/// Prints the engine's and the game's speed and memory figures. Run with the names of
/// the suites to run, or none for every suite that needs no display:
/// dotnet run -c Release --project bench/Siegefire.Bench -- core
/// "goals" prints every speed goal beside its target, "alloc" what frames allocate, "alloc-objects" every object the wall's frames allocate, by type (all only when named).
/// "structure ab LEVER [ROUNDS] [BASE]" compares one simulation setting with another, "structure split [ROUNDS] [LEVER]" lists the slowest frames (StructureBenchmarks), "structure census [LEVER]" what the collapse holds and where the step's time goes (StructureCensus).
/// "launch [GAME ...]" starts the Release game in a window and prints its start-up steps (other builds' alternate with it).
/// "merge" times building merged meshes, "effects" copies of the effect templates. "render [blocks | level | structure | ab LEVER]" and "play [LEVELS]" open a window (under a virtual display: xvfb-run -a ...). "soak [N]" plays N level
/// attempts in one process (default 200) and is only run when named.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, (Action Run, bool NeedsDisplay)> Suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["core"] = (CoreBenchmarks.Run, false),
        ["physics"] = (PhysicsBench.Run, false),
        ["structure"] = (StructureBenchmarks.Run, false),
        ["solver"] = (SolverBenchmark.Run, false),
        ["arsenal"] = (ArsenalBenchmarks.Run, false),
        ["render"] = (RenderBenchmark.Run, true),
        ["play"] = (PlayBenchmark.Run, true),
        ["merge"] = (ClusterMeshBuildBenchmark.Run, false),
        ["effects"] = (EffectCopyBenchmark.Run, false),
        ["goals"] = (GoalsBenchmark.Run, false),
        ["alloc"] = (AllocationBenchmark.Run, false),
        ["alloc-window"] = (AllocationBenchmark.RunInWindow, true),
        ["alloc-objects"] = (AllocationBenchmark.RunObjects, false),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0].Equals("soak", StringComparison.OrdinalIgnoreCase))
        {
            int attempts = SoakRun.DefaultAttempts;
            if (args.Length > 1 && (!int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out attempts) || attempts < 1))
            {
                Console.Error.WriteLine($"soak needs a number of attempts of 1 or more, got '{args[1]}'");
                return 2;
            }

            Console.WriteLine("== soak");
            SoakRun.Run(attempts);
            return 0;
        }

        if (args.Length > 0 && args[0].Equals("launch", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine("== launch");
            LaunchBenchmark.Run(args[1..]);
            return 0;
        }

        if (args.Length > 1 && args[0].Equals("structure", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine("== structure");
            StructureBenchmarks.Run(args[1..]);
            return 0;
        }

        if (args.Length > 1 && args[0].Equals("render", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine("== render");
            RenderBenchmark.Run(args[1..]);
            return 0;
        }

        if (args.Length > 1 && args[0].Equals("play", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine("== play");
            PlayBenchmark.Run(args[1..]);
            return 0;
        }

        args = args.Where(a => a != ObjectAllocationLog.ChildArgument).ToArray();
        var chosen = args.Length == 0 ? Suites.Where(s => !s.Value.NeedsDisplay && s.Key is not "goals" and not "alloc" and not "alloc-window" and not "alloc-objects").Select(s => s.Key).ToList() : args.ToList();
        foreach (var name in chosen)
        {
            if (!Suites.TryGetValue(name, out var suite))
            {
                Console.Error.WriteLine($"unknown suite '{name}'; known: {string.Join(", ", Suites.Keys)}");
                return 2;
            }

            Console.WriteLine($"== {name}");
            suite.Run();
        }

        return 0;
    }
}
