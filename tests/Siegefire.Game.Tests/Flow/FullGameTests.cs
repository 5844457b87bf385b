/*
 * Plays whole levels headless through GameFixture, mostly by pointer presses, moves and releases,
 * and checks reports, coins, tutorial, pop-ups and aim. Shots that must hit go through Shoot,
 * which corrects its drag from the game's own dotted path: AimError measures how far the path
 * misses, Secant turns the last two misses into the next drag. Time passes just when the host is
 * stepped, so each input needs a step before its effect is read. Objects found in a scene are
 * looked up again after a reload, which replaces them.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Characters;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Flow;

/// <summary>
/// The game played headless the way a player plays it: presses, drags and releases on
/// the screen, nothing else.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class FullGameTests : IDisposable
{
    /// <summary>
    /// Upper bound on aim corrections per shot; when it runs out, the last computed drag is
    /// released without having been measured.
    /// </summary>
    private const int AimIterations = 10;
    /// <summary>
    /// Frames between moving the pointer and reading the path, so the bow has time to turn. It is
    /// also the time base for the target's velocity: 4 frames of 0.02 s are 0.08 s.
    /// </summary>
    private const int FramesToTurn = 4;

    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private Vector2 Centre => new(game.World.Input.ScreenWidth / 2f, game.World.Input.ScreenHeight / 2f);

    [Fact]
    public void Level_one_is_won_by_shooting_every_enemy_and_the_next_level_starts_with_the_reward_saved()
    {
        game.Start();

        // The player glides to the first anchor before the first touch.
        game.Host.StepSeconds(3f);
        int shots = 0;
        while (game.Enemies().Count > 0 && !game.Controller.Won)
        {
            Assert.False(game.Controller.Defeated, $"lost after {shots} shots: {string.Join(", ", game.Reports())}");
            // The cap ends the loop when shots keep missing; two enemies need two hits, which
            // leaves six misses.
            Assert.True(shots < 8, $"{game.Enemies().Count} enemies still stand after {shots} shots");

            // The walking attacker first, then the one on the tower.
            var target = game.Enemies().OrderBy(e => e.attackThePlayer ? 0 : 1).First();
            Shoot(target);
            shots++;
        }

        Assert.True(game.Controller.Won);

        // Both enemies fell to arrows, not to fire or falls.
        Assert.Equal(2, game.Host.LogEntries.Count(e => e.Message == "Arrow"));
        Assert.Equal(50, SaveController.Coins);
        // The win reloads the scene by itself. This waits until the old controller is gone, and
        // the next step lets the new scene report its start.
        game.StepUntilReloaded(5f);
        game.StepIntoNextScene();

        Assert.Equal(["start", "win", "start"], game.Reports());
        Assert.Equal(1, SaveController.CurrentLevelIndex);
        Assert.Equal(50, SaveController.Coins);
        // Read from the store as well as from the property, so the reward is known to be written
        // and not just held in memory.
        Assert.Equal(50, game.Store.GetInt(SaveController.CoinsKey, 0));
        // Reported level numbers count from 1, so saved index 1 appears as 2.
        Assert.Equal(2, game.Analytics.Events[^1].Parameters["level_number"]);
        var levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.Equal(levels.levels[1].Name, levels.currentLevel!.Name);
    }

    [Fact]
    public void A_press_held_across_a_reload_stray_releases_and_clicks_on_the_loading_bar_throw_nothing()
    {
        // Clicks while the loading bar fills.
        game.Host.LoadScene(0);
        for (int i = 0; i < 10; i++)
        {
            // Each tap lands elsewhere, from the middle to an offset of (63, -99), so the clicks
            // are not all on one spot.
            game.Host.Tap(Centre + new Vector2(i * 7f, -i * 11f));
        }

        game.Host.PointerUp(Centre);
        Assert.True(game.Host.StepUntil(() => game.World.ActiveSceneIndex == 1, 5f));
        game.Host.Step();

        // A release without a press, then a press that is still held when the restart reloads the scene.
        game.Host.PointerUp(Centre);
        game.Host.Step();
        game.Host.StepSeconds(0.5f);
        game.Host.PointerDown(Centre);
        game.Host.Step(3);
        game.Host.PointerMove(Centre + new Vector2(20f, -60f));
        game.Host.Step(3);
        // The pointer is down and dragged here, so the press outlives the scene it began in. The
        // moves and the release below reach the new scene, which never saw the press start.
        game.Controller.RestartWithLose();
        game.Host.Step(3);
        game.Host.PointerMove(Centre + new Vector2(-30f, -90f));
        game.Host.Step(5);
        game.Host.PointerUp(Centre + new Vector2(-30f, -90f));
        game.Host.Step(5);

        // The new scene's aim is not stuck: a fresh drag and release shoots.
        var bow = game.World.FindObjectOfType<Bow>()!;
        // The bow is fetched after the reload, and a shot counts just when it is ready, so the
        // wait comes before the fresh drag.
        Assert.True(game.Host.StepUntil(() => bow.ReadyToShoot, 2f));
        var trajectory = bow.trajectory!;
        Assert.True(game.Host.StepUntil(() => !trajectory.Shown, 1f), "no aim is left over from the held press");
        game.Host.PointerDown(Centre);
        game.Host.Step(3);
        game.Host.PointerMove(Centre + new Vector2(0f, -60f));
        game.Host.Step(10);
        Assert.True(trajectory.Shown);
        game.Host.PointerUp(Centre + new Vector2(0f, -60f));
        game.Host.Step(2);

        // The arrow lying on the bow is an Arrow too. Leaving it out, exactly one may remain: the
        // one just shot, with none from the held press.
        Assert.Single(game.World.FindObjectsOfType<Arrow>(), a => a != bow.arrow);
        Assert.DoesNotContain(game.Host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.Equal(["start", "lose", "start"], game.Reports());
    }

    [Fact]
    public void The_first_level_shows_the_hand_gesture_and_the_following_finger_until_the_first_shot_whose_kill_pops_up()
    {
        game.Start();
        var tutorial = game.World.FindObjectOfType<TutorialHand>()!;
        var hand = tutorial.hand!;
        Assert.True(tutorial.IsShowing);
        Assert.True(hand.anim!.Enabled);
        Assert.False(game.World.FindObject("Menu Screen")!.Transform.Find("Hand")!.SceneObject.ActiveSelf);

        // The animator presses, drags down and lets go, again and again.
        int downs = 0, ups = 0;
        // Subscribed before any time is stepped, so the counts cover the gesture from its
        // beginning.
        hand.OnTapDown += () => downs++;
        hand.OnTapUp += () => ups++;
        var picture = hand.pointer!;
        float top = picture.LocalPosition.Y;
        game.Host.StepSeconds(1.2f);
        Assert.True(picture.LocalPosition.Y < top - 200f, $"the hand is at {picture.LocalPosition.Y}");
        game.Host.StepSeconds(3.4f);
        // 1.2 s and 3.4 s make 4.6 s, in which the gesture completes two rounds; a changed
        // animation length changes these counts.
        Assert.Equal((2, 2), (downs, ups));

        // The finger follows the player's press.
        game.Host.PointerDown(Centre);
        game.Host.Step();
        var finger = tutorial.finger!.pointer!;
        Assert.True(finger.SceneObject.ActiveSelf);
        var fingerRect = finger.SceneObject.GetComponent<Siegefire.Engine.UI.RectTransform>()!;
        // The finger's own origin is converted to screen pixels and may lie up to 2 pixels off the
        // press.
        Assert.True(Vector2.Distance(fingerRect.ToScreen(Vector2.Zero), Centre) < 2f, $"the finger is at {fingerRect.ToScreen(Vector2.Zero)}");
        game.Host.PointerUp(Centre);
        game.Host.Step();
        Assert.False(finger.SceneObject.ActiveSelf);

        var target = game.Enemies().OrderBy(e => e.attackThePlayer ? 0 : 1).First();
        // The press and release above were a tap without a drag and left the tutorial alone; this
        // is the first real shot.
        Shoot(target);
        Assert.False(tutorial.IsShowing);
        Assert.False(hand.SceneObject.ActiveSelf);
        Assert.False(tutorial.finger.Enabled);

        Assert.True(target.IsDead, "the first arrow missed");
        var popUps = game.World.FindObjectOfType<PopUpUI>()!;
        // The "or" belongs to the pattern, so the check for an active label covers both texts.
        // Either will do, since the aim does not choose between head and body.
        Assert.Contains(popUps.Pool, t => t.SceneObject.ActiveSelf && t.Content is PopUpAnnouncer.HeadshotText or PopUpAnnouncer.ArrowKillText);
        Assert.NotNull(target.KillingArrowPoint);
    }

    /// <summary>Pop-ups float over the floor of any level: their letters or their rim must stand apart from every floor.</summary>
    [Fact]
    public void Every_pop_up_colour_reads_on_every_floor()
    {
        game.Start();
        var popUps = game.World.FindObjectOfType<PopUpUI>()!;
        var announcer = game.World.FindObjectOfType<PopUpAnnouncer>()!;
        var source = popUps.sourceText!;
        // An outline without width is not drawn, so its colour must not count as contrast.
        bool rimmed = source.OutlineWidth > 0f;
        float rim = Brightness(source.OutlineColor);
        foreach (var colour in new[] { announcer.killColor, announcer.chainColor, announcer.clearedColor, announcer.savedColor })
        {
            foreach (var (name, floor) in Siegefire.Content.Art.Surfaces.Floors)
            {
                float ground = AverageBrightness(floor);
                float letters = MathF.Abs(Brightness(colour) - ground);
                // The better of letters and rim decides. On a floor of 0.5, letters of 0.6 differ
                // by 0.1, but a rim of 0 differs by 0.5 and passes the limit of 0.4.
                float best = rimmed ? MathF.Max(letters, MathF.Abs(rim - ground)) : letters;
                Assert.True(best >= 0.4f, $"a pop-up in {colour} hardly shows on {name}: brightness {ground:0.00}, best difference {best:0.00}");
            }
        }

        static float Brightness(System.Numerics.Vector4 c) => Siegefire.Engine.Rendering.TextureMaps.Luminance(new Siegefire.Engine.Rendering.Color(c.X, c.Y, c.Z));

        static float AverageBrightness(Siegefire.Engine.Rendering.Texture t)
        {
            float sum = 0f;
            // One index walks all pixels row by row: in a texture 4 wide, i = 6 is column 2 of row
            // 1.
            for (int i = 0; i < t.Width * t.Height; i++)
            {
                sum += Siegefire.Engine.Rendering.TextureMaps.Luminance(t.GetPixel(i % t.Width, i / t.Width));
            }

            return sum / (t.Width * t.Height);
        }
    }

    [Fact]
    public void Other_levels_show_no_tutorial_hand()
    {
        // Set before Start, because the level is chosen from the saved index while the scene
        // opens.
        SaveController.CurrentLevelIndex = 1;
        game.Start();
        var tutorial = game.World.FindObjectOfType<TutorialHand>(includeInactive: true)!;
        Assert.False(tutorial.IsShowing);
        Assert.False(tutorial.hand!.SceneObject.ActiveSelf);
        Assert.True(game.World.FindObject("Menu Screen")!.Transform.Find("Hand")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_an_anchor_with_a_hostage_says_it_was_saved_and_the_label_counts_the_dead()
    {
        var levels = game.Content.Catalogue.Levels;
        // Picks the first level whose template holds a hostage, so the test does not depend on the
        // order of levels. First throws if there is none, and the test fails instead of passing
        // idly.
        SaveController.CurrentLevelIndex = Enumerable.Range(0, levels.Count)
            .First(i => levels[i].Template.GetComponentsInChildren<Hostage>(includeInactive: true).Count > 0);
        game.Start().Play();
        Assert.NotEmpty(game.Hostages());
        var label = game.World.FindObjectOfType<AnchorProgressUI>()!;
        // Counted before the killing, since Enemies leaves out the dead.
        int all = game.Enemies().Count;
        Assert.Equal($"0/{all}", label.text!.Content);

        game.KillEveryEnemy();
        game.Host.Step(2);

        Assert.Equal($"{all}/{all}", label.text.Content);
        var popUps = game.World.FindObjectOfType<PopUpUI>()!;
        var said = popUps.Pool.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Content).ToList();
        Assert.Equal([PopUpAnnouncer.HostageSavedText], said); // no arrow, no "headshot"
    }

    [Fact]
    public void Clearing_an_anchor_with_enemies_left_elsewhere_says_cleared_and_the_last_one_leaves_it_to_the_win_screen()
    {
        var levels = game.Content.Catalogue.Levels;
        SaveController.CurrentLevelIndex = Enumerable.Range(0, levels.Count)
            .First(i => levels[i].Template.GetComponentsInChildren<PlayerAnchorOnLevel>(includeInactive: true).Count >= 2);
        game.Start().Play();
        var popUps = game.World.FindObjectOfType<PopUpUI>()!;
        var first = game.Blocks.PlayerAnchorOnLevels[0];
        // A precondition: with a hostage at this anchor the pop-up would speak of the rescue and
        // not of the clearing.
        Assert.Empty(first.connectedHostages);

        foreach (var enemy in first.connectedHumans)
        {
            enemy.Die();
        }

        game.Host.Step(2);
        Assert.Equal([PopUpAnnouncer.ClearedText], popUps.Pool.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Content));

        // Long enough for the first pop-up to vanish, so the check after the win cannot mistake it
        // for a new one.
        game.Host.StepSeconds(3f);
        Assert.DoesNotContain(popUps.Pool, t => t.SceneObject.ActiveSelf);

        // The last anchor without hostages of its own: nothing to say that the win screen does not.
        game.Blocks.PlayerAnchorOnLevels[^1].connectedHostages.Clear();
        // Enemies lists the living, so this reaches those left at the other anchors and wins the
        // level.
        game.KillEveryEnemy();
        game.Host.Step(2);
        Assert.True(game.Controller.Won);
        Assert.DoesNotContain(popUps.Pool, t => t.SceneObject.ActiveSelf && t.Content == PopUpAnnouncer.ClearedText);
    }

    [Fact]
    public void The_window_losing_focus_mid_drag_leaves_no_aim_behind()
    {
        game.Start();
        game.Host.StepSeconds(0.5f);
        var bow = game.World.FindObjectOfType<Bow>()!;
        var input = game.World.FindObjectOfType<InputController>()!;
        game.Host.PointerDown(Centre);
        game.Host.Step(3);
        game.Host.PointerMove(Centre + new Vector2(0f, -80f));
        game.Host.Step(10);
        // Proves that an aim was really up; without it the checks after the focus loss would hold
        // even if no drag had begun.
        Assert.True(bow.trajectory!.Shown);

        game.World.Input.FeedFocusLost();
        // Frames go on while the time scale is 0, which gives the game the chance to drop the aim.
        game.Host.StepSeconds(0.5f);

        // The game stands still while the window is away, with the aim already let go.
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.False(input.IsPressing);
        Assert.False(bow.isMoving);

        game.World.Input.FeedFocusGained();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(bow.trajectory.Shown, "the dots went away with the pointer");
        Assert.Single(game.World.FindObjectsOfType<Arrow>(), a => a == bow.arrow);
    }

    [Fact]
    public void A_press_on_a_button_of_the_game_screen_neither_aims_nor_shoots()
    {
        game.Start().Play();
        var bow = game.World.FindObjectOfType<Bow>()!;
        // With the bow ready, a missing aim can be put down to the button and not to the bow still
        // loading.
        Assert.True(game.Host.StepUntil(() => bow.ReadyToShoot, 2f));
        var gameScreen = game.World.FindObjectOfType<Siegefire.Game.UI.UIController>()!.gameUI!;
        var button = gameScreen.Transform.Find("Settings Button")!.SceneObject;
        var centre = button.GetComponent<Siegefire.Engine.UI.RectTransform>()!.ScreenRect.Center;
        var onButton = new Vector2(centre.X, centre.Y);

        game.Host.PointerDown(onButton);
        game.Host.Step(3);
        game.Host.PointerMove(onButton + new Vector2(0f, -80f));
        game.Host.Step(10);
        Assert.False(bow.trajectory!.Shown, "a press on a button is no aim");
        game.Host.PointerUp(onButton + new Vector2(0f, -80f));
        game.Host.Step(2);

        Assert.DoesNotContain(game.World.FindObjectsOfType<Arrow>(), a => a != bow.arrow);
    }

    /// <summary>Presses in the middle, drags until the dotted path passes through the target, releases and waits for the arrow.</summary>
    private void Shoot(Human target)
    {
        var bow = game.World.FindObjectOfType<Bow>()!;
        Assert.True(game.Host.StepUntil(() => bow.ReadyToShoot && bow.WarheadLoaded, 3f), "the bow never got ready");
        var trajectory = bow.trajectory!;
        // Serves as the horizontal speed when leading a walking target; the pitch of the shot is
        // left out of it.
        float speed = trajectory.StartVelocity;

        // The input turns the pointer's travel, in fractions of the screen, into the drag: 0.7 of the screen, over the sensitivity, is a drag of 1.
        var input = game.World.FindObjectOfType<InputController>()!;
        // Pixels of pointer travel for a drag of 1. With a width of 1000 and a sensitivity of 2
        // that is 1000 * 0.7 / 2 = 350; the height is first divided by the vertical sensitivity.
        var fullDrag = new Vector2(game.World.Input.ScreenWidth, game.World.Input.ScreenHeight / input.verticalSensitivity) * 0.7f / input.sensitivity;

        game.Host.PointerDown(Centre);
        game.Host.Step();

        // Both aim errors are found by the secant method: yaw from the sideways angle, pitch from the height at the target.
        var drag = new Vector2(0f, 0.1f);
        // Stays null through the first pass, as the secant method needs two measured drags.
        Vector2? previousDrag = null;
        Vector2 previousError = default;
        var lastPosition = target.Transform.Position;
        for (int i = 0; i < AimIterations; i++)
        {
            // The pointer travels against the drag, as with a drawn string. The release below uses
            // the same formula, so letting go does not shift the aim.
            var pointer = Centre - (drag * fullDrag);
            game.Host.PointerMove(pointer);
            game.Host.Step(FramesToTurn);
            var position = target.Transform.Position;
            var velocity = (position - lastPosition) / (FramesToTurn * game.Host.FrameTime);
            lastPosition = position;

            var origin = trajectory.DotPosition(0);
            var aimPoint = position + new Vector3(0f, 1f, 0f);
            // Leads the target by the estimated flight time: at 20 units and a speed of 40 the aim
            // point moves on by half a second of walking.
            aimPoint += velocity * (Horizontal(aimPoint - origin).Length() / speed);
            var error = AimError(trajectory, origin, aimPoint);
            // Within 0.3 degrees and 0.05 units the drag just measured is kept, since the break
            // comes before it is replaced.
            if (MathF.Abs(error.X) < 0.3f && MathF.Abs(error.Y) < 0.05f)
            {
                break;
            }

            // First guess for the second pass and fallback later: 9 degrees to the right add 0.2
            // of drag, while the height moves by a fixed 0.02 towards the target.
            var next = drag + new Vector2(error.X / 45f, 0.02f * MathF.Sign(error.Y));
            if (previousDrag is { } before)
            {
                next = new Vector2(Secant(before.X, previousError.X, drag.X, error.X, next.X), Secant(before.Y, previousError.Y, drag.Y, error.Y, next.Y));
            }

            // The measured pair is stored before drag is overwritten; otherwise the next secant
            // would join an error to the wrong drag.
            previousDrag = drag;
            previousError = error;
            // Keeps a wild secant step in bounds. With sensitivities of 1 the pointer goes at most
            // 0.65 * 0.7 = 0.455 of the screen from the middle, still inside the edge.
            drag = Vector2.Clamp(next, new Vector2(-0.65f), new Vector2(0.65f));
        }

        var release = Centre - (drag * fullDrag);
        game.Host.PointerUp(release);
        game.Host.Step();
        // Taken one frame after the release; the bow's own arrow and those stuck from earlier
        // shots do not count.
        var arrows = game.World.FindObjectsOfType<Arrow>().Where(a => a != bow.arrow && !a.IsStuck).ToList();
        // Ends with the target's death or once no arrow is in flight, after 3 s at the latest.
        // Exists is asked first, so a destroyed arrow's state is not read. A miss is no failure
        // here; callers check the target.
        game.Host.StepUntil(() => target.IsDead || arrows.TrueForAll(a => !a.Exists() || a.IsStuck), 3f);
    }

    /// <summary>Sideways error in degrees (positive: turn right) and height error in units at the target's distance.</summary>
    private static Vector2 AimError(Trajectory trajectory, Vector3 origin, Vector3 aimPoint)
    {
        var toTarget = Horizontal(aimPoint - origin);
        var along = Horizontal(trajectory.DotPosition(10) - origin);
        // Cross and dot product give the signed angle. A path along +Z with the target along +X
        // yields -90, and the return turns the sign round to +90.
        float angle = MathF.Atan2((along.X * toTarget.Z) - (along.Z * toTarget.X), Vector3.Dot(along, toTarget)) * (180f / MathF.PI);

        float distance = toTarget.Length();
        // Looks for the first pair of dots whose far end reaches the target's ground distance,
        // then compares heights there.
        for (int i = 1; i < Trajectory.DotCount; i++)
        {
            var a = trajectory.DotPosition(i - 1);
            var b = trajectory.DotPosition(i);
            float da = Horizontal(a - origin).Length();
            float db = Horizontal(b - origin).Length();
            if (db >= distance)
            {
                // Share of the way between the two dots: at 9 and 11 with the target at 10, t is
                // 0.5. The lower bound avoids dividing by zero when both dots lie at the same
                // distance.
                float t = (distance - da) / Math.Max(db - da, 1e-5f);
                return new Vector2(-angle, aimPoint.Y - float.Lerp(a.Y, b.Y, t));
            }
        }

        // The path ends short of the target, so the last dot's height stands in for the missing
        // one.
        return new Vector2(-angle, aimPoint.Y - trajectory.DotPosition(Trajectory.DotCount - 1).Y);
    }

    /// <summary>
    /// Follows the line through two measurements to where the error is zero: errors 4 at 0 and 2 at
    /// 0.1 lead to 0.2. Nearly equal errors would divide by almost nothing, so the fallback is
    /// used.
    /// </summary>
    private static float Secant(float x0, float f0, float x1, float f1, float fallback) =>
        MathF.Abs(f1 - f0) > 1e-4f ? x1 - (f1 * (x1 - x0) / (f1 - f0)) : fallback;

    /// <summary>
    /// Drops the height, so lengths are distances over the ground.
    /// </summary>
    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
