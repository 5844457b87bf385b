using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Settings of the simulation that trade accuracy or threads for speed. The contact and
/// solver settings change how every scene plays; <see cref="StepThreads"/> does not, since
/// the step solves in a fixed order however many threads share it, as long as bodies do not
/// sleep (<see cref="BodiesSleep"/>): with sleeping islands the threaded step played big
/// collapses otherwise than one thread (the benchmark's "structure threads" counts how often).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The most threads a step may use: a small fixed pool, never one per processor.</summary>
    public const int MaxStepThreads = 8;

    /// <summary>The most threads the game gives the step by itself (<see cref="SuggestedStepThreads"/>).</summary>
    private const int SuggestedMaxStepThreads = 4;

    /// <summary>
    /// A quiet scene steps on one thread: waking the workers costs more than they save until many
    /// bodies move. Either way the step's result is the same.
    /// </summary>
    private const int ThreadedStepMinAwakeBodies = 100;

    /// <summary>
    /// Held while the worker pool is made, and by a world that steps on another thread meanwhile
    /// (<see cref="PhysicsWarmup"/>): every step on one thread ends by pausing the pool's workers,
    /// and one that ended while the pool was being made left its first threads asleep, and the
    /// making waiting for them for ever.
    /// </summary>
    internal static readonly Lock PoolLock = new();

    /// <summary>The size the worker pool was given, 0 before any world asked for threads.</summary>
    private static int poolThreads;

    private int stepThreads = 1;

    /// <summary>The simulation's own default passes.</summary>
    private (int Solver, int Relaxation) solverIterations = (6, 4);

    private (int Solver, int Relaxation)? busySolverIterations;

    private int busyAwakeBodies = 300;

    /// <summary>Threads worth giving the step on this machine: up to <see cref="SuggestedMaxStepThreads"/>, leaving the rest of the processors to drawing and sound.</summary>
    public static int SuggestedStepThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, SuggestedMaxStepThreads);

    /// <summary>Extra contact points between flat faces lying on each other (steadier stacks, more solver work).</summary>
    public bool AuxiliaryContactPoints
    {
        get => sim.EnableAuxiliaryContactPoints;
        set
        {
            sim.EnableAuxiliaryContactPoints = value;
            rules.OnePointContacts = !value;
        }
    }

    /// <summary>
    /// Whether two boxes the simulation finds overlapping deep are measured with the exact test of boxes
    /// (<see cref="DeepBoxContacts"/>) rather than the simulation's costly refinement: the debris of a
    /// collapse crashes deep into itself, and that refinement was most of its narrow phase. Changes how
    /// such crashes come out in the last digits; every shallower touch, and so every stack at rest,
    /// comes out exactly as before.
    /// </summary>
    public bool ExactDeepBoxContacts
    {
        get => rules.DeepBoxes != null;
        set => rules.DeepBoxes = value ? new DeepBoxContacts(sim) : null;
    }

    /// <summary>For tests: box pairs found by the game as the simulation finds them, deep ones refined as it refines them.</summary>
    internal void FindBoxContactsAsTheSimulation() => rules.DeepBoxes = new DeepBoxContacts(sim) { ExactWhenDeep = false };

    /// <summary>Whether two loose pieces (bodies of one shape) get the extra contact points too (<see cref="PieceContacts"/>).</summary>
    public bool PieceContactPoints
    {
        get => rules.Pieces == null;
        set => rules.Pieces = value ? null : new PieceContacts(sim);
    }

    /// <summary>
    /// Whether bodies at rest are put to sleep (the simulation then skips them until something
    /// touches them). While they may, the step stays on one thread whatever <see cref="StepThreads"/>
    /// says: islands falling asleep and waking on the threads made 1,000- and 4,000-block collapses
    /// come out otherwise than on one thread in 1 run of 20 to 6 of 8, and never once with sleep off.
    /// </summary>
    public bool BodiesSleep
    {
        get => sim.AllowDeactivation;
        set => sim.AllowDeactivation = value;
    }

    /// <summary>Solver and relaxation passes per step, while fewer than <see cref="BusyAwakeBodies"/> bodies are awake.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => solverIterations;
        set
        {
            CheckIterations(value);
            solverIterations = value;
        }
    }

    /// <summary>
    /// Passes per step while at least <see cref="BusyAwakeBodies"/> bodies are awake, as in a big
    /// collapse, or none for <see cref="SolverIterations"/> always. The solver's time grows with every
    /// moving piece; resting stacks creep a little faster on fewer passes, which the debris hides and
    /// which stops once the pieces settle.
    /// </summary>
    public (int Solver, int Relaxation)? BusySolverIterations
    {
        get => busySolverIterations;
        set
        {
            if (value is { } passes)
            {
                CheckIterations(passes);
            }

            busySolverIterations = value;
        }
    }

    /// <summary>Awake bodies from which a step counts as busy (see <see cref="BusySolverIterations"/>).</summary>
    public int BusyAwakeBodies
    {
        get => busyAwakeBodies;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            busyAwakeBodies = value;
        }
    }

    /// <summary>
    /// How far ahead, in seconds of its motion, the broad phase's box of a moving shape reaches (the
    /// simulation's own: 0.1, boxes then reach 0.1 to 0.2 s ahead). Only which boxes are tested
    /// changes: every pair whose shapes' own boxes meet is found at any reach, so play stays the same.
    /// A shorter reach finds fewer pairs that never touch; a shape leaves its box, and is put back
    /// into the tree, more often.
    /// </summary>
    public float BroadPhaseReach
    {
        get => broadPhaseReach.Seconds;
        set => broadPhaseReach.Seconds = CheckedReach(value);
    }

    /// <summary>The reach of <see cref="BroadPhaseReach"/> for the shapes of bodies of several shapes (a structure's clusters), which move together.</summary>
    public float CompoundBroadPhaseReach
    {
        get => broadPhaseReach.CompoundSeconds;
        set => broadPhaseReach.CompoundSeconds = CheckedReach(value);
    }

    private static float CheckedReach(float value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        return float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the broad phase's reach must be finite");
    }

    /// <summary>The farthest, in units, that the broad phase's box of a moving shape reaches ahead (see <see cref="BroadPhaseReach"/>); none by default.</summary>
    public float BroadPhaseReachLimit
    {
        get => broadPhaseReach.MaxDistance;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            broadPhaseReach.MaxDistance = value;
        }
    }

    /// <summary>Whether the last step ran on the worker threads (for tests and diagnostics).</summary>
    internal bool LastStepThreaded { get; private set; }

    private static void CheckIterations((int Solver, int Relaxation) passes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(passes.Solver, 1, "solver passes");
        ArgumentOutOfRangeException.ThrowIfLessThan(passes.Relaxation, 0, "relaxation passes");
    }

    /// <summary>
    /// Sets the simulation up for a step with this many awake bodies: the solver's passes, and
    /// whether the workers share it. Both depend only on the scene, never on timing.
    /// </summary>
    private bool PrepareStepFor(int awakeBodies)
    {
        var passes = busySolverIterations is { } busy && awakeBodies >= busyAwakeBodies ? busy : solverIterations;
        if (sim.SolverIterations != passes)
        {
            sim.SolverIterations = passes;
        }

        LastStepThreaded = stepThreads > 1 && !sim.AllowDeactivation && awakeBodies >= ThreadedStepMinAwakeBodies;
        return LastStepThreaded;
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
