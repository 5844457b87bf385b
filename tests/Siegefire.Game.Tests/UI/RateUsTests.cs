/*
 * Runs the rate-us dialog in the real game scene and checks when it may open, what the stars do
 * and how it holds the game meanwhile. The constructor puts a manual clock, a recording address
 * opener and test settings into GameServices before a test starts the game, so dialog time moves
 * only by Advance and store requests can be read back. Tests then set the static SaveController
 * values and ask for the dialog, or win a level to have it offered. The shared collection keeps
 * tests on those values from running side by side.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Tests.Services;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>The rate-us dialog in the real game scene, with a local clock that the test sets.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class RateUsTests : IDisposable
{
    /// <summary>
    /// Starts the clock and is the base of the offer table, so a row with Now minus 23 hours is
    /// exactly 23 hours old.
    /// </summary>
    private static readonly long Now = new DateTime(2026, 6, 1, 12, 0, 0).Ticks;
    private static readonly long Hour = TimeSpan.FromHours(1).Ticks;

    private readonly GameFixture game = new();
    private readonly ManualLocalClock clock = new(Now);
    private readonly RecordingAddressOpener opener = new();

    public RateUsTests()
    {
        var services = GameServices.Of(game.World);
        services.Clock = clock;
        services.AddressOpener = opener;
        services.Settings = TestServiceSettings.Valid();
    }

    /// <summary>
    /// Inactive objects are included because the dialog must also be found while it is closed.
    /// </summary>
    private RateUs Dialog => game.World.FindObjectOfType<RateUs>(includeInactive: true)!;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each row holds the situation, level index, times shown, rated, ticks of the last showing and
    /// whether the dialog opens. Exactly 24 hours is enough and 23 is not. For long.MinValue a
    /// plain subtraction from Now would overflow to a negative age, yet the dialog has to open.
    /// </summary>
    public static TheoryData<string, int, int, bool, long, bool> Offers => new()
    {
        { "level index 9 is too early", 9, 0, false, 0, false },
        { "level index 10 after a day", 10, 0, false, Now - (25 * Hour), true },
        { "a fresh install at index 10", 10, 0, false, 0, true },
        { "already rated", 12, 0, true, 0, false },
        { "shown three times already", 12, 3, false, 0, false },
        { "third showing", 12, 2, false, Now - (24 * Hour), true },
        { "shown 23 hours ago", 12, 1, false, Now - (23 * Hour), false },
        { "saved time ahead of the clock (clock set back)", 12, 1, false, Now + (2 * Hour), false },
        { "saved time far in the future", 12, 1, false, long.MaxValue, false },
        { "saved time far in the past", 12, 1, false, long.MinValue, true },
    };

    [Fact]
    public void The_keyboard_walks_the_stars_left_and_right_and_enter_chooses_one()
    {
        game.Start();
        SaveController.CurrentLevelIndex = 10;
        Dialog.TryToActivateWindow();
        // Gives the keyboard menu a frame to take the keys before its focus is read.
        game.Host.Step();
        var keys = Dialog.SceneObject.GetComponentInChildren<KeyboardMenu>()!;
        Assert.True(keys.HasKeys);
        Assert.Equal("Star 1", keys.Focused!.Name);

        // Three steps right and one left lead from star 1 to 4 and back to 3.
        Press(Siegefire.Engine.Input.Key.Right);
        Press(Siegefire.Engine.Input.Key.Right);
        Press(Siegefire.Engine.Input.Key.Right);
        Press(Siegefire.Engine.Input.Key.Left);
        Assert.Equal("Star 3", keys.Focused!.Name);
        Press(Siegefire.Engine.Input.Key.Enter);

        Assert.Equal(3, Dialog.LastRate);
        // Choosing a star only records it; the rating is sent by the rate button.
        Assert.True(Dialog.IsOpen);
    }

    private void Press(Siegefire.Engine.Input.Key key)
    {
        game.World.Input.FeedKey(key, true);
        game.Host.Step();
        game.World.Input.FeedKey(key, false);
        game.Host.Step();
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_dialog_opens_only_from_level_index_10_at_most_three_times_and_once_a_day(string situation, int levelIndex, int shownTimes, bool rated, long lastShown, bool opens)
    {
        game.Start();
        // Set after the start, so the values asked about are these and not what starting the game
        // left behind.
        SaveController.CurrentLevelIndex = levelIndex;
        SaveController.RateWindowShownTimes = shownTimes;
        SaveController.Rated = rated;
        SaveController.LastTimeRateWindowOpened = lastShown;

        Dialog.TryToActivateWindow();

        Assert.True(opens == Dialog.IsOpen, situation);
        Assert.Equal(opens ? 0f : 1f, game.World.Time.TimeScale);
        Assert.Equal(opens ? shownTimes + 1 : shownTimes, SaveController.RateWindowShownTimes);
        // A refusal writes neither count nor time; otherwise each refused try would put off the
        // next offer.
        Assert.Equal(opens ? Now : lastShown, SaveController.LastTimeRateWindowOpened);
    }

    [Fact]
    public void Winning_the_level_that_reaches_index_10_offers_the_dialog_at_3_7_seconds_and_the_reload_waits_for_it()
    {
        // Set before the start so that this level is played; winning it moves the index to 10, the
        // first that allows the dialog.
        SaveController.CurrentLevelIndex = 9;
        game.Start().Play();
        game.KillEveryEnemy();
        float wonAt = game.World.Time.GameTime;

        Assert.True(game.Host.StepUntil(() => Dialog.IsOpen, 5f));
        Assert.InRange(game.World.Time.GameTime - wonAt, 3.69f, 3.73f);

        // The reward's last coin has landed: the pause would hold it short of the counter.
        var finish = game.World.FindObjectOfType<Siegefire.Game.Economy.FinishUI>()!;
        Assert.Equal(SaveController.Coins, finish.VisibleCoinsCount);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // Kept so that the check below asks about this very controller and not about one created
        // by a reload.
        var running = game.Controller;
        game.Host.StepSeconds(3f);
        Assert.True(running.Exists(), "the paused game does not reload");

        // Four stars: rated, closed, no store.
        Dialog.PressedStarButton(4);
        Dialog.rateButton!.Press();

        Assert.True(SaveController.Rated);
        Assert.False(Dialog.IsOpen);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Empty(opener.Requested);
        // With the time scale back at 1 the waiting reload can go ahead.
        game.StepUntilReloaded(1f);
    }

    [Fact]
    public void Five_stars_open_the_store_page_from_the_settings()
    {
        OpenDialog();
        Dialog.PressedStarButton(5);

        // Choosing a star lights it and those before it, so the fifth lights the whole row.
        Assert.All(Dialog.starButtons, star => Assert.Same(Dialog.activeStar, star.Sprite));
        Dialog.rateButton!.Press();

        Assert.Equal(["https://siegefire.example/store"], opener.Opened);
        Assert.True(SaveController.Rated);
        Assert.False(Dialog.IsOpen);
    }

    [Fact]
    public void Sending_without_stars_only_shows_the_hint_and_closing_without_a_rating_still_counts_as_a_showing()
    {
        OpenDialog();
        Assert.All(Dialog.starButtons, star => Assert.Same(Dialog.disabledStar, star.Sprite));

        // With no star chosen there is nothing to send, so the dialog stays open and points this
        // out.
        Dialog.rateButton!.Press();
        Assert.True(Dialog.tooltip!.ActiveSelf);
        Assert.True(Dialog.IsOpen);

        Dialog.PressedStarButton(2);
        Assert.False(Dialog.tooltip.ActiveSelf);
        Assert.Equal([true, true, false, false, false], Dialog.starButtons.Select(s => s.Sprite == Dialog.activeStar));

        Dialog.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close Button").Press();
        Assert.False(Dialog.IsOpen);
        Assert.False(SaveController.Rated);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // The showing is counted on opening, so closing without a rating does not take it back.
        Assert.Equal(1, SaveController.RateWindowShownTimes);

        clock.Advance(TimeSpan.FromHours(23));
        Dialog.TryToActivateWindow();
        Assert.False(Dialog.IsOpen);
        // Completes exactly 24 hours since the showing. The refused try at 23 hours must not have
        // restarted the wait.
        clock.Advance(TimeSpan.FromHours(1));
        Dialog.TryToActivateWindow();
        Assert.True(Dialog.IsOpen);
    }

    /// <summary>
    /// Uses index 10, the lowest that qualifies, and checks the opening here so that a later
    /// failure concerns the dialog's behaviour.
    /// </summary>
    private void OpenDialog()
    {
        game.Start();
        SaveController.CurrentLevelIndex = 10;
        Dialog.TryToActivateWindow();
        game.Host.Step();
        Assert.True(Dialog.IsOpen);
    }
}
