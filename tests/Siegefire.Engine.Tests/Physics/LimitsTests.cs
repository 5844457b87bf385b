/*
 * Builds small scenes in a headless world, pushes them past one limit of the simulation, runs
 * frames and checks what is left. Most tests go through PhysicsFixture, whose frames last 0.02 s,
 * so 60 steps are 1.2 s of simulated time. The scene-change test drives a HeadlessHost itself,
 * because it needs two registered scenes. Speeds, bounds and ignored pairs are all read back after
 * at least one step.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

/// <summary>The simulation's limits: top speeds, bodies that leave its bounds, and the pairs told to ignore each other.</summary>
public sealed class LimitsTests
{
    /// <summary>
    /// The collider sits on the body's own object and is centred on its pivot, unlike the fixture's
    /// blocks. A crate on a floor with its top at 0 therefore rests at y 0.5.
    /// </summary>
    private static SceneObject Crate(PhysicsFixture f, Vector3 position)
    {
        var crate = f.Body("Crate", position);
        crate.AddComponent<BoxCollider>();
        return crate;
    }

    public static TheoryData<string, Action<Rigidbody>> Pushes => new()
    {
        { "a velocity set by code", body => body.Velocity = new Vector3(1000f, 0f, 0f) },
        { "many pushes in one frame", body =>
            {
                // The pushes add up to (200, 200, 0), about 283 units a second, though each is
                // only about 0.7. A cap that looked at single pushes would miss this.
                for (int i = 0; i < 400; i++)
                {
                    body.AddForce(new Vector3(0.5f, 0.5f, 0f), ForceMode.VelocityChange);
                }
            }
        },
        { "a spin", body => body.AngularVelocity = new Vector3(0f, 5000f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void No_push_makes_a_body_faster_than_the_top_speed(string push, Action<Rigidbody> apply)
    {
        using var f = new PhysicsFixture();
        var body = Crate(f, new Vector3(0f, 50f, 0f)).GetComponent<Rigidbody>()!;
        // One step runs first, so the push acts on a body the simulation has already stepped.
        f.Steps(1);

        apply(body);
        f.Steps(1);

        Assert.True(body.Velocity.Length() <= PhysicsWorld.MaxSpeed + 0.2f, $"{push}: {body.Velocity.Length()}");
        Assert.True(body.AngularVelocity.Length() <= PhysicsWorld.MaxAngularSpeed + 0.01f, $"{push}: {body.AngularVelocity.Length()}");
    }

    [Fact]
    public void A_slow_body_keeps_its_speed_exactly()
    {
        using var f = new PhysicsFixture();
        // Without gravity nothing should change the velocity, so the check can ask for exact
        // equality. The speed is about 37, and a limiter that rescaled slow bodies too would show
        // up as rounding.
        f.Physics.Gravity = Vector3.Zero;
        var body = Crate(f, new Vector3(0f, 50f, 0f)).GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(30f, 0f, 22f);

        f.Steps(3);

        Assert.Equal(new Vector3(30f, 0f, 22f), body.Velocity);
    }

    [Fact]
    public void A_body_thrown_at_the_floor_as_hard_as_can_be_stays_on_it()
    {
        using var f = new PhysicsFixture();
        var floor = f.World.CreateObject("Floor");
        // The floor is 2 thick and centred at -1, which puts its top at y 0.
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
        var body = Crate(f, new Vector3(0f, 3f, 0f)).GetComponent<Rigidbody>()!;
        f.Steps(1);

        // Uncapped, this speed would cover 100 units in one 0.02 s frame, far more than the
        // floor's thickness of 2.
        body.Velocity = new Vector3(0f, -5000f, 0f);
        f.Steps(100);

        Assert.True(body.Transform.Position.Y > 0f, $"the crate went through the floor to {body.Transform.Position.Y}");
    }

    [Fact]
    public void A_body_that_leaves_the_bounds_is_removed_and_the_others_stay()
    {
        using var f = new PhysicsFixture();
        f.Physics.SimulationBounds = Bounds.FromMinMax(new Vector3(-20f, -10f, -20f), new Vector3(20f, 40f, 20f));
        f.Floor();
        var flung = Crate(f, new Vector3(0f, 5f, 0f));
        var resting = Crate(f, new Vector3(3f, 0.5f, 0f));
        var wall = f.World.CreateObject("Wall");
        // The wall stands at z 30, past the bound of 20, and has no Rigidbody. It must survive
        // because only bodies are removed.
        wall.Transform.Position = new Vector3(0f, 0f, 30f);
        wall.AddComponent<BoxCollider>();
        f.Steps(1);
        var told = new List<(Rigidbody Body, bool Existed)>();
        // Existence is read inside the handler, so the expected true shows that the event comes
        // before the body's object is destroyed.
        f.Physics.BodyLeftBounds += body => told.Add((body, body.SceneObject.Exists()));

        var flungBody = flung.GetComponent<Rigidbody>()!;
        // The upward part carries the crate over the resting one at x 3 and off the floor while it
        // heads for the bound at x 20.
        flungBody.Velocity = new Vector3(PhysicsWorld.MaxSpeed, 10f, 0f);
        f.Steps(60);

        Assert.Equal([(flungBody, true)], told);
        Assert.False(flung.Exists());
        Assert.True(resting.Exists());
        Assert.True(wall.Exists(), "a static collider out of bounds is not a body that flew there");
        Assert.Equal(1, f.Physics.BodiesLeftBounds);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void A_levels_bounds_go_with_its_scene_and_remove_nothing_from_the_next()
    {
        using var host = new Siegefire.Engine.Hosting.HeadlessHost();
        host.RegisterScene("level", ctx => ctx.World.Physics.SimulationBounds = Bounds.FromMinMax(new Vector3(-20f, -10f, -20f), new Vector3(20f, 40f, 20f)));
        // Filled in when the second scene is built, so it stays null until that scene has loaded.
        SceneObject? far = null;
        host.RegisterScene("without bounds", ctx =>
        {
            far = ctx.CreateObject("Far crate");
            // At x 100 the crate would be outside the first scene's bounds, which end at 20.
            // Gravity is off so that it stays where it is put.
            far.Transform.Position = new Vector3(100f, 5f, 0f);
            far.AddComponent<BoxCollider>();
            far.AddComponent<Rigidbody>().UseGravity = false;
        });
        // Scenes are loaded by index in the order they were registered: 0 is the level, 1 the one
        // without bounds.
        host.LoadScene(0);
        host.Step();
        Assert.NotNull(host.World.Physics.SimulationBounds);

        host.LoadScene(1);
        host.Step(10);

        Assert.Null(host.World.Physics.SimulationBounds);
        Assert.True(far!.Exists(), "the last level's bounds removed a body of the next scene");
    }

    [Fact]
    public void Pairs_told_to_ignore_each_other_go_with_their_colliders()
    {
        using var f = new PhysicsFixture();
        var arrow = Crate(f, new Vector3(0f, 5f, 0f)).GetComponent<Collider>()!;
        var blocks = Enumerable.Range(0, 34).Select(i => Crate(f, new Vector3(i * 2f, 5f, 4f)).GetComponent<Collider>()!).ToList();
        foreach (var block in blocks)
        {
            f.Physics.IgnoreCollision(arrow, block);
        }

        f.Physics.IgnoreCollision(blocks[0], blocks[1]);
        // 34 pairs with the arrow and one between two blocks make 35. Destroying the arrow must
        // drop its 34 and leave the last.
        Assert.Equal(35, f.Physics.IgnoredPairCount);

        f.World.Destroy(arrow.SceneObject);
        f.Steps(1);

        Assert.Equal(1, f.Physics.IgnoredPairCount);
        Assert.True(f.Physics.IsCollisionIgnored(blocks[0], blocks[1]));
        // The arrow was the first collider of its pairs, while this block was the second of its
        // pair, so removal is checked from both sides.
        f.World.Destroy(blocks[1].SceneObject);
        f.Steps(1);
        Assert.Equal(0, f.Physics.IgnoredPairCount);
    }
}
