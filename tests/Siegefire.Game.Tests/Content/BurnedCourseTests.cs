using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Content;

/// <summary>The first level's right plinth: once its wooden course has burned away, its stone cap and guard come down.</summary>
public sealed class BurnedCourseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheCapFallsAsSoonAsTheWoodUnderItHasBurnedAway(int arrowsInTheCap)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step();
        ShootIntoTheCap(host, arrowsInTheCap);

        // Long enough for the level to come to rest.
        host.StepSeconds(5f);
        var plinth = host.World.FindObjectsOfType<Block>().Where(b => b.Transform.Position.X > 1.5f).ToList();
        var course = plinth.Where(b => MathF.Abs(b.Transform.Position.Y - 2f) < 0.1f).ToList();
        var cap = plinth.Where(b => b.Transform.Position.Y > 2.5f).ToList();
        Assert.Equal(4, course.Count);
        Assert.All(course, b => Assert.True(b.fireSensitivity > 0f, "the middle course is wood"));
        Assert.Equal(4, cap.Count);
        float capHeight = cap[0].Transform.Position.Y;

        // The last wood burns down, and the structure's heartbeat comes in the same frame: the
        // burned blocks are still in the scene until the frame ends.
        foreach (var block in course)
        {
            block.Destroy();
        }

        BlockController.instance!.RecalculateBlocks();
        host.StepSeconds(1.5f);

        Assert.NotSame(plinth[0].cluster, cap[0].cluster);
        Assert.All(cap, b => Assert.True(capHeight - b.Transform.Position.Y > 0.5f, $"a cap block stayed at y {b.Transform.Position.Y:F2}"));
    }

    private static void ShootIntoTheCap(HeadlessHost host, int arrows)
    {
        var bow = host.World.FindObjectOfType<Bow>()!;
        for (int i = 0; i < arrows; i++)
        {
            var arrow = host.World.Instantiate(bow.arrowTemplate!.SceneObject).GetComponent<Arrow>()!;
            arrow.Transform.Position = new Vector3(2.6f + (0.6f * i), 3.5f, -3f);
            arrow.Transform.Rotation = Quaternion.Identity;
            arrow.Launch(null);
            host.StepSeconds(0.5f);
            Assert.True(arrow.IsStuck && arrow.Transform.Parent?.SceneObject.GetComponent<Block>() != null, "the arrow stuck in the cap");
        }
    }
}
