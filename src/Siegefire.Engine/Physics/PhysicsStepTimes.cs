using System.Diagnostics;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Wall-clock milliseconds spent in each stage of the physics steps since the last
/// <see cref="Clear"/>, for benchmarks and diagnostics. Only measures: nothing of the
/// simulation reads it.
/// </summary>
public sealed class PhysicsStepTimes
{
    private static readonly double TicksPerMillisecond = Stopwatch.Frequency / 1000.0;

    /// <summary>Steps counted.</summary>
    public int Steps { get; private set; }

    /// <summary>Moved transforms, compound rebuilds, kinematic targets, gravity and speed limits before the step.</summary>
    public double Prepare { get; private set; }

    public double BroadPhase { get; private set; }

    public double NarrowPhase { get; private set; }

    public double Solver { get; private set; }

    /// <summary>The rest of the simulation's step: contact upkeep, islands, sleeping, integration.</summary>
    public double OtherInStep { get; private set; }

    /// <summary>Poses written back to the transforms, speed limits and bodies leaving the level.</summary>
    public double WriteBack { get; private set; }

    /// <summary>Contacts turned into collision-begin and trigger events.</summary>
    public double Contacts { get; private set; }

    /// <summary>The game's collision and trigger callbacks.</summary>
    public double Callbacks { get; private set; }

    public double Total => Prepare + BroadPhase + NarrowPhase + Solver + OtherInStep + WriteBack + Contacts + Callbacks;

    public void Clear()
    {
        Steps = 0;
        Prepare = BroadPhase = NarrowPhase = Solver = OtherInStep = WriteBack = Contacts = Callbacks = 0;
    }

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static double Since(ref long start)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - start) / TicksPerMillisecond;
        start = now;
        return ms;
    }

    internal void Add(double prepare, double step, ReadOnlySpan<double> stages, double writeBack, double contacts, double callbacks)
    {
        Steps++;
        Prepare += prepare;
        double broad = stages[(int)Jitter2.World.Timings.BroadPhase];
        double narrow = stages[(int)Jitter2.World.Timings.NarrowPhase];
        double solve = stages[(int)Jitter2.World.Timings.Solve];
        BroadPhase += broad;
        NarrowPhase += narrow;
        Solver += solve;
        OtherInStep += Math.Max(0.0, step - broad - narrow - solve);
        WriteBack += writeBack;
        Contacts += contacts;
        Callbacks += callbacks;
    }
}
