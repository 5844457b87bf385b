/*
 * Checks UIController and the screens built around it: which screens show after each call, where
 * texts and panels lie, and how taps and shop channels turn into events and a changed time scale.
 * A new ScreensFixture with a saved level serves each test, and most call StartLikeTheGame first,
 * since that initialises the controller and shows the menu. ShownScreens looks only at direct
 * children of the canvas that carry a ScreenUI, so the settings panel is checked by its path. The
 * layout tests give TextLayout a made-up character width, which keeps them independent of a real
 * font.
 */
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>
/// The fixtures open the static SaveController, so these tests must not run beside others that use
/// it; sharing the collection keeps them in sequence.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class UIControllerTests : IDisposable
{
    /// <summary>
    /// The saved index counts from zero while the menu counts from one, so 6 is shown as LEVEL 7.
    /// </summary>
    private readonly ScreensFixture screens = new(store => store.SetInt(SaveController.CurrentLevelIndexKey, 6));

    public void Dispose() => screens.Dispose();

    [Fact]
    public void Every_screen_starts_hidden_and_the_menu_alone_shows_after_start_with_the_level_number()
    {
        Assert.Empty(screens.ShownScreens());

        screens.StartLikeTheGame();

        Assert.Equal(["Menu Screen"], screens.ShownScreens());
        Assert.Equal("LEVEL 7", screens.Find("Menu Screen/Level/Label").GetComponent<Siegefire.Engine.UI.Text>()!.Content);
        Assert.False(screens.Find("Pause Overlay/Settings Panel").ActiveSelf);
    }

    [Fact]
    public void A_two_digit_level_number_stays_on_one_line_in_its_pill()
    {
        // A second fixture beside the one in the field. SaveController is static, so from here on
        // it reads this store, and index 14 becomes level 15. It is closed once in the finally
        // block and again by the class's own Dispose, so closing must tolerate a repeat.
        var levelFifteen = new ScreensFixture(store => store.SetInt(SaveController.CurrentLevelIndexKey, 14));
        try
        {
            levelFifteen.StartLikeTheGame();
            var label = levelFifteen.Find("Menu Screen/Level/Label").GetComponent<Siegefire.Engine.UI.Text>()!;
            Assert.Equal("LEVEL 15", label.Content);

            // A font a little wider than the estimate, as the game's is.
            var lines = Siegefire.Engine.UI.TextLayout.Layout(label, label.RectTransform.Rect, (text, size) => text.Length * size * 0.7f);

            // A wrapped text would give two lines and fail here. The eight characters of LEVEL 15
            // measure 8 x 0.7 = 5.6 times the font size, which has to fit the pill apart from 0.01
            // for rounding.
            var line = Assert.Single(lines);
            Assert.True(line.Width <= label.RectTransform.Rect.Width + 0.01f, $"the line is {line.Width} wide in a pill {label.RectTransform.Rect.Width} wide");
        }
        finally
        {
            levelFifteen.Dispose();
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_coin_total_stays_clear_of_its_coin_at_every_text_size(float textSize)
    {
        screens.StartLikeTheGame();
        var pill = screens.Find("Menu Screen/Coins");
        var amount = pill.Transform.Find("Amount")!.SceneObject.GetComponent<Siegefire.Engine.UI.Text>()!;
        var coin = pill.Transform.Find("Coin")!.SceneObject.GetComponent<Siegefire.Engine.UI.RectTransform>()!;
        // Four digits make a wide total: 4 x 0.7 = 2.8 times the font size in the layout below.
        amount.Content = "1500";

        var lines = Siegefire.Engine.UI.TextLayout.Layout(amount, amount.RectTransform.Rect, (text, size) => text.Length * size * 0.7f, textSize);

        // The line and the coin are each measured in their own rectangle's coordinates, so both
        // edges are converted to screen positions before they are compared.
        float textLeft = amount.RectTransform.ToScreen(Assert.Single(lines).TopLeft).X;
        float coinRight = coin.ToScreen(new System.Numerics.Vector2(coin.Rect.Max.X, 0f)).X;
        Assert.True(textLeft > coinRight, $"the total begins at {textLeft}, the coin ends at {coinRight}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_replays_reward_line_stays_on_one_line_beside_its_coin_inside_the_win_panel(float textSize)
    {
        screens.StartLikeTheGame();
        var panel = screens.Find("Win Screen").Transform.Find("Panel Shadow/Panel")!.SceneObject;
        var reward = panel.Transform.Find("Reward")!.SceneObject.GetComponent<Siegefire.Engine.UI.Text>()!;
        var coin = panel.Transform.Find("Reward Coin")!.SceneObject.GetComponent<Siegefire.Engine.UI.RectTransform>()!;
        // The text comes from the method that builds the label, so a longer wording there is
        // checked against the room in this panel.
        reward.Content = Siegefire.Game.Economy.FinishUI.ReplayRewardLabel(50);

        var line = Assert.Single(Siegefire.Engine.UI.TextLayout.Layout(reward, reward.RectTransform.Rect, (text, size) => text.Length * size * 0.7f, textSize));

        var panelRect = panel.GetComponent<Siegefire.Engine.UI.RectTransform>()!;
        float left = reward.RectTransform.ToScreen(line.TopLeft).X;
        // The right edge is the start of the line moved by its measured width, because the text's
        // rectangle can be wider than the text.
        float right = reward.RectTransform.ToScreen(line.TopLeft + new System.Numerics.Vector2(line.Width, 0f)).X;
        Assert.True(left > coin.ToScreen(new System.Numerics.Vector2(coin.Rect.Max.X, 0f)).X, "the line runs into its coin");
        Assert.True(right < panelRect.ToScreen(new System.Numerics.Vector2(panelRect.Rect.Max.X, 0f)).X, "the line runs off the panel");
    }

    [Fact]
    public void Tap_to_start_at_the_largest_text_size_breathes_inside_its_backing()
    {
        screens.StartLikeTheGame();
        var backing = screens.Find("Menu Screen").Transform.Find("Tap To Start Backing")!.SceneObject;
        var label = backing.Transform.Find("Tap To Start/Label")!.SceneObject.GetComponent<Siegefire.Engine.UI.Text>()!;
        float pulse = 1f + label.Transform.Parent!.SceneObject.GetComponent<PulseAnimation>()!.amount;

        // Laid out at 1.5, the largest text size, so the pulse is applied to the widest line the
        // player can get.
        var line = Assert.Single(Siegefire.Engine.UI.TextLayout.Layout(label, label.RectTransform.Rect, (text, size) => text.Length * size * 0.7f, 1.5f));

        float backingWidth = backing.GetComponent<Siegefire.Engine.UI.RectTransform>()!.Rect.Width;
        Assert.True(line.Width * pulse <= backingWidth, $"at its largest the label is {line.Width * pulse} wide on a backing {backingWidth} wide");
    }

    [Fact]
    public void Every_settings_label_is_whole_at_the_normal_text_size_and_grows_at_the_largest()
    {
        screens.StartLikeTheGame();
        // The panel is still hidden, so inactive texts must be included. Only texts named Label
        // directly under an element whose name ends in Row are kept, which leaves out the panel's
        // other texts.
        var labels = screens.Find("Pause Overlay/Settings Panel").GetComponentsInChildren<Siegefire.Engine.UI.Text>(includeInactive: true)
            .Where(t => t.SceneObject.Name == "Label" && t.Transform.Parent!.SceneObject.Name.EndsWith(" Row", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(["SOUND", "VIBRATION", "FULLSCREEN", "SPEED", "TEXT SIZE", "SHARPNESS"], labels.Select(l => l.Content));

        // The game's bold capitals are about three quarters of their size wide.
        float SizeAt(Siegefire.Engine.UI.Text label, float textSize) =>
            Assert.Single(Siegefire.Engine.UI.TextLayout.Layout(label, label.RectTransform.Rect, (text, size) => text.Length * size * 0.75f, textSize)).FontSize;

        Assert.All(labels, label =>
        {
            // SizeAt returns the font size the layout settled on, which is below the designed one
            // when the text had to be squeezed into its rectangle.
            float normal = SizeAt(label, 1f);
            float largest = SizeAt(label, 1.5f);
            Assert.True(normal >= label.FontSize - 0.01f, $"{label.Content} is squeezed to {normal} at 100% (designed {label.FontSize})");
            // Growth of 8 percent is enough, not the full 50, because the row's width may limit
            // it: a label of size 40 has to reach at least 43.2.
            Assert.True(largest >= normal * 1.08f, $"{label.Content} is {largest} at 150%, {normal} at 100%");
        });
    }

    [Fact]
    public void A_delayed_win_screen_comes_up_after_its_delay_unless_another_screen_came_first()
    {
        screens.StartLikeTheGame();
        // The fixture sets the delay to zero, so it has to be put back after the fixture is built.
        screens.Ui.winScreenDelay = 0.8f;

        screens.Ui.ShowWinScreen(0, 10);
        // The request hides the menu at once, so nothing shows until the delay is over: still
        // nothing at 0.7 seconds, the win screen at 0.85.
        Assert.Empty(screens.ShownScreens());
        screens.Host.StepSeconds(0.7f);
        Assert.Empty(screens.ShownScreens());
        screens.Host.StepSeconds(0.15f);
        Assert.Equal(["Win Screen"], screens.ShownScreens());

        screens.Ui.ShowWinScreen(0, 10);
        screens.Host.StepSeconds(0.3f);
        // Comes 0.3 seconds into the second delay. One second later the 0.8 seconds are long over,
        // so the win screen would have appeared if the lose screen had not cancelled it.
        screens.Ui.ShowLoseScreenHostage();
        screens.Host.StepSeconds(1f);
        Assert.Equal(["Lose Screen"], screens.ShownScreens());
    }

    [Theory]
    [InlineData("Win Screen")]
    [InlineData("Lose Screen")]
    public void The_watch_replay_button_comes_in_with_its_end_screens_panel_and_never_crosses_it(string screen)
    {
        screens.StartLikeTheGame();
        var panel = screens.Find(screen + "/Panel Shadow").GetComponent<Siegefire.Engine.UI.RectTransform>()!;
        var button = screens.Find(screen + "/Watch Replay").GetComponent<Siegefire.Engine.UI.RectTransform>()!;
        // The vertical distance between the centres of button and panel, measured anew on each
        // call.
        float Gap() => button.ScreenRect.Center.Y - panel.ScreenRect.Center.Y;

        if (screen == "Win Screen")
        {
            screens.Ui.ShowWinScreen(0, 10);
        }
        else
        {
            screens.Ui.ShowLoseScreenKicked();
        }

        // One frame lets the slide begin before the starting position and the gap are taken.
        screens.Host.Step();
        float start = panel.ScreenRect.Center.Y;
        float gap = Gap();
        for (int frame = 0; frame < 60; frame++)
        {
            // Compared to one decimal place on each of 60 frames, so a button that moved on a
            // different curve would be caught in the middle of the slide.
            Assert.Equal(gap, Gap(), 1);
            screens.Host.Step();
        }

        // Proves that the panel really travelled; with a panel at rest the equal gaps would show
        // nothing.
        Assert.True(MathF.Abs(panel.ScreenRect.Center.Y - start) > 100f, "the panel slid in");
        Assert.Equal(gap, Gap(), 1);
    }

    [Fact]
    public void Each_show_leaves_only_its_own_screen_and_the_lose_screen_shows_only_its_cause()
    {
        screens.StartLikeTheGame();
        var hostage = screens.Find("Lose Screen/Panel Shadow/Panel/Hostage Text");
        var kicked = screens.Find("Lose Screen/Panel Shadow/Panel/Kicked Text");

        screens.Ui.ShowGameScreen();
        Assert.Equal(["Game Screen"], screens.ShownScreens());

        screens.Ui.ShowWinScreen(0, 0);
        // No frame is stepped in between: with the fixture's delay of zero the win screen shows
        // within the call itself.
        Assert.Equal(["Win Screen"], screens.ShownScreens());

        screens.Ui.ShowLoseScreenKicked();
        Assert.Equal(["Lose Screen"], screens.ShownScreens());
        Assert.True(kicked.ActiveSelf);
        Assert.False(hostage.ActiveSelf);

        screens.Ui.ShowLoseScreenHostage();
        // The cause text of the previous loss has to be switched off as well, since the same lose
        // screen is used for both.
        Assert.True(hostage.ActiveSelf);
        Assert.False(kicked.ActiveSelf);

        screens.Ui.ShowGameScreenWithMenu();
        // The names come in the order of the canvas's children, not in the order the screens were
        // shown.
        Assert.Equal(["Menu Screen", "Game Screen"], screens.ShownScreens());

        screens.Ui.HideAllScreens();
        Assert.Empty(screens.ShownScreens());
    }

    [Fact]
    public void Tapping_the_restart_button_raises_the_restart_event_once_per_tap()
    {
        screens.StartLikeTheGame();
        screens.Ui.ShowGameScreen();
        int restarts = 0;
        screens.Ui.OnRestartButtonClicked += () => restarts++;

        screens.TapOn("Game Screen/Restart Button");
        Assert.Equal(1, restarts);

        // The second tap shows that the button still answers after a restart was raised, and that
        // one tap adds exactly one call.
        screens.TapOn("Game Screen/Restart Button");
        Assert.Equal(2, restarts);
    }

    [Fact]
    public void Init_twice_still_raises_restart_once_per_press()
    {
        screens.StartLikeTheGame();
        // StartLikeTheGame has already called Init once. If the second call added another button
        // listener, a single tap would count two restarts.
        screens.Ui.Init();
        screens.Ui.ShowGameScreen();
        int restarts = 0;
        screens.Ui.OnRestartButtonClicked += () => restarts++;

        screens.TapOn("Game Screen/Restart Button");

        Assert.Equal(1, restarts);
    }

    [Fact]
    public void The_settings_button_opens_the_panel_over_the_screen_and_ok_closes_it()
    {
        screens.StartLikeTheGame();
        screens.Ui.ShowGameScreen();

        screens.TapOn("Game Screen/Settings Button");
        Assert.True(screens.Find("Pause Overlay/Settings Panel").ActiveSelf);
        // The panel lies under the Pause Overlay and hides nothing, so the game screen is still
        // the one listed.
        Assert.Equal(["Game Screen"], screens.ShownScreens());
        screens.Host.StepSeconds(1f); // the panel slides in

        screens.TapOn("Pause Overlay/Settings Panel/Panel Shadow/Panel/Close Button");
        Assert.False(screens.Find("Pause Overlay/Settings Panel").ActiveSelf);
    }

    [Fact]
    public void Without_a_rate_us_dialog_the_offer_does_nothing_and_with_one_it_is_asked()
    {
        screens.StartLikeTheGame();
        // No dialog is assigned at this point, and the call has to return without throwing. It
        // cannot add to the count below, which belongs to a dialog made afterwards.
        screens.Ui.TryToShowRateUs();

        var dialog = screens.World.CreateObject("Rate Us").AddComponent<FakeRateUs>();
        screens.Ui.rateUs = dialog;
        screens.Ui.TryToShowRateUs();

        Assert.Equal(1, dialog.Asked);
    }

    [Fact]
    public void The_shop_channels_pause_the_game_under_the_shop_and_resume_it_and_no_shop_screen_is_needed()
    {
        var open = new EventChannel("Open Shop");
        var close = new EventChannel("Close Shop");
        // Both channels are set before the start, so they are in place when Init runs.
        screens.Ui.OnOpenShopButtonClicked = open;
        screens.Ui.OnCloseShopButtonClicked = close;
        screens.StartLikeTheGame();
        screens.Ui.ShowGameScreen();

        open.Raise();
        Assert.Equal(0f, screens.World.Time.TimeScale);
        // The fixture assigns no shop screen here, so opening the shop stops game time and leaves
        // the game screen as it was.
        Assert.Equal(["Game Screen"], screens.ShownScreens());

        close.Raise();
        Assert.Equal(1f, screens.World.Time.TimeScale);
    }

    [Fact]
    public void A_menu_that_fails_to_hide_is_logged_and_the_other_screens_are_still_hidden()
    {
        screens.StartLikeTheGame();
        screens.Ui.ShowGameScreen();
        // Takes the place of the real menu, which ShowGameScreen has already hidden. The empty
        // list below therefore depends on the game screen being hidden in spite of the exception.
        screens.Ui.menuUI = screens.World.CreateObject("Broken Menu").AddComponent<BrokenMenu>();

        screens.Ui.HideAllScreens();

        Assert.Empty(screens.ShownScreens());
        Assert.True(screens.Host.LogContains(LogLevel.Error, "menu would not hide"));
    }

    [Fact]
    public void A_controller_without_its_screens_names_what_is_missing()
    {
        // Added to an empty object, so none of its screen references are filled in.
        var bare = screens.World.CreateObject("Bare").AddComponent<UIController>();

        var error = Assert.Throws<InvalidOperationException>(bare.Init);

        // The message has to give the field's name as well as the description, so that whoever
        // reads it knows which reference to set.
        Assert.Contains("menu screen (menuUI)", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts how often the controller asks for the dialog, without showing one.
    /// </summary>
    private sealed class FakeRateUs : Component, IRateUsWindow
    {
        public int Asked { get; private set; }

        public void TryToActivateWindow() => Asked++;
    }

    private sealed class BrokenMenu : MenuUI
    {
        /// <summary>
        /// The log assertion searches for this message, so the two texts must be changed together.
        /// </summary>
        public override void Hide() => throw new InvalidOperationException("menu would not hide");
    }
}
