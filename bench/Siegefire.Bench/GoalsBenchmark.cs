using Siegefire.Content;

namespace Siegefire.Bench;

/// <summary>
/// The speed goals in one run, each figure beside its target: the structure frame, the drawing
/// (in a window of its own process, a few minutes), the first frame of a very large level, the
/// launch to a playable level, and the frame-time display. Prints; asserts nothing.
/// Run: dotnet run -c Release --project bench/Siegefire.Bench -- goals
/// (the drawing and the launch need a display or xvfb-run; the launch builds the Release game when needed).
/// </summary>
internal static class GoalsBenchmark
{
    public static void Run()
    {
        var content = new GameContent();
        var lines = new List<string>();

        // As the game runs it: the step on the game's threads.
        var asInGame = StructureBenchmarks.Levers["game"];
        var structure = StructureGoal.Measure(content, asInGame);
        lines.Add(Row($"1 structure frame, 2,000 blocks, median ({Siegefire.Engine.Physics.PhysicsWorld.SuggestedStepThreads} threads)", $"{structure.MedianMs:0.00} ms", "<= 4 ms"));
        lines.Add("    " + structure.MedianLine);
        lines.Add(Row("1 structure frame, 2,000 blocks, worst", $"{structure.First.WorstMs:0.0} ms", "<= 8 ms"));
        lines.Add(Row("1 structure frame, 2,000 blocks, worst (code warm)", $"{structure.WarmWorstMs:0.0} ms", "<= 8 ms"));
        lines.Add(Row("1 allocated per frame (mean, median frame)", $"{structure.First.MeanBytes / 1024.0:0.0} / {structure.First.MedianBytes / 1024.0:0.0} KiB", "0 in a steady frame"));
        lines.Add("    " + structure.First.Phases);

        lines.AddRange(DrawingGoals.Rows());

        double first = StructureBenchmarks.FirstFrameOfLargeLevel(content);
        lines.Add(Row("3 20,000-block level: load to its first step's frame", $"{first:0} ms", "< 500 ms"));

        var (launch, launchSteps) = LaunchBenchmark.Goal();
        lines.Add(Row("4 launch to the first level frame", launch, "<= 2 s with the loading bar"));
        lines.Add("    " + launchSteps);
        lines.Add(Row("5 frame-time display", "F3 in the window", "fps, phases, awake bodies"));

        Console.WriteLine();
        Console.WriteLine(Row("goal", "measured", "target"));
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
    }

    private static string Row(string goal, string measured, string target) => $"{goal,-56} {measured,-30} {target}";
}
