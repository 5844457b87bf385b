/*
 * Drives the pause overlay through the game's own screens and checks the shown panel together with
 * the world's time scale. A new ScreensFixture per test is brought to the game screen by the
 * constructor; the tests then feed keys, taps or focus changes and step the host so that the menus
 * can react. SaveController holds its settings statically, so the class joins the collection named
 * for it, whose tests do not run in parallel with each other.
 */
using Siegefire.Engine.Core;
using Siegefire.Content.UI;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>The pause overlay over the real screens: Escape, the keyboard, the mouse and the game's clock.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class PauseMenuTests : IDisposable
{
    private readonly ScreensFixture screens = new();

    public PauseMenuTests()
    {
        screens.StartLikeTheGame();
        screens.Ui.ShowGameScreen();
        screens.Host.Step();
    }

    private PauseMenu Pause => screens.World.FindObjectOfType<PauseMenu>()!;

    public void Dispose() => screens.Dispose();

    [Fact]
    public void Escape_opens_the_pause_panel_and_stops_the_clock_and_escape_again_resumes()
    {
        Assert.False(Pause.IsOpen);

        Press(Key.Escape);
        // Read after the press, because Press itself steps the host and the clock may still move
        // until the panel is open.
        float before = screens.World.Time.GameTime;
        Assert.True(Pause.IsPausePanelShown);
        Assert.Equal(0f, screens.World.Time.TimeScale);
        screens.Host.StepSeconds(1f);
        Assert.Equal(before, screens.World.Time.GameTime, 3);
        // The overlay is not counted among the screens: the game screen stays the one shown
        // beneath it.
        Assert.Equal(["Game Screen"], screens.ShownScreens());

        Press(Key.Escape);
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, screens.World.Time.TimeScale);
    }

    [Fact]
    public void Escape_on_the_settings_goes_back_to_the_pause_panel_then_to_the_game()
    {
        Press(Key.Escape);
        // The focus starts on Resume and Settings comes next, so one Down and Enter open the
        // settings.
        Press(Key.Down);
        Press(Key.Enter);
        Assert.True(Pause.IsSettingsShown);
        Assert.Equal(0f, screens.World.Time.TimeScale);

        Press(Key.Escape);
        Assert.True(Pause.IsPausePanelShown);
        Press(Key.Escape);
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, screens.World.Time.TimeScale);
    }

    [Fact]
    public void Settings_from_a_screens_gear_close_straight_back_to_the_game_by_escape_or_ok()
    {
        // Opened by the gear, the settings have no pause panel to go back to, so one Escape ends
        // the pause where the test above needs two.
        screens.TapOn("Game Screen/Settings Button");
        Assert.True(Pause.IsSettingsShown);
        Assert.Equal(0f, screens.World.Time.TimeScale);
        Press(Key.Escape);
        Assert.False(Pause.IsOpen);

        screens.TapOn("Game Screen/Settings Button");
        // This second passes on the host while the time scale is zero, so the tap also shows that
        // the button answers with the game's clock stopped.
        screens.Host.StepSeconds(1f);
        screens.TapOn("Pause Overlay/Settings Panel/Panel Shadow/Panel/Close Button");
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, screens.World.Time.TimeScale);
    }

    [Fact]
    public void The_keyboard_walks_the_settings_and_changes_them()
    {
        Press(Key.Escape);
        Press(Key.Down);
        Press(Key.Enter);
        Press(Key.Enter); // sound off
        Assert.False(SaveController.Sound);

        Press(Key.Down); // vibration
        Press(Key.Down); // fullscreen
        Press(Key.Down); // game speed
        Press(Key.Left);
        // The saved percentage comes back below as a GameSpeed of 0.75, separate from TimeScale,
        // which returns to 1 on resuming.
        Assert.Equal(75, SaveController.GameSpeedPercent);
        Press(Key.Down); // text size
        Press(Key.Right);
        Assert.Equal(125, SaveController.TextSizePercent);
        Press(Key.Down); // resolution, from AUTO
        Press(Key.Left);
        Assert.Equal(100, SaveController.ResolutionPercent);
        Assert.True(Pause.IsSettingsShown);

        Press(Key.Down); // OK
        Press(Key.Enter);
        Assert.True(Pause.IsPausePanelShown);
        // Alt+Enter is the window's fullscreen key, not a press.
        screens.World.Input.FeedKey(Key.LeftAlt, true);
        // Resume has the focus here, so an Enter taken as a press would close the panel and fail
        // the next check.
        Press(Key.Enter);
        screens.World.Input.FeedKey(Key.LeftAlt, false);
        Assert.True(Pause.IsPausePanelShown);

        Press(Key.Enter); // resume, the first control of the pause panel
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, screens.World.Time.TimeScale);
        Assert.Equal(0.75f, screens.World.Time.GameSpeed);
    }

    [Fact]
    public void Up_and_down_wrap_around_and_skip_a_control_that_cannot_be_pressed()
    {
        Press(Key.Escape);
        var keys = Panel("Pause Panel").GetComponent<KeyboardMenu>()!;
        Assert.Equal("Resume Button", keys.Focused!.Name);
        // Disabled before the walk: Up wraps from Resume to Quit, the first Down wraps back to
        // Resume, and the second passes over Settings to Restart.
        Pause.settingsButton!.Interactable = false;

        Press(Key.Up);
        Assert.Equal("Quit Button", keys.Focused!.Name);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal("Restart Button", keys.Focused!.Name);
        Press(Key.Down);
        Assert.Equal("Quit Button", keys.Focused!.Name);
        // The frame is a child of the focused control, so it moves along with the focus.
        Assert.Equal(keys.Focused.Transform, keys.focusFrame!.Transform.Parent);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_the_return_resumes_with_the_time_scale_found()
    {
        screens.World.Input.FeedFocusLost();
        screens.Host.Step();
        Assert.Equal(0f, screens.World.Time.TimeScale);
        screens.World.Input.FeedFocusGained();
        screens.Host.Step();
        Assert.Equal(1f, screens.World.Time.TimeScale);

        // A shop that paused the game keeps it paused after the window comes back.
        screens.Ui.ShowShop();
        screens.World.Input.FeedFocusLost();
        screens.Host.Step();
        screens.World.Input.FeedFocusGained();
        screens.Host.Step();
        // The time scale found at the loss was the shop's 0, so 0 is what the return must restore;
        // a fixed 1 would let the game run behind the shop.
        Assert.Equal(0f, screens.World.Time.TimeScale);
    }

    [Fact]
    public void Escape_while_the_window_is_away_and_back_leaves_nothing_paused()
    {
        screens.World.Input.FeedFocusLost();
        // The clock is already stopped by the lost focus when the panel opens. The return must not
        // resume under the open panel, and closing it must give 1, not the 0 in force when it
        // opened.
        Press(Key.Escape);
        Assert.True(Pause.IsPausePanelShown);
        screens.World.Input.FeedFocusGained();
        screens.Host.Step();
        Assert.Equal(0f, screens.World.Time.TimeScale);
        Press(Key.Escape);
        Assert.Equal(1f, screens.World.Time.TimeScale);
    }

    [Fact]
    public void While_a_shop_holds_the_game_escape_leaves_the_pause_panel_shut()
    {
        screens.Ui.ShowShop();
        Press(Key.Escape);
        Assert.False(Pause.IsOpen);
        Assert.Equal(0f, screens.World.Time.TimeScale);

        // The shop has to be gone before Escape works again, since both hold the same time scale.
        screens.Ui.HideShop();
        Press(Key.Escape);
        Assert.True(Pause.IsPausePanelShown);
    }

    [Fact]
    public void Restart_and_quit_of_the_pause_panel()
    {
        int restarts = 0;
        screens.Ui.OnRestartButtonClicked += () => restarts++;
        Press(Key.Escape);
        screens.Host.StepSeconds(1f);
        screens.TapOn("Pause Overlay/Pause Panel/Panel Shadow/Panel/Restart Button");
        Assert.Equal(1, restarts);
        Assert.False(Pause.IsOpen);

        Press(Key.Escape);
        screens.Host.StepSeconds(1f);
        screens.TapOn("Pause Overlay/Pause Panel/Panel Shadow/Panel/Quit Button");
        Assert.True(screens.World.QuitRequested);
    }

    private SceneObject Panel(string name) => screens.Find("Pause Overlay/" + name + "/Panel Shadow/Panel");

    /// <summary>
    /// Down and up each get a frame of their own, so two calls with the same key are two separate
    /// presses and a test needs no step after it.
    /// </summary>
    private void Press(Key key)
    {
        screens.World.Input.FeedKey(key, true);
        screens.Host.Step();
        screens.World.Input.FeedKey(key, false);
        screens.Host.Step();
    }
}
