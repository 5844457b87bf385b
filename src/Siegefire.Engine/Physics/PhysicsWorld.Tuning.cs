using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Settings of the simulation that trade accuracy or threads for speed. The contact and
/// solver settings change how every scene plays; <see cref="StepThreads"/> does not, since
/// the step solves in a fixed order however many threads share it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The most threads a step may use: a small fixed pool, never one per processor.</summary>
    public const int MaxStepThreads = 4;

    /// <summary>
    /// A quiet scene steps on one thread: waking the workers costs more than they save until many
    /// bodies move. Either way the step's result is the same.
    /// </summary>
    private const int ThreadedStepMinAwakeBodies = 100;

    private static readonly Lock PoolLock = new();

    /// <summary>The size the worker pool was given, 0 before any world asked for threads.</summary>
    private static int poolThreads;

    private int stepThreads = 1;

    /// <summary>Threads worth giving the step on this machine: up to <see cref="MaxStepThreads"/>, leaving the rest of the processors to drawing and sound.</summary>
    public static int SuggestedStepThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, MaxStepThreads);

    /// <summary>Extra contact points between flat faces lying on each other (steadier stacks, more solver work).</summary>
    public bool AuxiliaryContactPoints
    {
        get => sim.EnableAuxiliaryContactPoints;
        set => sim.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>Solver and relaxation passes per step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => sim.SolverIterations;
        set => sim.SolverIterations = value;
    }

    /// <summary>
    /// Threads that step the simulation, the calling one included (1 to <see cref="MaxStepThreads"/>).
    /// More than one share the process's single worker pool, whose size the first world that asks
    /// sets for good: the pool cannot safely be resized while other worlds step.
    /// </summary>
    public int StepThreads
    {
        get => stepThreads;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxStepThreads);
            if (value > 1)
            {
                UseWorkerPool(value);
            }

            stepThreads = value;
        }
    }

    private static void UseWorkerPool(int threads)
    {
        lock (PoolLock)
        {
            if (poolThreads == 0)
            {
                // Made once with the size asked for, never with the simulation's default of most processors.
                JitterThreads.Instance.ChangeThreadCount(threads);
                poolThreads = threads;
            }
            else if (poolThreads != threads)
            {
                throw new InvalidOperationException($"the physics steps of this process run on {poolThreads} threads; a world cannot have {threads}");
            }
        }
    }
}
