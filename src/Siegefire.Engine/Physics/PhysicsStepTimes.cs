using System.Diagnostics;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Wall-clock milliseconds spent in each stage of the physics steps since the last
/// <see cref="Clear"/>, and the bytes the stepping thread allocated in them, for benchmarks and
/// diagnostics. Only measures: nothing of the simulation reads it.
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

    /// <summary>
    /// Where the syncs of moved transforms and changed compounds went (before steps and queries
    /// alike): owners found again, bodies put in order, moved colliders, moved bodies, compound rebuilds.
    /// </summary>
    public SyncStages Sync { get; private set; }

    public double Total => Prepare + BroadPhase + NarrowPhase + Solver + OtherInStep + WriteBack + Contacts + Callbacks;

    /// <summary>Bytes allocated on the stepping thread by stage: prepare, step, write-back, contacts, callbacks (worker threads of a multithreaded step not counted).</summary>
    public StageBytes Bytes { get; private set; }

    public void Clear()
    {
        Steps = 0;
        Prepare = BroadPhase = NarrowPhase = Solver = OtherInStep = WriteBack = Contacts = Callbacks = 0;
        Bytes = default;
        Sync = default;
    }

    internal void AddSync(double owners, double order, double colliders, double bodies, double compounds)
    {
        var s = Sync;
        Sync = new SyncStages(s.Owners + owners, s.Order + order, s.Colliders + colliders, s.Bodies + bodies, s.Compounds + compounds);
    }

    /// <summary>Milliseconds since <paramref name="start"/>, which moves on to now.</summary>
    internal static double Lapse(ref long start)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - start) / TicksPerMillisecond;
        start = now;
        return ms;
    }

    internal static Mark Now() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>The time and bytes since <paramref name="start"/>, which moves on to now.</summary>
    internal static Lap Since(ref Mark start)
    {
        var now = Now();
        var lap = new Lap((now.Ticks - start.Ticks) / TicksPerMillisecond, now.Bytes - start.Bytes);
        start = now;
        return lap;
    }

    internal void Add(Lap prepare, Lap step, ReadOnlySpan<double> stages, Lap writeBack, Lap contacts, Lap callbacks)
    {
        Steps++;
        Prepare += prepare.Milliseconds;
        double broad = stages[(int)Jitter2.World.Timings.BroadPhase];
        double narrow = stages[(int)Jitter2.World.Timings.NarrowPhase];
        double solve = stages[(int)Jitter2.World.Timings.Solve];
        BroadPhase += broad;
        NarrowPhase += narrow;
        Solver += solve;
        OtherInStep += Math.Max(0.0, step.Milliseconds - broad - narrow - solve);
        WriteBack += writeBack.Milliseconds;
        Contacts += contacts.Milliseconds;
        Callbacks += callbacks.Milliseconds;
        var b = Bytes;
        Bytes = new StageBytes(b.Prepare + prepare.Bytes, b.Step + step.Bytes, b.WriteBack + writeBack.Bytes, b.Contacts + contacts.Bytes, b.Callbacks + callbacks.Bytes);
    }

    internal readonly record struct Mark(long Ticks, long Bytes);

    internal readonly record struct Lap(double Milliseconds, long Bytes);

    public readonly record struct SyncStages(double Owners, double Order, double Colliders, double Bodies, double Compounds)
    {
        public static SyncStages operator -(SyncStages a, SyncStages b) =>
            new(a.Owners - b.Owners, a.Order - b.Order, a.Colliders - b.Colliders, a.Bodies - b.Bodies, a.Compounds - b.Compounds);
    }

    public readonly record struct StageBytes(long Prepare, long Step, long WriteBack, long Contacts, long Callbacks);
}
