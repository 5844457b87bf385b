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

    /// <summary>Threads that step the simulation, the calling one included (1 to <see cref="MaxStepThreads"/>).</summary>
    public int StepThreads
    {
        get => stepThreads;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxStepThreads);
            stepThreads = value;
            if (value > 1 && JitterThreads.Instance.ThreadCount != value)
            {
                JitterThreads.Instance.ChangeThreadCount(value);
            }
        }
    }
}
