using System.Diagnostics;

namespace Siegefire.Engine.Core;

/// <summary>The parts of a frame that the profiler times, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input taken in and routed to the interface.</summary>
    Input,

    /// <summary>Fixed steps: physics-step callbacks, the simulation, collision callbacks.</summary>
    Physics,

    /// <summary>Starts, per-frame and late callbacks, delayed calls, routines, animation.</summary>
    Scripts,

    /// <summary>Drawing and presenting the picture.</summary>
    Render,

    /// <summary>Destructions and scene loads at the end of the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// Times the phases of every frame on the wall clock (and counts what they allocate), for a diagnostic display. A shown frame
/// (one that draws) sums the phases of the logic frames run for it. Figures cover the shown
/// frames of the last second. Only measures: nothing of the simulation reads it.
/// </summary>
public sealed class FrameProfiler
{
    public const int PhaseCount = 5;

    /// <summary>Shown frames kept: a second of a fast display.</summary>
    private const int Capacity = 256;

    private static readonly double TicksPerMillisecond = Stopwatch.Frequency / 1000.0;

    private readonly long[] ends = new long[Capacity];
    private readonly long[] lengths = new long[Capacity];
    private readonly long[,] phases = new long[Capacity, PhaseCount];
    private readonly long[] pending = new long[PhaseCount];
    private readonly long[] allocated = new long[Capacity];
    private long pendingBytes;
    private readonly long[] totals = new long[PhaseCount];
    private readonly long[] totalBytes = new long[PhaseCount];
    private int next;
    private int count;
    private long phaseStart;
    private long phaseStartBytes;
    private long lastShownEnd;
    private long firstBegin;

    /// <summary>Shown frames in the last second.</summary>
    public int FramesPerSecond => Recent(Stopwatch.GetTimestamp(), out _);

    /// <summary>The mean wall-clock time from one shown frame to the next over the last second, in milliseconds.</summary>
    public double AverageFrameMilliseconds => Mean(i => lengths[i]) / TicksPerMillisecond;

    /// <summary>The longest time from one shown frame to the next in the last second, in milliseconds.</summary>
    public double WorstFrameMilliseconds
    {
        get
        {
            int n = Recent(Stopwatch.GetTimestamp(), out int first);
            long worst = 0;
            for (int k = 0; k < n; k++)
            {
                worst = Math.Max(worst, lengths[(first + k) % Capacity]);
            }

            return worst / TicksPerMillisecond;
        }
    }

    /// <summary>The mean bytes a shown frame allocated on the frame's thread over the last second.</summary>
    public double AverageAllocatedBytes => Mean(i => allocated[i]);

    /// <summary>The mean time a shown frame spent in the phase over the last second, in milliseconds.</summary>
    public double AverageMilliseconds(FramePhase phase) => Mean(i => phases[i, (int)phase]) / TicksPerMillisecond;

    /// <summary>The time spent in the phase by every frame, drawn or not, since <see cref="ClearTotals"/>, in milliseconds (for benchmarks).</summary>
    public double TotalMilliseconds(FramePhase phase) => totals[(int)phase] / TicksPerMillisecond;

    /// <summary>The bytes this thread allocated in the phase since <see cref="ClearTotals"/> (for benchmarks).</summary>
    public long TotalBytes(FramePhase phase) => totalBytes[(int)phase];

    public void ClearTotals()
    {
        Array.Clear(totals);
        Array.Clear(totalBytes);
    }

    internal void BeginFrame()
    {
        phaseStart = Stopwatch.GetTimestamp();
        phaseStartBytes = GC.GetAllocatedBytesForCurrentThread();
        if (firstBegin == 0)
        {
            firstBegin = phaseStart;
        }
    }

    internal void EndPhase(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        pending[(int)phase] += now - phaseStart;
        totals[(int)phase] += now - phaseStart;
        phaseStart = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        totalBytes[(int)phase] += bytes - phaseStartBytes;
        pendingBytes += bytes - phaseStartBytes;
        phaseStartBytes = bytes;
    }

    internal void EndFrame(bool shown)
    {
        if (!shown)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        ends[next] = now;
        lengths[next] = now - (lastShownEnd == 0 ? firstBegin : lastShownEnd);
        allocated[next] = pendingBytes;
        pendingBytes = 0;
        for (int p = 0; p < PhaseCount; p++)
        {
            phases[next, p] = pending[p];
            pending[p] = 0;
        }

        lastShownEnd = now;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    /// <summary>How many kept frames ended within the last second of <paramref name="now"/>, and the slot of the oldest.</summary>
    private int Recent(long now, out int first)
    {
        long since = now - Stopwatch.Frequency;
        int n = 0;
        while (n < count && ends[(next - 1 - n + Capacity) % Capacity] >= since)
        {
            n++;
        }

        first = (next - n + Capacity) % Capacity;
        return n;
    }

    /// <summary>The mean of a figure over the shown frames of the last second.</summary>
    private double Mean(Func<int, long> figureOf)
    {
        int n = Recent(Stopwatch.GetTimestamp(), out int first);
        if (n == 0)
        {
            return 0.0;
        }

        long sum = 0;
        for (int k = 0; k < n; k++)
        {
            sum += figureOf((first + k) % Capacity);
        }

        return sum / (double)n;
    }
}

/// <summary>The lines of the frame-time display: frame rate, the phases of a frame, the awake bodies.</summary>
public static class FrameTimeReport
{
    public static IReadOnlyList<string> Lines(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var p = world.Profiler;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string Ms(FramePhase phase) => p.AverageMilliseconds(phase).ToString("0.0", c);
        var physics = world.GetModule<Physics.PhysicsWorld>();
        string bodies = physics == null ? "no physics" : string.Create(c, $"{physics.AwakeBodyCount} of {physics.BodyCount} bodies awake");
        return
        [
            string.Create(c, $"{p.FramesPerSecond} fps  frame {p.AverageFrameMilliseconds:0.0} ms  worst {p.WorstFrameMilliseconds:0.0} ms"),
            $"input {Ms(FramePhase.Input)}  physics {Ms(FramePhase.Physics)}  scripts {Ms(FramePhase.Scripts)}",
            string.Create(c, $"render {Ms(FramePhase.Render)}  end {Ms(FramePhase.EndOfFrame)} ms  allocated {p.AverageAllocatedBytes / 1024.0:0.0} KiB a frame"),
            bodies,
        ];
    }
}
