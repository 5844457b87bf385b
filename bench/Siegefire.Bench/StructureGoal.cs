using System.Globalization;
using Siegefire.Content;
using Siegefire.Engine.Physics;

namespace Siegefire.Bench;

/// <summary>
/// The 2,000-block structure frame as the goals print it, steadied for a shared machine: the code
/// is warmed on a whole run of the wall (the split's rare paths included) and left a moment to be
/// compiled fully, then the wall runs several times and the median of their medians is the figure,
/// printed with each run's median and the main thread's processor time beside the wall clock.
/// </summary>
internal static class StructureGoal
{
    private const int TimedRuns = 3;

    public static Result Measure(GameContent content, Action<PhysicsWorld> lever)
    {
        // The first collapse of a process runs the rarely taken paths of a split in the JIT's first,
        // slow code, and the optimised code of the hot loops is compiled on a thread of its own a
        // while after they start: the warm-up covers both before a frame is timed.
        StructureBenchmarks.RunFrames(content, 500, lever);
        var first = StructureBenchmarks.RunFrames(content, StructureBenchmarks.GoalBlocks, lever);
        Thread.Sleep(500);
        var runs = new List<StructureBenchmarks.FrameRun>();
        for (int i = 0; i < TimedRuns; i++)
        {
            runs.Add(StructureBenchmarks.RunFrames(content, StructureBenchmarks.GoalBlocks, lever));
        }

        double Middle(Func<StructureBenchmarks.FrameRun, double> figure) => runs.Select(figure).Order().ElementAt(runs.Count / 2);
        string each = string.Join(" / ", runs.Select(r => r.MedianMs.ToString("0.00", CultureInfo.InvariantCulture)));
        string cpu = string.Join(" / ", runs.Select(r => r.MedianCpuMs.ToString("0.00", CultureInfo.InvariantCulture)));
        string line = $"median of {TimedRuns} runs after a warm-up run; each run's median {each} ms; main thread's processor time in the median frame {cpu} ms (a threaded step's waits for its workers included)";
        return new Result(Middle(r => r.MedianMs), line, first, Middle(r => r.WorstMs));
    }

    /// <param name="First">The first 2,000-block run of the process: its worst frame ran the split in cold code.</param>
    public readonly record struct Result(double MedianMs, string MedianLine, StructureBenchmarks.FrameRun First, double WarmWorstMs);
}
