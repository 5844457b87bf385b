/*
 * Runs the sandbox scene of level "1" in a headless host, with no weapon fixture between. The host
 * is stepped by hand at 0.02 seconds a frame, and pointer input goes in as screen positions. Both
 * tests end with SaveController.Close, because the scene uses that shared controller.
 */
using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>
/// The collection keeps xUnit from running these tests beside others in it, which share the static
/// SaveController.
/// </summary>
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
        // Twenty frames are 0.4 seconds of held drag, enough for the preview to show before the
        // release.
        host.Step(20);
        Assert.True(host.World.FindObjectOfType<Trajectory>()!.Shown);
        host.PointerUp(to);
        host.Step(60);

        var bow = host.World.FindObjectOfType<Bow>()!;
        // The arrow loaded on the bow is an Arrow in the world too, so it is left out.
        var fired = host.World.FindObjectsOfType<Arrow>().Where(a => a != bow.arrow).ToList();
        Assert.Single(fired);
        Assert.False(host.LogContains(LogLevel.Info, "set on fire"), "an aimed release is no click");
        SaveController.Close();
    }

    [Fact]
    public void The_player_glides_to_the_current_anchor_and_stands_above_it()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step(2);

        var anchor = host.World.FindObjectOfType<BlockController>()!.currentPlayerAnchorOnLevel!;
        var player = host.World.FindObjectOfType<Player>()!;
        var target = anchor.Transform.Position + new Vector3(0f, player.height, 0f);
        // A start already at the target would let the check after the glide pass without any
        // movement.
        Assert.True(Vector3.Distance(player.Transform.Position, target) > 0.5f, "the level puts the player away from its anchor");

        host.StepSeconds(3f);

        Assert.True(Vector3.Distance(player.Transform.Position, target) < 0.01f, $"player at {player.Transform.Position}, anchor at {anchor.Transform.Position}");
        Assert.True(LookRotation.Angle(player.Transform.Rotation, anchor.Transform.Rotation) < 0.5f);
        SaveController.Close();
    }
}
