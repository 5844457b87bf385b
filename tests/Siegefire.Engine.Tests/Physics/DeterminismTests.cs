using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>
    /// A wall of loose blocks toppled by a push, stepped for two seconds, as a hash of every body.
    /// <paramref name="strangers"/> colliders come and go first: they change the physics
    /// engine's internal numbering and so the order in which its hash tables list contact
    /// pairs, as another process's hash seed does.
    /// </summary>
    internal static string ToppledWall(int strangers, int threads = 1, int columns = 6, int rows = 4, Action<PhysicsWorld>? tune = null)
    {
        using var f = new PhysicsFixture();
        f.Physics.StepThreads = threads;
        tune?.Invoke(f.Physics);
        f.Floor();
        var passing = new List<SceneObject>();
        for (int i = 0; i < strangers; i++)
        {
            var stranger = f.World.CreateObject("Stranger");
            stranger.Transform.Position = new Vector3(500f + (i * 3f), 0f, 500f);
            stranger.AddComponent<BoxCollider>();
            passing.Add(stranger);
        }

        f.Steps(1);
        foreach (var stranger in passing)
        {
            f.World.DestroyImmediate(stranger);
        }

        f.Steps(1);
        var bodies = new List<Rigidbody>();
        for (int x = 0; x < columns; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                var body = f.Body($"Block {x} {y}", new Vector3(x * 1.01f, y * 1.001f, (x + y) % 2 * 0.1f));
                body.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
                bodies.Add(body.GetComponent<Rigidbody>()!);
            }
        }

        f.Steps(1);
        bodies[^1].Velocity = new Vector3(-4f, 0f, 1.5f);
        f.Steps(100);
        var hasher = new StateHasher();
        f.Physics.AddStateTo(hasher);
        return hasher.Hex;
    }

    [Fact]
    public void A_toppling_wall_ends_bit_for_bit_the_same_whatever_the_physics_engine_numbered_before()
    {
        string first = ToppledWall(strangers: 0);
        Assert.Equal(first, ToppledWall(strangers: 0));
        Assert.Equal(first, ToppledWall(strangers: 37));
        Assert.Equal(first, ToppledWall(strangers: 1001));
    }

    [Fact]
    public void The_loading_bars_physics_drill_leaves_the_play_as_it_was()
    {
        string before = ToppledWall(strangers: 0);
        PhysicsWarmup.Run(new CancellationToken(canceled: true));
        Assert.Equal(before, ToppledWall(strangers: 0));
    }

    [Fact]
    public void Busy_passes_solve_exactly_the_steps_with_at_least_the_busy_count_of_awake_bodies()
    {
        string quiet = ToppledWall(strangers: 0);
        string fewPasses = ToppledWall(strangers: 0, tune: p => p.SolverIterations = (2, 1));
        Assert.NotEqual(quiet, fewPasses);

        // 24 blocks are awake from the start: a threshold above them leaves the passes alone, one at or below them takes them over.
        static Action<PhysicsWorld> Busy((int, int)? passes, int from) => p =>
        {
            p.BusySolverIterations = passes;
            p.BusyAwakeBodies = from;
        };

        Assert.Equal(quiet, ToppledWall(strangers: 0, tune: Busy((2, 1), 1000)));
        Assert.Equal(fewPasses, ToppledWall(strangers: 0, tune: Busy((2, 1), 1)));
        Assert.Equal(quiet, ToppledWall(strangers: 0, tune: Busy(null, 1)));

        using var f = new PhysicsFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.SolverIterations = (0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.BusySolverIterations = (4, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.BusyAwakeBodies = 0);
    }

    [Theory]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(0.02f, float.PositiveInfinity)]
    [InlineData(0.5f, float.PositiveInfinity)]
    [InlineData(0.1f, 0.05f)]
    public void The_broad_phase_reach_changes_which_boxes_are_tested_but_not_how_the_wall_falls(float seconds, float limit)
    {
        string asTheSimulationReaches = ToppledWall(strangers: 0);
        int pairs = 0;
        string reached = ToppledWall(strangers: 0, tune: p =>
        {
            p.BroadPhaseReach = seconds;
            p.BroadPhaseReachLimit = limit;
            p.Simulation.PostStep += _ => pairs = Math.Max(pairs, p.Simulation.DynamicTree.HashSetInfo.Count);
        });
        Assert.Equal(asTheSimulationReaches, reached);
        Assert.True(pairs > 0);

        using var f = new PhysicsFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.BroadPhaseReach = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.BroadPhaseReach = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.BroadPhaseReachLimit = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.CompoundBroadPhaseReach = float.NaN);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Box_contacts_the_game_finds_itself_come_out_bit_for_bit_as_the_simulations_own(bool piecePoints)
    {
        // With the deep ones refined as the simulation refines them, only the caller differs.
        string own = ToppledWall(strangers: 0, tune: p => p.PieceContactPoints = piecePoints);
        Assert.Equal(own, ToppledWall(strangers: 0, tune: p =>
        {
            p.PieceContactPoints = piecePoints;
            p.FindBoxContactsAsTheSimulation();
        }));
    }

    [Fact]
    public void The_state_hash_sees_every_bit_of_a_value_and_its_order_but_not_the_sign_of_zero()
    {
        static string Of(Action<StateHasher> add)
        {
            var hasher = new StateHasher();
            add(hasher);
            return hasher.Hex;
        }

        string baseline = Of(h => h.Add(1f).Add(2f));
        Assert.Equal(baseline, Of(h => h.Add(1f).Add(2f)));
        Assert.NotEqual(baseline, Of(h => h.Add(2f).Add(1f)));
        Assert.NotEqual(baseline, Of(h => h.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1)).Add(2f)));
        Assert.Equal(Of(h => h.Add(0f)), Of(h => h.Add(-0f)));
        Assert.Equal(Of(h => h.Add(float.NaN)), Of(h => h.Add(BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)))));
        Assert.Equal(16, baseline.Length);
    }
}

/// <summary>
/// The threaded step in a collection of its own, run when no other test steps a world: the
/// process's worker pool is made here, and other worlds stepping meanwhile would race with that.
/// </summary>
[CollectionDefinition(nameof(ThreadedStepCollection), DisableParallelization = true)]
public sealed class ThreadedStepCollection;

[Collection(nameof(ThreadedStepCollection))]
public sealed class ThreadedStepTests
{
    [Fact]
    public void A_toppling_wall_ends_the_same_on_the_step_threads_as_on_one()
    {
        // Wide enough that the step goes to the workers while most of it moves, and back to one thread as it settles.
        static void Awake(PhysicsWorld p) => p.BodiesSleep = false;
        string single = DeterminismTests.ToppledWall(strangers: 0, columns: 16, rows: 8, tune: Awake);
        Assert.Equal(single, DeterminismTests.ToppledWall(strangers: 0, threads: PhysicsWorld.MaxStepThreads, columns: 16, rows: 8, tune: Awake));
        Assert.Equal(single, DeterminismTests.ToppledWall(strangers: 37, threads: PhysicsWorld.MaxStepThreads, columns: 16, rows: 8, tune: Awake));

        // The game's own box tests run on the workers too, as levels have them.
        static void AsInLevels(PhysicsWorld p)
        {
            p.BodiesSleep = false;
            p.PieceContactPoints = false;
            p.ExactDeepBoxContacts = true;
        }

        string level = DeterminismTests.ToppledWall(strangers: 0, columns: 16, rows: 8, tune: AsInLevels);
        Assert.Equal(level, DeterminismTests.ToppledWall(strangers: 37, threads: PhysicsWorld.MaxStepThreads, columns: 16, rows: 8, tune: AsInLevels));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void The_step_goes_to_the_workers_only_while_bodies_do_not_sleep(bool auxiliary, bool sleep, bool threaded)
    {
        // With islands falling asleep and waking, the threaded step came out differently from run to run in big collapses.
        using var f = new PhysicsFixture();
        f.Physics.StepThreads = PhysicsWorld.MaxStepThreads;
        f.Physics.AuxiliaryContactPoints = auxiliary;
        f.Physics.BodiesSleep = sleep;
        f.Floor();
        for (int i = 0; i < 120; i++)
        {
            f.Body($"Block {i}", new Vector3(i % 12 * 1.5f, 1f + (i / 12 * 1.5f), 0f)).AddComponent<BoxCollider>();
        }

        f.Steps(2);
        Assert.Equal(threaded, f.Physics.LastStepThreaded);
    }

    [Fact]
    public void The_worker_pool_keeps_the_size_it_was_made_with()
    {
        using var f = new PhysicsFixture();
        f.Physics.StepThreads = PhysicsWorld.MaxStepThreads;
        f.Physics.StepThreads = 1;
        Assert.Throws<InvalidOperationException>(() => f.Physics.StepThreads = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.StepThreads = PhysicsWorld.MaxStepThreads + 1);
    }
}
