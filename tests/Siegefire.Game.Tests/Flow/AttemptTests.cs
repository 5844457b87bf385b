/*
 * Records a level played with scripted pointer input and checks that replaying the attempt ends in
 * the same result. PlayByHand drives the long wall to its end and returns what AttemptSession
 * reports through Finished. Replays then run either headless through AttemptReplay.Play or in the
 * game itself, begun by the session or a Watch Replay button and picked up by the next scene. The
 * in-game tests also check that the player's coins, level and settings come through unchanged.
 * Results can match only because recording and replay advance by the same fixed frame.
 */
using System.Numerics;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Tests.Flow;

/// <summary>A level played with the pointer is written down as an attempt, and the attempt plays back to the same end.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class AttemptTests : IDisposable
{
    /// <summary>
    /// An index counted from zero, so 4 is the level whose file name begins with 05.
    /// </summary>
    private const int LongWall = 4;

    private readonly GameFixture game = new();

    /// <summary>
    /// Makes one host step exactly one fixed frame; with another frame time the recorded touches
    /// would not fall on the frames the replay uses.
    /// </summary>
    public AttemptTests() => game.Host.FrameTime = FixedFrameClock.FrameSeconds;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Takes fractions of the screen, so the touches land in the same place at any resolution.
    /// </summary>
    private Vector2 Screen(float x, float y) => new(x * game.World.Input.ScreenWidth, y * game.World.Input.ScreenHeight);

    /// <summary>Plays the long wall (whose attacker ends it) by hand: a tap to start, a drag held and moved about, a short tap, then waits for the end.</summary>
    /// <param name="underAnAdvertisement">The level begins under an advertisement (as after a restart): its first frame stands still.</param>
    /// <param name="tapInOneFrame">The short tap is pressed and let go before the next frame, as on a slow frame.</param>
    /// <param name="focusLostMidDrag">The window loses the focus while the drag is held, and gets it back later.</param>
    private Attempt PlayByHand(bool underAnAdvertisement = false, bool tapInOneFrame = false, bool focusLostMidDrag = false)
    {
        var session = AttemptSession.Of(game.World);
        Attempt? finished = null;
        // Subscribed before the level loads, so the end cannot be missed; the session belongs to
        // the world and outlives the scene.
        session.Finished += a => finished = a;
        // Chosen before the scene loads, because the scene builds the level from this index.
        SaveController.CurrentLevelIndex = LongWall;
        game.Host.LoadScene(GameScene.BuildIndex);
        if (underAnAdvertisement)
        {
            // Set after the load and before the first step, so that the level's very first frame
            // is the one that stands still.
            game.World.Time.TimeScale = 0f;
        }

        game.Host.Step();
        game.Host.StepSeconds(1.5f);
        game.Host.Tap(Screen(0.5f, 0.5f), heldFrames: 12);
        game.Host.StepSeconds(1f);
        game.Host.PointerDown(Screen(0.5f, 0.55f));
        // Twenty moves of one frame each bring the pointer from (0.5, 0.55) to (0.42, 0.31), which
        // is where the release below happens.
        for (int i = 1; i <= 20; i++)
        {
            game.Host.PointerMove(Screen(0.5f - (i * 0.004f), 0.55f - (i * 0.012f)));
            game.Host.Step();
        }

        game.Host.Step(5);
        if (focusLostMidDrag)
        {
            // No release is sent in this branch: losing the focus must end the touch by itself,
            // and the 30 frames without focus are part of the attempt.
            game.World.Input.FeedFocusLost();
            game.Host.Step(30);
            game.World.Input.FeedFocusGained();
        }
        else
        {
            game.Host.PointerUp(Screen(0.42f, 0.31f));
        }

        game.Host.StepSeconds(0.5f);
        if (tapInOneFrame)
        {
            // No step lies between press and release, so both belong to the same frame and get the
            // same time.
            game.Host.PointerDown(Screen(0.3f, 0.6f));
            game.Host.PointerUp(Screen(0.3f, 0.6f));
            game.Host.Step();
        }
        else
        {
            game.Host.Tap(Screen(0.3f, 0.6f), heldFrames: 2);
        }

        // Limits the wait to 40 game seconds, so that a level which never ends fails here instead
        // of hanging.
        Assert.True(game.Host.StepUntil(() => finished != null, 40f), "the level neither won nor lost");
        return finished!;
    }

    [Fact]
    public void A_level_played_by_hand_is_recorded_with_every_touch_and_replays_headless_twice_to_its_end_and_hash()
    {
        var played = PlayByHand();

        Assert.Equal("05-long-wall", played.Level.Name);
        Assert.Equal(LongWall, played.LevelNumber);
        Assert.Equal(64, played.Level.Hash.Length);
        Assert.Equal(AttemptSession.Of(game.World).Seed, played.Seed);
        // The opening tap, the drag and the short tap; the tap that starts the level is recorded
        // too.
        Assert.Equal(3, played.Shots.Count);
        Assert.All(played.Shots, s => Assert.Equal("Bow", s.Weapon));
        // The press took the first move; each later frame moved once more.
        Assert.Equal(19, played.Shots[1].Path!.Length);
        Assert.Empty(played.Shots[0].Path!);
        Assert.NotNull(played.Result);

        // The file the game kept, read back, is the attempt.
        string kept = AttemptSession.LastAttemptPath(Path.Combine(game.World.DataFolderPath, GameScene.AttemptsFolderName), "05-long-wall");
        var loaded = Attempt.Load(kept);
        // Compared as JSON because records by default compare the lists inside them by reference,
        // and a loaded attempt has lists of its own.
        Assert.Equal(played.ToJson(), loaded.ToJson());

        var first = AttemptReplay.Play(game.Content, loaded);
        // The second run shows that the first left nothing behind that changes the outcome.
        var second = AttemptReplay.Play(game.Content, loaded);
        Assert.Equal(played.Result, first);
        Assert.Equal(first, second);

        // The player's own progress store is back in place after the replays.
        Assert.Same(game.World.Preferences, SaveController.Preferences);
    }

    [Fact]
    public void A_touch_pressed_and_let_go_within_one_frame_is_kept_as_an_attempt_that_reads_back_and_replays_to_its_end()
    {
        var played = PlayByHand(tapInOneFrame: true);
        // Equal times are the edge the format has to accept; the checks below move a time only 0.1
        // second past it.
        Assert.Equal(played.Shots[2].Time, played.Shots[2].Release);

        string kept = AttemptSession.LastAttemptPath(Path.Combine(game.World.DataFolderPath, GameScene.AttemptsFolderName), "05-long-wall");
        var loaded = Attempt.Load(kept);
        Assert.Null(loaded.FindProblem());
        Assert.Equal(played.Result, AttemptReplay.Play(game.Content, loaded));

        // A release before its own press, or a press before the touch ahead of it ended, is still refused.
        var early = loaded with { Shots = [.. loaded.Shots.Take(2), loaded.Shots[2] with { Release = loaded.Shots[2].Time - 0.1f }] };
        // The messages count shots from one, so the altered shot at index 2 is reported as shot 3.
        Assert.StartsWith("shot 3 needs", early.FindProblem());
        var overlapping = loaded with { Shots = [loaded.Shots[0], loaded.Shots[1] with { Time = loaded.Shots[0].Release - 0.1f }, loaded.Shots[2]] };
        Assert.StartsWith("shot 2 begins", overlapping.FindProblem());
    }

    [Fact]
    public void A_drag_cut_off_by_the_window_losing_the_focus_fires_nothing_and_replays_so()
    {
        var played = PlayByHand(focusLostMidDrag: true);

        // Touches and fired shots are counted apart: the attempt still lists its touches, yet none
        // of them fired, the two taps included.
        Assert.Equal(0, game.World.FindObjectOfType<AttemptRecorder>()!.ShotsFired);
        Assert.Contains(game.Host.LogEntries, e => e.Message.StartsWith("Touch cut off", StringComparison.Ordinal));
        var cut = played.Shots[1];
        // The cut touch is stored as ending where it began, so the replay sees a drag without
        // length and fires nothing either.
        Assert.Equal(cut.StartPoint, cut.EndPoint);
        Assert.Equal(played.Result, AttemptReplay.Play(game.Content, played));
    }

    [Fact]
    public void A_replay_that_misses_a_frame_ends_elsewhere()
    {
        var played = PlayByHand();
        // Moves press, release and path times by one frame together and keeps the points, so the
        // attempt differs only in being a frame late.
        var late = played with { Shots = [.. played.Shots.Select(s => s with { Time = s.Time + Shot.TimeOfFrame(1), Release = s.Release + Shot.TimeOfFrame(1), Path = [.. s.Path!.Select(p => new[] { p[0] + Shot.TimeOfFrame(1), p[1], p[2] })] })] };

        // Only the state hash is compared, since a frame's delay may change where things end up
        // without changing who wins.
        Assert.NotEqual(played.Result!.StateHash, AttemptReplay.Play(game.Content, late).StateHash);
    }
    [Fact]
    public void Watch_replay_on_the_end_screen_plays_the_level_again_touch_for_touch_and_then_the_players_game_goes_on_untouched()
    {
        var played = PlayByHand();
        var session = AttemptSession.Of(game.World);
        var button = game.World.FindObjectsOfType<Siegefire.Game.UI.WatchReplayButton>().Single();
        // The press only asks for the replay; it begins when the finished level reloads its scene.
        button.button!.Press();
        Assert.True(session.ReplayRequested);
        Assert.Equal(Siegefire.Game.UI.WatchReplayButton.ComingLabel, button.label!.Content);

        // The game's own reload after the end brings the replay; progress settles first.
        game.StepUntilReloaded(6f);
        int coins = SaveController.Coins;
        int level = SaveController.CurrentLevelIndex;
        game.StepIntoNextScene();
        Assert.True(session.IsReplaying);
        // The result stays null until the replay has ended, so it serves as the signal to wait
        // for.
        Assert.True(game.Host.StepUntil(() => session.ReplayResult != null, 40f), "the replay did not end");
        Assert.Equal(played.Result, session.ReplayResult);

        // After the replay's own end the player's game comes back as it was.
        game.StepUntilReloaded(6f);
        game.StepIntoNextScene();
        Assert.False(session.IsReplaying);
        Assert.Same(game.World.Preferences, SaveController.Preferences);
        Assert.Equal(coins, SaveController.Coins);
        Assert.Equal(level, SaveController.CurrentLevelIndex);
        Assert.False(game.World.Input.PointerOwnedByReplay);
    }
    [Fact]
    public void A_replayed_win_pays_no_coins_shows_none_flying_in_and_moves_no_progress_of_the_player()
    {
        // A later level: its number lies past the replay's catalogue of one level.
        var level = game.Content.Catalogue.Levels[2];
        var solution = Attempt.Load(LevelCheck.SolutionPath(level.Definition.File));
        var session = AttemptSession.Of(game.World);
        // Turned on before the scene starts; without captured entries the check below for a
        // missing message would prove nothing.
        game.World.Log.Capture = true;
        SaveController.Coins = 7;
        // Sound off and text at 150 percent are the settings the replay must adopt, seen below as
        // volume 0 and a text scale of 1.5.
        SaveController.Sound = false;
        SaveController.TextSizePercent = 150;
        // Called before the game starts, so the first scene loaded is already the replay.
        session.BeginReplay(solution, level.Template);
        game.Start();

        // The replay sounds and reads as the player set the game, and its counter shows the player's balance.
        Assert.Equal(0f, Siegefire.Engine.Audio.AudioMixer.Of(game.World).ListenerVolume);
        Assert.Equal(1.5f, Siegefire.Engine.UI.UiSystem.Of(game.World).TextScale);
        Assert.Equal(7, SaveController.Coins);

        // The win screen's counter keeps the balance it came up with: no coin flies to it.
        var finish = game.World.FindObjectOfType<Siegefire.Game.Economy.FinishUI>(includeInactive: true)!;
        Assert.True(game.Host.StepUntil(() => finish.SceneObject.ActiveInHierarchy, 40f), "no win screen");
        int shown = finish.VisibleCoinsCount;
        // Long enough for a coin to wait its second and fly for another, so one launched by
        // mistake would have changed the counter.
        game.Host.StepSeconds(2.5f);
        Assert.Equal(shown, finish.VisibleCoinsCount);
        Assert.DoesNotContain(game.World.FindObjectsOfType<Siegefire.Game.Economy.CoinUI>(), c => c.SceneObject != finish.coinImg);

        Assert.True(game.Host.StepUntil(() => session.ReplayResult != null, 40f), "the replay did not end");
        Assert.True(session.ReplayResult!.IsWin, session.ReplayResult.ToString());
        // The replay in the running game must end exactly as the headless one does.
        Assert.Equal(AttemptReplay.Play(game.Content, solution, level.Template), session.ReplayResult);

        // Watching is not playing: the analytics hear of no level, and the log tells of no repeating catalogue.
        Assert.Empty(game.Reports());
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Message.StartsWith("Does not have level", StringComparison.Ordinal));

        game.StepUntilReloaded(6f);
        game.StepIntoNextScene();
        Assert.False(session.IsReplaying);
        Assert.Equal(7, SaveController.Coins);
        Assert.Equal(0, SaveController.CurrentLevelIndex);
        // Reads the stored value as well as SaveController, so a reward written to the player's
        // store would show up here.
        Assert.Equal(7, game.World.Preferences.GetInt(SaveController.CoinsKey, 0));
        Assert.Equal(["start"], game.Reports());
    }

    /// <summary>
    /// Picks the menu's button by its onMenu flag, since the end screen has one too; inactive ones
    /// are included because the button may be hidden.
    /// </summary>
    private Siegefire.Game.UI.WatchReplayButton MenuReplayButton() =>
        game.World.FindObjectsOfType<Siegefire.Game.UI.WatchReplayButton>(includeInactive: true).Single(b => b.onMenu);

    private static Vector2 CentreOf(Siegefire.Engine.UI.Button button)
    {
        var centre = button.RectTransform.ScreenRect.Center;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>
    /// No attempt at this level has been kept yet, so the button has nothing to play.
    /// </summary>
    [Fact]
    public void A_fresh_level_offers_no_replay_on_its_menu()
    {
        SaveController.CurrentLevelIndex = LongWall;
        game.Start();
        game.Host.Step(2);

        Assert.True(game.World.FindObjectOfType<Siegefire.Game.UI.UIController>()!.menuUI!.SceneObject.ActiveSelf);
        Assert.False(MenuReplayButton().Offered);
    }

    [Fact]
    public void After_a_lost_attempt_the_menu_of_the_same_level_plays_it_back_at_a_press_that_does_not_start_the_level()
    {
        // The attempt is lost, so the reload brings back the menu of the same level and not the
        // next one.
        var played = PlayByHand();
        var session = AttemptSession.Of(game.World);
        game.StepUntilReloaded(6f);
        game.StepIntoNextScene();
        game.Host.Step(2);
        var watch = MenuReplayButton();
        Assert.True(watch.Offered);
        Assert.Equal(Siegefire.Game.UI.WatchReplayButton.Label, watch.label!.Content);

        int firstTaps = 0;
        var input = game.World.FindObjectOfType<Siegefire.Game.Weapons.InputController>()!;
        Action<Vector3> countFirstTap = _ => firstTaps++;
        // Counts the event by which a first touch starts the level. It is attached to this menu's
        // input before the tap, because the press replaces the scene.
        input.OnFirstTapDown!.AddListener(countFirstTap);
        var menuScene = game.Controller;
        game.Host.Tap(CentreOf(watch.button!), heldFrames: 3);
        game.Host.Step();
        input.OnFirstTapDown.RemoveListener(countFirstTap);

        Assert.Equal(0, firstTaps);
        Assert.True(session.IsReplaying, "the press brought the replay at once");
        // A different controller shows that a new scene was loaded by the press itself, without
        // waiting for a level to end.
        Assert.NotSame(menuScene, game.Controller);
        Assert.False(MenuReplayButton().Offered, "no replay is offered over a replay");
        Assert.True(game.Host.StepUntil(() => session.ReplayResult != null, 40f), "the replay did not end");
        Assert.Equal(played.Result, session.ReplayResult);

        // The player's own attempt at the level comes after it, with the replay on offer again.
        game.StepUntilReloaded(6f);
        game.StepIntoNextScene();
        game.Host.Step(2);
        Assert.False(session.IsReplaying);
        Assert.Equal(LongWall, SaveController.CurrentLevelIndex);
        Assert.True(MenuReplayButton().Offered);
    }

    [Fact]
    public void After_a_lost_attempt_a_press_beside_the_menu_s_replay_button_starts_the_level()
    {
        // The returned attempt is not needed; the level is played only so that the menu has a
        // replay to offer.
        PlayByHand();
        var session = AttemptSession.Of(game.World);
        game.StepUntilReloaded(6f);
        game.StepIntoNextScene();
        game.Host.Step(2);
        var ui = game.World.FindObjectOfType<Siegefire.Game.UI.UIController>()!;
        Assert.True(MenuReplayButton().Offered);

        // The same tap that starts the level in PlayByHand, placed away from the button, so an
        // offered replay must not block the start.
        game.Host.Tap(Screen(0.5f, 0.5f), heldFrames: 12);

        Assert.False(session.ReplayRequested);
        Assert.True(ui.gameUI!.SceneObject.ActiveSelf, "the tap started the level");
        Assert.False(ui.menuUI!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_attempt_kept_from_an_earlier_run_is_offered_on_the_menu_only_when_it_reads_as_one(bool readable)
    {
        var level = game.Content.Catalogue.Levels[0];
        string folder = Path.Combine(game.World.DataFolderPath, GameScene.AttemptsFolderName);
        Directory.CreateDirectory(folder);
        // The file has to lie under the name the game looks for, the level's file name without its
        // extension, before the game starts.
        string kept = AttemptSession.LastAttemptPath(folder, Path.GetFileNameWithoutExtension(level.Definition.File));
        // The readable case is the level's recorded solution; the other is JSON that breaks off
        // after its first key.
        File.WriteAllText(kept, readable ? File.ReadAllText(LevelCheck.SolutionPath(level.Definition.File)) : "{ \"level\": ");
        SaveController.CurrentLevelIndex = 0;
        game.Start();
        game.Host.Step(2);

        Assert.Equal(readable, MenuReplayButton().Offered);
        // A broken file is reported in the log and a good one gives no warning, so the two
        // outcomes are always opposite.
        Assert.Equal(!readable, game.Host.LogContains(LogLevel.Warning, "cannot be replayed"));
    }

    [Fact]
    public void A_level_that_began_standing_still_is_recorded_so_and_replays_to_its_end_and_hash()
    {
        var played = PlayByHand(underAnAdvertisement: true);
        // An entry holds a frame and a count of frames, so this one says that the standstill began
        // at frame 1 and lasted one frame.
        Assert.Equal([1, 1], Assert.Single(played.Stills!));
        Assert.Equal(played.Result, AttemptReplay.Play(game.Content, played));

        // Played in the window: the gatehouse began under an advertisement. Its blast killed the last enemy and the hostage at
        // once when it was recorded (that case is the controller's tests' now); with the exact contacts of deep debris it is won.
        var window = Attempt.Load(Path.Combine(AppContext.BaseDirectory, "Flow", "Fixtures", "gatehouse-victory-and-defeat.attempt.json"));
        Assert.Equal(window.Result, AttemptReplay.Play(game.Content, window));
    }

    [Fact]
    public void A_replayed_win_asks_for_no_rating_and_shows_its_reward_as_a_replay()
    {
        const int RatedLevel = Siegefire.Game.UI.RateUs.MinimumLevelIndex;
        var level = game.Content.Catalogue.Levels[RatedLevel];
        // Puts the attempt at the lowest level for which a rating may be asked, so the level
        // number alone would not keep the window closed.
        var solution = Attempt.Load(LevelCheck.SolutionPath(level.Definition.File)) with { LevelNumber = RatedLevel };
        var session = AttemptSession.Of(game.World);
        session.BeginReplay(solution, level.Template);
        game.Start();
        Assert.True(game.Host.StepUntil(() => session.ReplayResult != null, 60f), "the replay did not end");
        Assert.True(session.ReplayResult!.IsWin, session.ReplayResult.ToString());

        var finish = game.World.FindObjectOfType<Siegefire.Game.Economy.FinishUI>(includeInactive: true)!;
        var rating = game.World.FindObjectOfType<Siegefire.Game.UI.RateUs>(includeInactive: true)!;
        // Waits past the delay of the rating window; checked earlier, it would be closed in any
        // case.
        game.Host.StepSeconds(Controller.RateUsDelay + 0.1f);
        Assert.False(rating.IsOpen, "a replay asked for a rating");
        Assert.Equal(Siegefire.Game.Economy.FinishUI.ReplayRewardLabel(50), finish.rewardText!.Content);
    }

    /// <summary>
    /// In turn: a frame before the first, the same frame twice, a standstill of no frames, an entry
    /// without its count, and a count far too large.
    /// </summary>
    [Theory]
    [InlineData("[[0, 1]]")]
    [InlineData("[[3, 1], [3, 2]]")]
    [InlineData("[[2, 0]]")]
    [InlineData("[[2]]")]
    [InlineData("[[2, 900000000]]")]
    public void Stills_out_of_order_empty_or_endless_are_refused(string stills)
    {
        var attempt = new Attempt { Level = new LevelIdentity("05-long-wall", ""), Seed = 1 } with { Stills = System.Text.Json.JsonSerializer.Deserialize<int[][]>(stills) };
        Assert.StartsWith("stills must be", attempt.FindProblem());
        // The same attempt with valid stills has no problem, so the refusal above came from the
        // stills and not from its missing shots or empty hash.
        Assert.Null((attempt with { Stills = [[1, 1], [4, 600]] }).FindProblem());
    }
}
