/*
 * Tests the aiming preview by itself, in small scenes that hold a single Trajectory object and no
 * weapon. A scene callback creates the object and sets its template, speed and step; loading the
 * scene runs the callback, and the steps after it let the component fill and place its pool of
 * dots. The tests then read the pool and check the positions, the visibility and the facing of the
 * dots.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>
/// No shared collection is needed here, as the tests do not touch SaveController.
/// </summary>
public sealed class TrajectoryTests
{
    [Fact]
    public void Facing_straight_ahead_the_dots_lie_on_the_drag_free_parabola()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var origin = new Vector3(1f, 5f, -2f);
        Trajectory trajectory = null!;
        // The callback runs when the scene is loaded, so the captured variable is unusable until
        // LoadScene has been called.
        host.RegisterScene("path", scene =>
        {
            var obj = scene.CreateObject("Trajectory");
            obj.Transform.Position = origin;
            // A yaw of 90 degrees turns forward to +X, which is why the expected path below
            // advances in x only.
            obj.Transform.Rotation = EulerAngles.ToQuaternion(0f, 90f, 0f);
            trajectory = obj.AddComponent<Trajectory>();
            trajectory.trajectoryElementTemplate = new SceneObject("dot");
            trajectory.StartVelocity = 12f;
            trajectory.elementStep = 0.05f;
        });
        host.LoadScene(0);
        host.Step(2);

        Assert.Equal(Trajectory.DotCount, trajectory.elementPool.Count);
        float g = MathF.Abs(host.World.Physics.Gravity.Y);
        for (int i = 0; i < Trajectory.DotCount; i++)
        {
            float t = i * 0.05f;
            // Level speed gives x = 12t and gravity alone the drop. For dot 2, t is 0.1, so it
            // lies 1.2 further along x and 0.005g lower than the origin.
            var expected = origin + new Vector3(12f * t, -0.5f * g * t * t, 0f);
            Assert.True(Vector3.Distance(expected, trajectory.elementPool[i].Transform.Position) < 1e-3f, $"dot {i}");
        }
    }

    [Fact]
    public void The_dots_start_hidden_grow_in_over_the_first_three_and_show_and_hide_on_request()
    {
        using var host = new HeadlessHost();
        Trajectory trajectory = null!;
        host.RegisterScene("path", scene =>
        {
            trajectory = scene.CreateObject("Trajectory").AddComponent<Trajectory>();
            var dot = new SceneObject("dot");
            dot.Transform.LocalScale = new Vector3(0.3f);
            trajectory.trajectoryElementTemplate = dot;
        });
        host.LoadScene(0);
        host.Step();

        var pool = trajectory.elementPool;
        Assert.All(pool, d => Assert.False(d.ActiveSelf));
        // The template's scale of 0.3 is reached in thirds: dot 0 has none of it, dot 1 a third,
        // dot 2 two thirds and dot 3 all. Rounding removes the float error of the product.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f], pool.Take(4).Select(d => MathF.Round(d.Transform.LocalScale.X, 5)));

        trajectory.Show();
        Assert.All(pool, d => Assert.True(d.ActiveSelf));
        trajectory.Hide(false);
        Assert.All(pool, d => Assert.False(d.ActiveSelf));

        // Switching one dot on behind the trajectory's back tells the two calls apart: the
        // unforced hide trusts its own state and leaves the dot, the forced one reaches it.
        pool[5].SetActive(true);
        trajectory.Hide(false);
        Assert.True(pool[5].ActiveSelf, "an unforced hide of hidden dots does nothing");
        trajectory.Hide(true);
        Assert.False(pool[5].ActiveSelf);
    }

    [Fact]
    public void Each_dot_between_the_ends_faces_from_its_previous_to_its_next_dot()
    {
        using var host = new HeadlessHost();
        Trajectory trajectory = null!;
        host.RegisterScene("path", scene =>
        {
            var obj = scene.CreateObject("Trajectory");
            obj.Transform.Rotation = EulerAngles.ToQuaternion(-30f, 0f, 0f);
            trajectory = obj.AddComponent<Trajectory>();
            trajectory.trajectoryElementTemplate = new SceneObject("dot");
            trajectory.StartVelocity = 15f;
            trajectory.elementStep = 0.05f;
        });
        host.LoadScene(0);
        host.Step(3);

        var pool = trajectory.elementPool;
        // The two end dots lack a neighbour on one side and are left out.
        for (int i = 1; i < pool.Count - 1; i++)
        {
            var along = Vector3.Normalize(pool[i + 1].Transform.Position - pool[i - 1].Transform.Position);
            // A dot product above 0.9999 allows less than one degree between the two directions.
            Assert.True(Vector3.Dot(along, pool[i].Transform.Forward) > 0.9999f, $"dot {i}");
        }
    }
}
