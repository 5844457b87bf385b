using System.Diagnostics;
using System.Globalization;

namespace Siegefire.Game.Structure;

/// <summary>
/// Where the block controller's level set-up spent its wall-clock time, for benchmarks and
/// diagnostics. Only measures: nothing of the simulation reads it.
/// </summary>
public sealed class LevelLoadTimes
{
    private static readonly double TicksPerMillisecond = Stopwatch.Frequency / 1000.0;

    private long mark;
    private long allocatedMark;

    /// <summary>The layout's blocks and pieces made, anchors registered and the level themed.</summary>
    public double Spawn { get; private set; }

    /// <summary>Blocks numbered and their face neighbours found.</summary>
    public double Neighbours { get; private set; }

    /// <summary>The first cluster made and divided into the level's separate structures.</summary>
    public double Clusters { get; private set; }

    /// <summary>Blocks put under their clusters and the clusters centred on them.</summary>
    public double Parents { get; private set; }

    /// <summary>Humans and hostages registered.</summary>
    public double Characters { get; private set; }

    /// <summary>The set-up in the load's frame, from spawning to the characters.</summary>
    public double Total => Spawn + Neighbours + Clusters + Parents + Characters;

    /// <summary>What the load made settled into the collector's oldest generation, after the first physics step.</summary>
    public double Settle { get; private set; }

    /// <summary>Bytes allocated by the set-up on its own thread.</summary>
    public long Allocated { get; private set; }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"spawn {Spawn:0.0} ms, neighbours {Neighbours:0.0}, clusters {Clusters:0.0}, re-parent {Parents:0.0}, characters {Characters:0.0}; {Allocated / (1024.0 * 1024.0):0.0} MiB allocated");

    internal void Begin()
    {
        mark = Stopwatch.GetTimestamp();
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void EndSpawn() => Spawn = Lap();

    internal void EndNeighbours() => Neighbours = Lap();

    internal void EndClusters() => Clusters = Lap();

    internal void EndParents() => Parents = Lap();

    internal void EndCharacters()
    {
        Characters = Lap();
        Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedMark;
    }

    internal void TimeSettle(Action settle)
    {
        long start = Stopwatch.GetTimestamp();
        settle();
        Settle = (Stopwatch.GetTimestamp() - start) / TicksPerMillisecond;
    }

    private double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - mark) / TicksPerMillisecond;
        mark = now;
        return ms;
    }
}
