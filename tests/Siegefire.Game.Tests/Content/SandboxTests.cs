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
    [Fact]
    public void ClickSetsTheBlockUnderThePointerOnFire()
    {
        using var host = new HeadlessHost();
        var content = new GameContent();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step(2);

        var camera = Camera.Main(host.World)!;
        var target = host.World.FindObjectsOfType<Block>().First(b => b.fireSensitivity > 0f);
        var screen = camera.WorldToScreenPoint(target.Center());
        host.Tap(new Vector2(screen.X, screen.Y));

        Assert.Contains(host.World.FindObjectsOfType<Block>(), b => b.IsBurning);
    }

    [Fact]
    public void TheWeaponBarTakesItsClicksAndSetsNothingOnFire()
    {
        using var host = new HeadlessHost();
        var content = new GameContent();
        content.Weapons.Configs.OwnAllForThisRun();
        SandboxScene.Register(host.World, content, content.FindLevel("1"));
        host.LoadScene(0);
        host.Step(2);

        var bar = host.World.FindObjectOfType<WeaponButtonHolder>()!;
        Assert.Equal(content.Weapons.Configs.All.Count, bar.icons.Count);
        var tripleArrow = bar.icons[1].GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Tap(tripleArrow, heldFrames: 6);

        Assert.True(content.Weapons.Configs.BowThree.IsSelected.Value);
        Assert.DoesNotContain(host.World.FindObjectsOfType<Block>(), b => b.IsBurning);
    }
}
