using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.Tests.Physics;

namespace Siegefire.Engine.Tests.Core;

/// <summary>
/// What a frame does over and over allocates nothing once it has done it a few times: the
/// collector's pauses in a collapse come from garbage made every frame. Bytes are counted on
/// the test's own thread, after rounds that warm the code and fill what is reused.
/// </summary>
public sealed class SteadyAllocationTests
{
    private const int WarmRounds = 6;
    private const int CountedRounds = 20;
    private const int CountedWindows = 3;

    public static TheoryData<string> Repeated =>
    [
        "a resting stack steps",
        "a body lands on two blocks at once",
        "a piece flies across the query grid",
        "effects with children play and stop",
        "children move from one parent to another",
        "objects with children are destroyed",
        "a script calls itself by name after a delay",
    ];

    [Theory]
    [MemberData(nameof(Repeated))]
    public void RepeatingItAllocatesNothing(string action)
    {
        using var f = new PhysicsFixture();
        var round = Setup(f, action);
        for (int i = 0; i < WarmRounds; i++)
        {
            round(i);
        }

        // The runtime may allocate once on this thread while it swaps in faster code for a
        // method; garbage the action itself makes shows up in every window of rounds.
        var windows = new List<long>();
        int next = WarmRounds;
        for (int window = 0; window < CountedWindows; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < CountedRounds; i++)
            {
                round(next++);
            }

            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (windows[^1] == 0)
            {
                return;
            }
        }

        Assert.Fail($"{action}: {string.Join(", ", windows)} bytes allocated in {CountedWindows} windows of {CountedRounds} rounds");
    }

    /// <summary>
    /// The simulation makes a group object in its step whenever touching bodies part into more
    /// groups than it has spare: bodies made while others touch take its spares, so before every
    /// step it is handed one for each group its bodies could still part into.
    /// </summary>
    [Fact]
    public void BeforeEachStepTheSimulationHasASpareGroupForEveryGroupItsBodiesCouldPartInto()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var row = Enumerable.Range(0, 12).Select(i => f.Body($"Row {i}", new Vector3(i * 0.99f, 5f, 0f))).ToList();
        row.ForEach(b => b.AddComponent<BoxCollider>());
        f.Steps(5);
        for (int i = 0; i < 11; i++)
        {
            f.Body($"Far {i}", new Vector3(i * 10f, 50f, 0f)).AddComponent<BoxCollider>();
        }

        f.Steps(1);
        var sim = f.Physics.Simulation;
        Assert.True(f.Physics.SpareIslands >= sim.RigidBodies.Count - sim.Islands.Count, $"{f.Physics.SpareIslands} spare groups for {sim.RigidBodies.Count} bodies in {sim.Islands.Count} groups");

        // The row parts into twelve: no group is made in the step.
        for (int i = 0; i < row.Count; i++)
        {
            row[i].GetComponent<Rigidbody>()!.Velocity = new Vector3((i - 5.5f) * 2f, 0f, 0f);
        }

        int spares = f.Physics.SpareIslands;
        f.Steps(30);
        Assert.Equal(spares - 11, f.Physics.SpareIslands);
    }

    /// <summary>Builds the scene and returns one round of the repeated action.</summary>
    private static Action<int> Setup(PhysicsFixture f, string action)
    {
        switch (action)
        {
            case "a resting stack steps":
            {
                f.Floor();
                for (int i = 0; i < 3; i++)
                {
                    f.Body($"Box {i}", new Vector3(0f, 0.5f + i, 0f)).AddComponent<BoxCollider>();
                }

                f.Steps(100);
                return _ => f.Steps(5);
            }

            case "a body lands on two blocks at once":
            {
                // A bridge over two posts: each landing begins two touches of one body in one step.
                f.Block(new Vector3(-1f, 0f, 0f), name: "Left post");
                f.Block(new Vector3(1f, 0f, 0f), name: "Right post");
                var bridge = f.Body("Bridge", new Vector3(0f, 3f, 0f));
                bridge.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.5f, 1f);
                bridge.AddComponent<ContactCounter>();
                var body = bridge.GetComponent<Rigidbody>()!;
                return _ =>
                {
                    bridge.Transform.Position = new Vector3(0f, 1.3f, 0f);
                    body.Velocity = new Vector3(0f, -3f, 0f);
                    f.Steps(8);
                    bridge.Transform.Position = new Vector3(0f, 6f, 0f);
                    body.Velocity = Vector3.Zero;
                    f.Steps(2);
                };
            }

            case "a piece flies across the query grid":
            {
                for (int x = 0; x < 4; x++)
                {
                    f.Block(new Vector3(x * 3f, 0f, 0f), name: $"Block {x}");
                }

                var piece = f.Block(new Vector3(0f, 0f, 2f), name: "Piece");
                var found = new List<Collider>();
                return i =>
                {
                    for (int x = 0; x < 12; x++)
                    {
                        piece.Transform.Position = new Vector3(x, 0f, (i % 2) * 2f);
                        found.Clear();
                        f.Physics.OverlapSphere(piece.Transform.Position, 1f, found);
                    }
                };
            }

            case "effects with children play and stop":
            {
                var template = new SceneObject("Fire");
                template.AddComponent<ParticleEffect>().playOnCreated = false;
                var sparks = new SceneObject("Sparks");
                sparks.Transform.SetParent(template.Transform);
                sparks.AddComponent<ParticleEffect>().playOnCreated = false;
                var effect = f.World.Instantiate(template).GetComponent<ParticleEffect>()!;
                return _ =>
                {
                    effect.Play();
                    effect.Stop(clear: true);
                    effect.Clear();
                };
            }

            case "children move from one parent to another":
            {
                var first = f.World.CreateObject("First").Transform;
                var second = f.World.CreateObject("Second").Transform;
                var children = Enumerable.Range(0, 4).Select(i => f.World.CreateObject($"Child {i}", first).Transform).ToList();
                return i => (i % 2 == 0 ? second : first).AdoptChildren(children);
            }

            case "objects with children are destroyed":
            {
                var doomed = Enumerable.Range(0, WarmRounds + CountedRounds).Select(i =>
                {
                    var parent = f.World.CreateObject($"Parent {i}");
                    f.World.CreateObject($"Child {i}", parent.Transform);
                    f.World.CreateObject($"Grandchild {i}", parent.Transform.GetChild(0));
                    return parent;
                }).ToList();
                f.Steps(1);
                return i =>
                {
                    f.World.Destroy(doomed[i]);
                    f.Steps(1);
                };
            }

            case "a script calls itself by name after a delay":
            {
                var ticker = f.World.CreateObject("Ticker").AddComponent<Ticker>();
                return i =>
                {
                    ticker.Invoke("Tick", 0.01f);
                    ticker.InvokeRepeating("Tick", 0.01f, 0.01f);
                    f.Steps(2);
                    ticker.CancelInvoke();
                    f.Steps(1);
                    if (ticker.Ticks < 3 * (i + 1))
                    {
                        Assert.Fail($"{ticker.Ticks} ticks after {i + 1} rounds");
                    }
                };
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(action), action, null);
        }
    }

    /// <summary>Counts the calls of its private operation.</summary>
    private sealed class Ticker : Script
    {
        public int Ticks { get; private set; }

        private void Tick() => Ticks++;
    }

    /// <summary>Hears each touch as a script would, without keeping anything.</summary>
    private sealed class ContactCounter : Script
    {
        public int Begins { get; private set; }

        protected override void OnCollisionBegin(Collision collision) => Begins++;
    }
}
