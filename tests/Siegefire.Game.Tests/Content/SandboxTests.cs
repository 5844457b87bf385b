/*
 * Plays shipped levels in the sandbox scene on a headless host and checks what clicks and keys do
 * to the world. Each test registers the scene, loads it and steps some frames before it looks
 * anything up, since the blocks, camera and widgets belong to the loaded scene. Input then goes in
 * as taps at screen positions or as fed keys, and the results are read from the live objects.
 */
using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Content;

/// <summary>The sandbox keeps its shots in the saved-progress entry point, so it takes turns with the other users of it.</summary>
[Collection(nameof(Siegefire.Game.Tests.Flow.SaveControllerCollection))]
public sealed class SandboxTests
{
    /// <summary>Opens level 1 in the sandbox; answers where on the screen a block that can burn stands.</summary>
    private static Vector3 OpenLevelOneAtABurnableBlock(HeadlessHost host)
    {
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step(2);

        // First throws when the level has no burnable block, so the tests that use this helper
        // rely on level 1 having one.
        var target = host.World.FindObjectsOfType<Block>().First(b => b.fireSensitivity > 0f);
        return Camera.Main(host.World)!.WorldToScreenPoint(target.Center());
    }

    [Fact]
    public void ClickSetsTheBlockUnderThePointerOnFire()
    {
        using var host = new HeadlessHost();
        var screen = OpenLevelOneAtABurnableBlock(host);
        host.Tap(new Vector2(screen.X, screen.Y));

        Assert.Contains(host.World.FindObjectsOfType<Block>(), b => b.IsBurning);
    }

    [Fact]
    public void AClickOnABlockSetsItOnFireAndShootsNothing()
    {
        using var host = new HeadlessHost();
        var screen = OpenLevelOneAtABurnableBlock(host);

        // An ordinary mouse click: about 130 ms.
        host.Tap(new Vector2(screen.X, screen.Y), heldFrames: 8);
        // Extra frames, so that an arrow let go by the click would be in the world by the time it
        // is looked for.
        host.Step(5);

        Assert.Contains(host.World.FindObjectsOfType<Block>(), b => b.IsBurning);
        // An arrow counts as shot when it has a rigidbody or is stuck in something; arrows with
        // neither are left out and do not fail the test.
        var bowArrows = host.World.FindObjectsOfType<Arrow>().Where(a => a.GetComponent<Engine.Physics.Rigidbody>() != null || a.IsStuck);
        Assert.Empty(bowArrows);
    }

    [Fact]
    public void TheViewStaysWhenAnAnchorClearsAndTheHelpListsTheControls()
    {
        using var host = new HeadlessHost();
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("6"));
        host.LoadScene(0);
        // The view is given two seconds before its position is noted as the one to keep.
        host.StepSeconds(2f);
        var camera = Camera.Main(host.World)!;
        var before = camera.Transform.Position;

        // Clearing the first anchor of this two-anchor level sends the player on to the second.
        var player = host.World.FindObjectOfType<Player>()!;
        // Noted before the anchor is cleared, as the distance moved is measured from here.
        var standing = player.Transform.Position;
        foreach (var human in host.World.FindObjectOfType<BlockController>()!.currentPlayerAnchorOnLevel!.connectedHumans)
        {
            human.AllowToDie = true;
            human.Die();
        }

        host.StepSeconds(4f);
        // Without this check an unchanged camera would prove nothing, because the player might
        // never have moved on.
        Assert.True(Vector3.Distance(standing, player.Transform.Position) > 3f, "the player moved on");
        Assert.True(Vector3.Distance(before, camera.Transform.Position) < 1e-3f, $"the view moved from {before} to {camera.Transform.Position}");

        var help = host.World.FindObjectsOfType<Text>().Single(t => t.Content == SandboxScene.HelpText);
        Assert.True(help.IsActiveAndEnabled);
        // Press and release each get a frame of their own, so the world sees the key go down and
        // come up. One full stroke hides the help, which starts visible.
        host.World.Input.FeedKey(Engine.Input.Key.H, true);
        host.Step();
        host.World.Input.FeedKey(Engine.Input.Key.H, false);
        host.Step();
        Assert.False(help.IsActiveAndEnabled);
    }

    [Fact]
    public void TheWeaponBarTakesItsClicksAndSetsNothingOnFire()
    {
        using var host = new HeadlessHost();
        var content = new GameContent();
        // Done before the scene is registered, because the bar is expected to show an icon for
        // each weapon in the configuration.
        content.Weapons.Configs.OwnAllForThisRun();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step(2);

        var bar = host.World.FindObjectOfType<WeaponButtonHolder>()!;
        Assert.Equal(content.Weapons.Configs.All.Count, bar.icons.Count);
        // Relies on the second icon belonging to BowThree, so a new weapon order has to be
        // followed here.
        var tripleArrow = bar.icons[1].GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Tap(tripleArrow, heldFrames: 6);

        Assert.True(content.Weapons.Configs.BowThree.IsSelected.Value);
        // Together with the selection above, this shows the tap ended at the bar and did not also
        // reach a block behind it.
        Assert.DoesNotContain(host.World.FindObjectsOfType<Block>(), b => b.IsBurning);
    }
}
