/*
 * Plays level attempts in the real game scene and measures their outcome in game time, analytics
 * reports and saved values. A test sets SaveController first, then calls Start and Play, ends the
 * attempt by killing enemies, killing the hostage, raising the kick event or clicking restart, and
 * steps until the reload. StepUntilReloaded gives the time of the reload, and StepIntoNextScene
 * must follow before the new attempt's start report can be read. Tests of the controller's
 * switches load the scene themselves and set the switch before the first frame. SaveController is
 * static, hence the shared collection.
 */
using Siegefire.Content.UI;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Flow;

/// <summary>
/// One level attempt in the real game scene, from its start to the reload: when the win
/// and the loss are reported, when the level index moves, what the coins do, and when
/// the scene is built again.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class ControllerTests : IDisposable
{
    /// <summary>Level 4 (the watchtower) has a hostage beside its tower; level 8 (the powder store) has none.</summary>
    private const int WithHostage = 3;
    private const int WithoutHostages = 7;

    /// <summary>One frame of the fixture, the slack of every "at that second" below.</summary>
    private const float Frame = 0.021f;

    /// <summary>
    /// Made anew for every test case by xUnit, so reports, log and game time are not carried from
    /// one case to the next.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Levels are zero-based in the save and one-based in the reports. Winning index 7 saves index
    /// 8, which the next start reports as 9; winning index 3 leads to 5 in the same way.
    /// </summary>
    [Theory]
    [InlineData(WithoutHostages, 0f, 9)]
    [InlineData(WithHostage, Controller.RewardDelayWithHostages, 5)]
    public void A_won_level_pays_at_once_reports_the_win_and_advances_after_its_delay_and_reloads_at_four_seconds(int level, float rewardDelay, int nextLevelNumber)
    {
        SaveController.CurrentLevelIndex = level;
        SaveController.Coins = 30;
        game.Start().Play();
        int vibrations = game.Vibration.Vibrations.Count;

        game.KillEveryEnemy();
        float wonAt = game.World.Time.GameTime;

        Assert.True(game.Controller.Won);
        // The 50 coins are paid in the call that kills the last enemy, before another frame runs,
        // taking 30 to 80.
        Assert.Equal(80, SaveController.Coins);
        Assert.True(game.Vibration.Vibrations.Count > vibrations, "the victory vibrates");
        // The win is not reported yet, even on the level whose delay is 0: reporting waits for a
        // later frame, which the range below allows for with one frame of slack.
        Assert.Equal(["start"], game.Reports());

        Assert.False(Ui.gameUI!.SceneObject.ActiveSelf, "the game screen gives way at once");

        Assert.True(game.Host.StepUntil(() => game.Reports().Contains("win"), 5f));
        Assert.InRange(game.World.Time.GameTime - wonAt, rewardDelay, rewardDelay + Frame);
        Assert.Equal(level + 1, SaveController.CurrentLevelIndex);
        Assert.Equal(1, SaveController.GetLevelCompletesForThisNonLoopLevel(level));
        var win = game.Analytics.Named(GameFixture.LevelFinish).Single();
        // The report names the level that was won, index plus one, although the saved index has
        // already moved on by now.
        Assert.Equal(level + 1, win.Parameters["level_number"]);
        Assert.Equal(1, win.Parameters["progress"]);

        // The reload is timed from the win and not from the reward, so the hostage delay does not
        // push it back.
        float reloadAt = wonAt + Controller.RestartDelayAfterVictory;
        Assert.InRange(game.StepUntilReloaded(5f), reloadAt, reloadAt + Frame);
        game.StepIntoNextScene();
        Assert.Equal(["start", "win", "start"], game.Reports());
        Assert.Equal(nextLevelNumber, game.Analytics.Events[^1].Parameters["level_number"]);
        // Still 80 after the reload: neither the delayed reward nor the new start pays a second
        // time.
        Assert.Equal(80, SaveController.Coins);
    }

    /// <summary>
    /// Played on a level without hostages, so that no hostage can turn the win into a loss while
    /// the screen is awaited.
    /// </summary>
    [Fact]
    public void The_win_screen_comes_up_once_the_collapse_has_been_seen()
    {
        SaveController.CurrentLevelIndex = WithoutHostages;
        game.Start().Play();
        game.KillEveryEnemy();
        float wonAt = game.World.Time.GameTime;

        Assert.False(Ui.finishUI!.SceneObject.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => Ui.finishUI.SceneObject.ActiveSelf, 2f));
        Assert.InRange(game.World.Time.GameTime - wonAt, GameScreens.WinScreenDelay, GameScreens.WinScreenDelay + Frame);

        // Its last coin still lands before the reload at four seconds.
        Assert.True(game.Host.StepUntil(() => Ui.finishUI.VisibleCoinsCount == SaveController.Coins, Controller.RestartDelayAfterVictory - GameScreens.WinScreenDelay - 0.1f));
    }

    /// <summary>
    /// A win is final only once its delayed reward has run. The hostage dies one second after the
    /// win, inside that delay, so the level must not advance and no win may be reported, while the
    /// 50 coins paid at the win stay.
    /// </summary>
    [Fact]
    public void A_hostage_dying_within_the_reward_delay_turns_the_win_into_a_loss_that_keeps_the_coins()
    {
        SaveController.CurrentLevelIndex = WithHostage;
        game.Start().Play();
        game.KillEveryEnemy();
        Assert.True(game.Controller.Won);
        game.Host.StepSeconds(1f);

        Assert.Single(game.Hostages()).Die();
        float lostAt = game.World.Time.GameTime;

        Assert.True(game.Controller.Defeated);
        Assert.True(Ui.loseUI!.SceneObject.ActiveSelf, "the lose screen replaces the win screen");
        Assert.False(Ui.finishUI!.SceneObject.ActiveSelf);
        Assert.True(Ui.loseUI.hostageText!.ActiveSelf);
        Assert.Equal(["start", "lose"], game.Reports());

        // The defeat sets its own reload time, counted from the hostage's death. Waiting for the
        // victory's reload would miss this range.
        float reloadAt = lostAt + Controller.RestartDelayAfterDefeat;
        Assert.InRange(game.StepUntilReloaded(3f), reloadAt, reloadAt + Frame);
        game.StepIntoNextScene();
        Assert.Equal(WithHostage, SaveController.CurrentLevelIndex);
        Assert.Equal(0, SaveController.GetLevelCompletesForThisNonLoopLevel(WithHostage));
        Assert.Equal(50, SaveController.Coins);

        // The victory's pending reward and reload went with the old scene.
        game.Host.StepSeconds(4f);
        Assert.Equal(["start", "lose", "start"], game.Reports());
        Assert.Equal(WithHostage, SaveController.CurrentLevelIndex);
    }

    /// <summary>
    /// No frame passes between the last enemy's death and the hostage's, so both outcomes are
    /// decided at the same game time. The payment has already been made and stays, but the attempt
    /// counts once and as lost.
    /// </summary>
    [Fact]
    public void A_blast_that_kills_the_last_enemy_and_the_hostage_at_once_pays_once_reports_one_loss_and_records_a_loss()
    {
        SaveController.CurrentLevelIndex = WithHostage;
        SaveController.Coins = 0;
        Attempt? recorded = null;
        int finishes = 0;
        // Subscribed before Start, since the session belongs to the world and not to a scene.
        // Counting the calls as well as keeping the last attempt shows that the win was not
        // recorded first and then replaced by the loss.
        AttemptSession.Of(game.World).Finished += a => (recorded, finishes) = (a, finishes + 1);
        game.Start().Play();

        game.KillEveryEnemy();
        Assert.Single(game.Hostages()).Die();
        game.StepUntilReloaded(3f);
        game.StepIntoNextScene();
        // Long enough for anything the win had scheduled to show itself in the new scene as an
        // extra report or a moved index.
        game.Host.StepSeconds(4f);

        Assert.Equal(50, SaveController.Coins);
        Assert.Equal(["start", "lose", "start"], game.Reports());
        Assert.Equal(WithHostage, SaveController.CurrentLevelIndex);
        Assert.Equal(1, finishes);
        Assert.Equal(AttemptResult.Lost, recorded!.Result!.Outcome);
    }

    /// <summary>
    /// The first drag proves that the gesture does fire in this scene. Without it, a count that
    /// stays at 1 after the end would say nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_level_is_won_or_lost_a_drag_and_release_fires_nothing(bool lost)
    {
        SaveController.CurrentLevelIndex = WithHostage;
        game.Start().Play();
        var recorder = game.World.FindObjectOfType<AttemptRecorder>()!;
        game.Host.StepSeconds(1f);
        Drag();
        Assert.Equal(1, recorder.ShotsFired);

        if (lost)
        {
            Assert.Single(game.Hostages()).Die();
        }
        else
        {
            game.KillEveryEnemy();
        }

        // Still under the finger before the end screen comes up; the launcher has reloaded.
        game.Host.Step();
        // Remembers the length of the log, so that the messages of the first, real shot are
        // skipped and only those written after the end are searched.
        int endedAt = game.Host.LogEntries.Count;
        Drag();
        Assert.Equal(1, recorder.ShotsFired);
        var afterTheEnd = game.Host.LogEntries.Skip(endedAt).Select(e => e.Message).ToList();
        if (afterTheEnd.Exists(m => m.StartsWith("Touch released", StringComparison.Ordinal)))
        {
            // The touch reached the game (no end screen under the finger yet): it says it fired nothing.
            Assert.Contains("The level is decided: the release fires no shot", afterTheEnd);
        }

        Assert.DoesNotContain(afterTheEnd, m => m.Contains("a shot", StringComparison.Ordinal) && !m.Contains("no shot", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the pointer goes down and moves but is not released before the level ends, so the aim
    /// cannot rely on a release to clear its path.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_aim_held_when_the_level_is_won_or_lost_lets_go_of_its_flight_path_under_the_end_panel(bool lost)
    {
        SaveController.CurrentLevelIndex = WithHostage;
        game.Start().Play();
        game.Host.StepSeconds(1f);
        var screen = new Vector2(game.World.Input.ScreenWidth, game.World.Input.ScreenHeight);
        game.Host.PointerDown(new Vector2(0.5f, 0.55f) * screen);
        for (int i = 1; i <= 20; i++)
        {
            game.Host.PointerMove(new Vector2(0.5f, 0.55f - (i * 0.012f)) * screen);
            game.Host.Step();
        }

        // Looks the trajectories up on each call and is true if at least one is shown, so the same
        // test serves before the end, after it and after the release.
        bool PathShown() => game.World.FindObjectsOfType<Trajectory>().Any(t => t.Shown);
        Assert.True(PathShown(), "the held drag shows its path");

        if (lost)
        {
            Assert.Single(game.Hostages()).Die();
        }
        else
        {
            game.KillEveryEnemy();
        }

        // The button is still down: the aim goes back to rest all the same.
        game.Host.StepSeconds(1f);
        Assert.False(PathShown(), "the dots of a shot that can no longer be fired stay over the end panel");
        // Releases where the drag ended, 0.55 - 20 * 0.012 = 0.31 of the height. The late release
        // must not bring the path back.
        game.Host.PointerUp(new Vector2(0.5f, 0.31f) * screen);
        game.Host.Step(2);
        Assert.False(PathShown());
    }

    /// <summary>A drag held for about half a second, pulled down and to the left, then released: a shot in play.</summary>
    private void Drag()
    {
        var screen = new Vector2(game.World.Input.ScreenWidth, game.World.Input.ScreenHeight);
        game.Host.PointerDown(new Vector2(0.5f, 0.55f) * screen);
        // Moves in 20 small steps with a frame after each, so the game sees a drag and not a jump.
        // The last step reaches 0.5 - 0.08 = 0.42 across and 0.55 - 0.24 = 0.31 up, the point used
        // for the release below.
        for (int i = 1; i <= 20; i++)
        {
            game.Host.PointerMove(new Vector2(0.5f - (i * 0.004f), 0.55f - (i * 0.012f)) * screen);
            game.Host.Step();
        }

        game.Host.Step(5);
        game.Host.PointerUp(new Vector2(0.42f, 0.31f) * screen);
        game.Host.Step(2);
    }

    /// <summary>
    /// The first defeat decides the attempt. The kick may not swap the message, report again or
    /// restart the countdown, and killing the enemies afterwards neither wins nor pays.
    /// </summary>
    [Fact]
    public void A_kick_after_a_hostage_died_changes_nothing()
    {
        SaveController.CurrentLevelIndex = WithHostage;
        game.Start().Play();
        Assert.Single(game.Hostages()).Die();
        float lostAt = game.World.Time.GameTime;
        game.Host.Step();

        game.Content.Characters.PlayerKicked.Raise();
        game.Host.StepSeconds(0.5f);
        game.KillEveryEnemy();

        Assert.Equal(["start", "lose"], game.Reports());
        Assert.True(Ui.loseUI!.hostageText!.ActiveSelf, "the hostage message stays");
        Assert.False(game.Controller.Won, "after a defeat the victory test no longer passes");
        Assert.Equal(0, SaveController.Coins);
        // Still counted from the hostage's death, although the kick came a frame later and half a
        // second has passed since.
        float reloadAt = lostAt + Controller.RestartDelayAfterDefeat;
        Assert.InRange(game.StepUntilReloaded(2f), reloadAt, reloadAt + Frame);
        game.StepIntoNextScene();
        Assert.Equal(["start", "lose", "start"], game.Reports());
    }

    /// <summary>
    /// Raises the event directly instead of playing an enemy up to the player. Kick and hostage
    /// defeats share the lose screen and differ in which text is active; the report carries
    /// progress 0, where a win carries 1.
    /// </summary>
    [Fact]
    public void A_kick_is_a_defeat_with_its_own_message_and_a_reload_one_second_later()
    {
        game.Start().Play();

        game.Content.Characters.PlayerKicked.Raise();
        float lostAt = game.World.Time.GameTime;

        Assert.True(game.Controller.Defeated);
        Assert.True(Ui.loseUI!.kickedText!.ActiveSelf);
        Assert.False(Ui.loseUI.hostageText!.ActiveSelf);
        var loss = Assert.Single(game.Analytics.Named(GameFixture.LevelFinish));
        Assert.Equal("lose", loss.Parameters["result"]);
        Assert.Equal(0, loss.Parameters["progress"]);
        float reloadAt = lostAt + Controller.RestartDelayAfterDefeat;
        Assert.InRange(game.StepUntilReloaded(2f), reloadAt, reloadAt + Frame);
    }

    [Fact]
    public void The_restart_button_reports_a_loss_and_reloads_the_same_level_at_once()
    {
        SaveController.CurrentLevelIndex = 2;
        // The count goes up by one at each level start, and the loss report repeats the number of
        // its own attempt. From 4 this gives 5 for the start, 5 for the loss and 6 for the
        // restarted attempt, while the level index stays at 2.
        SaveController.LevelCount = 4;
        game.Start().Play();
        Assert.True(Ui.gameUI!.SceneObject.ActiveSelf, "the first tap shows the game screen");
        // Keeps the name and not the level object, because the reload builds the scene again and
        // the comparison is made with the new one.
        var levelBefore = game.World.FindObjectOfType<LevelController>()!.currentLevel!.Name;

        var button = Ui.gameUI.SceneObject.Transform.Find("Restart Button")!.SceneObject.GetComponent<RectTransform>()!;
        var centre = button.ScreenRect.Center;
        game.Host.PointerDown(new Vector2(centre.X, centre.Y));
        game.Host.Step();
        game.Host.PointerUp(new Vector2(centre.X, centre.Y));
        // The release is handled in the next frame, so the expected time is the current one plus
        // one frame.
        float releasedAt = game.World.Time.GameTime + game.Host.FrameTime;

        // Reported and reloaded in the frame of the click.
        Assert.InRange(game.StepUntilReloaded(1f), releasedAt - Frame, releasedAt + Frame);
        game.StepIntoNextScene();

        Assert.Equal(["start", "lose", "start"], game.Reports());
        Assert.Equal(5, game.Analytics.Events[0].Parameters["level_count"]);
        Assert.Equal(5, game.Analytics.Events[1].Parameters["level_count"]);
        Assert.Equal(6, game.Analytics.Events[2].Parameters["level_count"]);
        Assert.Equal(6, SaveController.LevelCount);
        Assert.Equal(2, SaveController.CurrentLevelIndex);
        Assert.Equal(levelBefore, game.World.FindObjectOfType<LevelController>()!.currentLevel!.Name);
        Assert.False(game.Controller.Defeated, "the new scene starts a fresh attempt");
    }

    [Fact]
    public void The_debug_switch_plays_the_debug_level_and_reports_it()
    {
        SaveController.CurrentLevelIndex = 1;
        game.Host.LoadScene(Siegefire.Content.Scenes.GameScene.BuildIndex);
        // Set between loading and the first step, because the level is chosen during that step.
        game.Controller.UseDebug = true;
        var levels = game.World.FindObjectOfType<LevelController>()!;
        int count = levels.levels.Length;
        int tail = count - levels.minRepeatedLevelIndex;

        // One past the end of the catalogue plays the first file of the repeating tail.
        game.Controller.DebugLevel = count;
        game.Host.Step();

        levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.True(tail > 0);
        // The save keeps the index as it was asked for, while the report names the level really
        // played. With 10 levels and a tail from index 6, the saved index is 10 and the reported
        // number is 7.
        Assert.Equal(count, SaveController.CurrentLevelIndex);
        Assert.Equal(levels.levels[levels.minRepeatedLevelIndex].Name, levels.currentLevel!.Name);
        Assert.Equal(levels.minRepeatedLevelIndex + 1, game.Analytics.Named(GameFixture.LevelStart).Single().Parameters["level_number"]);
        Assert.True(game.Host.LogContains(LogLevel.Info, "Using debug..."));
        Assert.True(game.Host.LogContains(LogLevel.Info, $"CurrentLevel set from 1 to {count}"));
    }

    /// <summary>
    /// Every value set here differs from its empty state, so each assertion shows that the erase
    /// reached it. The level count reads 1 and not 0 because the start that follows the erase is
    /// counted already.
    /// </summary>
    [Fact]
    public void Deleting_the_saves_erases_the_store_before_the_level_is_chosen()
    {
        SaveController.CurrentLevelIndex = 3;
        SaveController.Coins = 120;
        SaveController.LevelCount = 9;
        game.Store.SetInt("Crossbow", 4);
        game.Host.LoadScene(Siegefire.Content.Scenes.GameScene.BuildIndex);
        game.Controller.DeleteSaves = true;
        game.Host.Step();

        var levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.Equal(levels.levels[0].Name, levels.currentLevel!.Name);
        Assert.Equal(0, SaveController.CurrentLevelIndex);
        Assert.Equal(0, SaveController.Coins);
        Assert.Equal(1, SaveController.LevelCount);
        Assert.False(game.Store.HasKey("Crossbow"));
        Assert.False(game.Controller.DeleteSaves, "the switch erases once");
        Assert.Equal(1, game.Analytics.Named(GameFixture.LevelStart).Single().Parameters["level_number"]);
    }

    /// <summary>
    /// Looked up on each use, because a reload replaces the interface along with the scene and a
    /// kept reference would point to the old one.
    /// </summary>
    private UIController Ui => game.World.FindObjectOfType<UIController>()!;

    [Fact]
    public void Refilling_gives_every_weapon_fifty_rounds_under_its_name()
    {
        game.Host.LoadScene(Siegefire.Content.Scenes.GameScene.BuildIndex);
        game.Controller.refillAmmo = true;
        game.Host.Step();

        // Inactive weapons are included, so those not in hand must be refilled as well. Each one
        // needs a config here, since its name is the key in the store.
        var weapons = game.World.FindObjectsOfType<Siegefire.Game.Weapons.Weapon>(includeInactive: true);
        Assert.NotEmpty(weapons);
        Assert.All(weapons, w => Assert.Equal(Controller.RefilledAmmo, game.Store.GetInt(w.weaponConfig!.WeaponName, 0)));
    }

    [Fact]
    public void Hiding_help_removes_every_bubble_and_hiding_the_interface_only_makes_it_transparent()
    {
        SaveController.CurrentLevelIndex = WithHostage;
        // A first start without the switches shows that this level does have help bubbles;
        // otherwise finding none later would prove nothing.
        game.Start();
        Assert.NotEmpty(game.World.FindObjectsOfType<Siegefire.Game.Characters.Helper>(includeInactive: true));

        game.Host.LoadScene(Siegefire.Content.Scenes.GameScene.BuildIndex);
        game.Controller.HideHelp = true;
        game.Controller.showUI = false;
        game.Host.Step(2);

        Assert.Empty(game.World.FindObjectsOfType<Siegefire.Game.Characters.Helper>(includeInactive: true));
        var canvas = game.World.FindObjectOfType<Canvas>()!;
        var group = canvas.SceneObject.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.Equal(0f, group.Alpha);
        // The canvas stays active, so its objects go on running and only the drawing is hidden.
        Assert.True(canvas.SceneObject.ActiveSelf);
    }
}
