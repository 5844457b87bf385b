using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

[Collection(nameof(SaveControllerCollection))]
public sealed class SandboxShotTests
{
    [Fact]
    public void In_the_sandbox_a_drag_and_release_shoots_an_arrow_and_sets_nothing_on_fire_by_the_click()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step(5);

        var from = new Vector2(270f, 480f);
        var to = new Vector2(270f, 380f);
        host.PointerDown(from);
        host.Step(5);
        host.PointerMove(to);
        host.Step(20);
        Assert.True(host.World.FindObjectOfType<Trajectory>()!.Shown);
        host.PointerUp(to);
        host.Step(60);

        var bow = host.World.FindObjectOfType<Bow>()!;
        var fired = host.World.FindObjectsOfType<Arrow>().Where(a => a != bow.arrow).ToList();
        Assert.Single(fired);
        Assert.False(host.LogContains(Engine.Core.LogLevel.Info, "set on fire"), "an aimed release is no click");
        SaveController.Close();
    }
}
