/*
 * Plays shipped levels in the whole game and measures what ends up on screen: the camera's
 * framing, attacker markers, the shake after a blast, help bubbles and arrows stuck in a body.
 * Each test starts its own GameFixture, steps the host until the scene has settled or an event has
 * come, then projects world positions through the main camera and compares them with pixel bounds.
 * Screen coordinates have their origin at the bottom, so a larger Y is higher up. The classes
 * share the save collection because a running game uses the static SaveController.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Characters;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.Flow;

/// <summary>What the player sees of the level: the camera's framing and the markers of attackers out of view.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class ViewTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The first two sizes have the same shape, 0.5625 wide to 1 high, at different resolutions;
    /// the third is narrower at 0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(480, 960)]
    public void A_portrait_window_sees_the_level_at_least_48_degrees_wide(int width, int height)
    {
        game.Host.SetScreenSize(width, height);
        game.Start().Play();
        game.Host.StepSeconds(0.5f);

        var camera = Camera.Main(game.World)!;
        // fieldOfView is the vertical angle in degrees, and PI / 360 turns it into half the angle
        // in radians. The tangent of that half angle times the aspect is the tangent of the
        // horizontal half. At aspect 0.5 a width of 48 degrees needs a height of about 83 degrees,
        // still under the limit of 100 below.
        float horizontal = 2f * MathF.Atan(MathF.Tan(camera.fieldOfView * MathF.PI / 360f) * camera.Aspect) * 180f / MathF.PI;
        Assert.True(horizontal >= 47.5f, $"the view is {horizontal:0.#} degrees wide ({camera.fieldOfView:0.#} high)");
        Assert.True(camera.fieldOfView <= 100f);
    }

    [Fact]
    public void A_landscape_window_keeps_the_designed_view()
    {
        game.Host.SetScreenSize(1600, 900);
        game.Start().Play();
        game.Host.StepSeconds(0.5f);

        // The last argument compares to one decimal place, so the view may differ from 55 only by
        // rounding.
        Assert.Equal(55f, Camera.Main(game.World)!.fieldOfView, 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1000)]
    [InlineData(1280, 1024)]
    [InlineData(1600, 900)]
    public void The_men_on_the_twin_towers_stand_clear_of_the_interface_on_the_menu_and_in_play(int width, int height)
    {
        // Size and level are set before Start, so that the first layout and the first level
        // already use them.
        game.Host.SetScreenSize(width, height);
        SaveController.CurrentLevelIndex = 2; // the twin towers: a man on top of each, up among the labels
        game.Start();
        game.Host.StepSeconds(1.5f);
        AssertHeadsClear("on the menu");

        game.Play();
        game.Host.StepSeconds(1.5f);
        AssertHeadsClear("in play");
    }

    private void AssertHeadsClear(string when)
    {
        var camera = Camera.Main(game.World)!;
        int w = game.World.Input.ScreenWidth, h = game.World.Input.ScreenHeight;
        // Keeps active elements directly under the menu or game screen whose lower edge is above
        // 60 % of the height, 576 px in a window 960 high. The second filter drops rectangles that
        // hold no graphic, since nothing is drawn there to cover a head.
        var shown = game.World.FindObject(Siegefire.Content.UI.GameScreens.CanvasName)!.GetComponentsInChildren<RectTransform>()
            .Where(r => r.Transform.Parent?.SceneObject.Name is "Menu Screen" or "Game Screen" && r.SceneObject.ActiveInHierarchy && r.ScreenRect.Y > h * 0.6f)
            .Where(r => r.SceneObject.GetComponentsInChildren<Graphic>().Count > 0)
            .ToList();
        // Without this, a renamed screen would empty the list and the overlap check would pass
        // without comparing anything.
        Assert.NotEmpty(shown);
        foreach (var man in game.Blocks.currentPlayerAnchorOnLevel!.connectedHumans)
        {
            // Takes a point 1.9 units above the man's position as his head. Z must be positive
            // because a point behind the camera can also project into the window.
            var head = camera.WorldToScreenPoint(man.Transform.Position + new Vector3(0f, 1.9f, 0f));
            Assert.True(head.Z > 0f && head.Y < h && head.X > 0f && head.X < w, $"{when}: the head at {head} is out of the {w} x {h} window");
            foreach (var element in shown)
            {
                var r = element.ScreenRect;
                // Edges count as covered, so a head exactly on the border of an element fails.
                bool under = head.X >= r.X && head.X <= r.X + r.Width && head.Y >= r.Y && head.Y <= r.Y + r.Height;
                Assert.False(under, $"{when}: the head at ({head.X:0}, {head.Y:0}) is under {element.SceneObject.Name} at {r}");
            }
        }
    }

    [Fact]
    public void Every_attacker_of_a_level_is_in_view_or_marked_until_it_kicks()
    {
        StartTheFirstLevelWithAttackers();
        var camera = Camera.Main(game.World)!;
        var markers = game.World.FindObjectOfType<AttackerMarkers>()!;
        // Fixed as a list before play goes on, so the same men are followed throughout; the loop
        // skips those that have died or no longer exist.
        var attackers = game.Enemies().Where(h => h.attackThePlayer).ToList();
        Assert.NotEmpty(attackers);

        int marked = 0;
        // Ends on the defeat or after 30 s of game time, and the assertion after the loop tells
        // which of the two it was.
        while (!game.Controller.Defeated && game.World.Time.GameTime < 30f)
        {
            game.Host.Step();
            foreach (var attacker in attackers.Where(a => a.Exists() && !a.IsDead))
            {
                // Tests a point one unit above the attacker's position, so that the body decides
                // and not the ground under it.
                var body = attacker.Transform.Position + Vector3.UnitY;
                bool seen = AttackerMarkers.InView(camera, body);
                var marker = markers.MarkerFor(attacker);
                // One of the two is enough, and both together are allowed: the rule forbids only
                // an attacker that is unseen and unmarked.
                Assert.True(seen || marker != null, $"the attacker at {attacker.Transform.Position} is neither in view nor marked at {game.World.Time.GameTime:0.00} s");
                marked += marker != null ? 1 : 0;
            }
        }

        Assert.True(game.Controller.Defeated, "left alone, the attacker kicks");
    }

    /// <summary>The first shipped level whose first anchor has enemies that walk up and kick.</summary>
    private void StartTheFirstLevelWithAttackers() =>
        game.StartFirstLevelWhere(g => g.Blocks.currentPlayerAnchorOnLevel?.connectedHumans.Any(h => h.attackThePlayer) == true, "attackers at its first anchor").Play();

    [Theory]
    [InlineData(-30f, 0f)] // far to the left
    [InlineData(30f, 0f)] // far to the right
    [InlineData(0f, -20f)] // behind the player
    public void An_attacker_out_of_view_gets_an_arrow_at_the_screen_edge_pointing_its_way(float dx, float dz)
    {
        StartTheFirstLevelWithAttackers();
        var attacker = game.Enemies().First(h => h.attackThePlayer);
        var player = game.World.FindObjectOfType<Siegefire.Game.Weapons.Player>()!;
        attacker.Transform.Position = player.Transform.Position + new Vector3(dx, 0f, dz);
        // Keeps gravity and collisions from moving him off the chosen spot before the marker is
        // read.
        attacker.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;
        game.Host.Step(2);

        var marker = game.World.FindObjectOfType<AttackerMarkers>()!.MarkerFor(attacker);
        Assert.NotNull(marker);
        var screen = marker!.GetComponent<RectTransform>()!.ScreenRect.Center;
        float width = game.World.Input.ScreenWidth, height = game.World.Input.ScreenHeight;
        // An attacker behind is judged by height only, one at the side by width only. In a window
        // 1000 px wide, dx -30 needs an X below 200 and dx 30 an X above 800.
        if (dz < 0f)
        {
            Assert.True(screen.Y < height * 0.2f, $"an attacker behind is marked at the bottom, not at {screen}");
        }
        else
        {
            Assert.True(dx < 0f ? screen.X < width * 0.2f : screen.X > width * 0.8f, $"marked at {screen} for an attacker at x {dx}");
        }

        // The arrow points along its own X axis when unrotated, so turning that axis gives its
        // direction on screen. It is compared with the line from the screen's centre to the
        // marker, and a dot product above 0.9 allows about 26 degrees of error.
        var pointing = Vector3.Transform(Vector3.UnitX, marker.Transform.Rotation);
        var towards = Vector2.Normalize(screen - new Vector2(width, height) * 0.5f);
        Assert.True(Vector2.Dot(new Vector2(pointing.X, pointing.Y), towards) > 0.9f, $"the arrow points {pointing}, the attacker lies {towards}");
    }
}

/// <summary>The camera's jolt after a big explosion.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class CameraShakeTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(8f, true)]
    [InlineData(60f, false)]
    public void A_blast_near_the_camera_shakes_it_and_the_camera_comes_back_to_its_place(float distance, bool shakes)
    {
        game.Start().Play();
        var camera = Camera.Main(game.World)!;
        var shake = camera.GetComponent<CameraShake>()!;
        // Taken before the blast and in local space, the same space in which the movement is
        // measured afterwards.
        var rest = camera.Transform.LocalPosition;
        var at = camera.Transform.Position + (camera.Transform.Forward * distance);

        // Creating the explosion effect is the whole trigger; nothing here calls the shake
        // directly.
        game.World.Instantiate(game.Content.Effects.Explosion.SceneObject, at, Quaternion.Identity);
        float moved = 0f;
        for (int i = 0; i < 20; i++)
        {
            game.Host.Step();
            // Keeps the largest offset of 20 frames, because a shaking camera may pass close to
            // its rest place in any single frame.
            moved = MathF.Max(moved, Vector3.Distance(camera.Transform.LocalPosition, rest));
        }

        // Holds in both directions: at 8 units the camera must move more than 0.02, at 60 it must
        // not.
        Assert.Equal(shakes, moved > 0.02f);
        game.Host.StepSeconds(1f);
        Assert.False(shake.IsShaking);
        // The tight tolerance catches a shake that leaves a small offset behind, which would add
        // up over many blasts.
        Assert.True(Vector3.Distance(camera.Transform.LocalPosition, rest) < 1e-4f, $"the camera stays at {camera.Transform.LocalPosition}, not at {rest}");
    }
}

/// <summary>Signs in the level stay clear of the interface at the top of the screen.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class BubbleClearanceTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_help_bubble_high_on_the_screen_is_drawn_below_the_interface_band()
    {
        game.StartFirstLevelWhere(g => g.Hostages().Count > 0, "a hostage").Play();
        var camera = Camera.Main(game.World)!;
        // Inactive helpers are searched too, because the bubble may be hidden at this moment, and
        // the parent check picks one that belongs to a hostage.
        var bubble = game.World.FindObjectsOfType<Helper>(includeInactive: true).First(h => h.Transform.Parent?.SceneObject.GetComponent<Hostage>() != null);
        var hostage = bubble.Transform.Parent!.SceneObject.GetComponent<Hostage>()!;
        // Holds the hostage up in the air; otherwise he would fall while the frames below run.
        hostage.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;

        // High enough that its bubble would stand in the top tenth of the screen.
        var high = camera.Transform.Position + (camera.Transform.Forward * 14f) + (camera.Transform.Up * 6.5f);
        hostage.Transform.Position = high;
        bubble.SceneObject.SetActive(true);
        game.Host.Step(3);

        var clear = bubble.GetComponent<ClearOfInterface>()!;
        // The bubble's upper edge: half its height, scaled to world size, along the camera's up
        // direction. With 1000 px and a topBand of 0.1 it may reach 900 px, plus one pixel for
        // rounding.
        var top = bubble.Transform.Position + (camera.Transform.Up * (clear.halfHeight * bubble.Transform.LossyScale.Y));
        float limit = camera.PixelHeight * (1f - clear.topBand);
        Assert.True(camera.WorldToScreenPoint(top).Y <= limit + 1f, $"the bubble's top is at {camera.WorldToScreenPoint(top).Y:0} px, above the band from {limit:0}");
        Assert.True(bubble.Transform.Position.Y < hostage.Transform.Position.Y + CharacterTemplatesBubbleHeight, "it came down towards its hostage");
    }

    /// <summary>
    /// The height over the hostage that the bubble must stay below to count as moved down.
    /// </summary>
    private const float CharacterTemplatesBubbleHeight = 2.25f;
}

/// <summary>Where an arrow that hit someone ends up.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class ArrowInABodyTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void An_arrow_that_kills_an_enemy_rides_on_a_bone_of_its_body_instead_of_hanging_where_it_stood()
    {
        game.Start().Play();
        // Picks an enemy that does not walk up to the player, so the chest position computed next
        // still holds when the arrow arrives.
        var enemy = game.Enemies().First(e => !e.attackThePlayer);
        var chest = enemy.Transform.Position + new Vector3(0f, 1.1f, 0f);
        var template = game.World.FindObjectOfType<Siegefire.Game.Weapons.Bow>(includeInactive: true)!.arrowTemplate!;
        // Starts 3 units before the chest along Z and unrotated, so the flight is short and
        // straight at the body.
        var arrow = game.World.Instantiate(template.SceneObject, chest - (Vector3.UnitZ * 3f), Quaternion.Identity).GetComponent<Siegefire.Game.Weapons.Arrow>()!;
        arrow.Launch(null);

        Assert.True(game.Host.StepUntil(() => arrow.IsStuck, 1f), $"the arrow at {arrow.Transform.Position} never hit the enemy at {enemy.Transform.Position}");
        // Gives the hit one more frame before death and parent are read.
        game.Host.Step();

        Assert.True(enemy.IsDead);
        // The parent must be one of the enemy's own rigid bodies; an arrow left unparented, or
        // hung on anything else, would not follow the falling body.
        Assert.Contains(enemy.childRbs, bone => bone.Transform == arrow.Transform.Parent);
    }
}
