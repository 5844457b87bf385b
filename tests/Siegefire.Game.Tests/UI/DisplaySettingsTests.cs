/*
 * Checks that the display settings travel between the saved preferences, the settings panel, the
 * running world and the window. Most tests go through Start, which seeds the store, adds an
 * optional FakeWindow and starts the screens like the game does; they then read the selectors,
 * toggles and world values. The window side is exercised by changing the fake and stepping the
 * host, because the fake raises no event of its own. SaveController is static, so the class
 * belongs to the collection named for it and each test must leave it closed.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>The desktop settings: game speed, text size, resolution, fullscreen and the window's size, saved and applied.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that build their own GameFixture or HeadlessHost, hence the null check
    /// in Dispose.
    /// </summary>
    private ScreensFixture? screens;

    public void Dispose() => screens?.Dispose();

    [Theory]
    [InlineData(50, 100, 0.5f, 1f)]
    [InlineData(75, 150, 0.75f, 1.5f)]
    [InlineData(100, 125, 1f, 1.25f)]
    public void The_saved_speed_and_text_size_are_applied_and_shown_at_start(int speed, int text, float gameSpeed, float textScale)
    {
        // The values are percentages written before the screens start: a saved 75 must become a
        // game speed of 0.75 and still show as 75 in its row.
        screens = Start(store =>
        {
            store.SetInt(SaveController.GameSpeedKey, speed);
            store.SetInt(SaveController.TextSizeKey, text);
        });

        Assert.Equal(gameSpeed, screens.World.Time.GameSpeed);
        Assert.Equal(textScale, UiSystem.Of(screens.World).TextScale);
        Assert.Equal(speed, Selector("Game Speed").Value);
        Assert.Equal(text, Selector("Text Size").Value);
    }

    [Theory]
    [InlineData(33)]
    [InlineData(0)]
    [InlineData(-100)]
    [InlineData(int.MaxValue)]
    public void A_saved_speed_that_is_not_a_choice_is_reported_and_read_as_normal(int saved)
    {
        // The same bad number goes into both keys, so one run shows that each setting falls back
        // to 100 percent and logs a warning naming its own key.
        screens = Start(store =>
        {
            store.SetInt(SaveController.GameSpeedKey, saved);
            store.SetInt(SaveController.TextSizeKey, saved);
        });

        Assert.Equal(1f, screens.World.Time.GameSpeed);
        Assert.Equal(1f, UiSystem.Of(screens.World).TextScale);
        Assert.Equal(100, SaveController.GameSpeedPercent);
        Assert.True(screens.Host.LogContains(LogLevel.Warning, SaveController.GameSpeedKey));
        Assert.True(screens.Host.LogContains(LogLevel.Warning, SaveController.TextSizeKey));
    }

    [Fact]
    public void Choosing_with_the_arrows_saves_the_choice_and_applies_it_at_once()
    {
        screens = Start();
        screens.Ui.ShowGameScreen();
        screens.TapOn("Game Screen/Settings Button");
        screens.Host.StepSeconds(1f);

        // Nothing was saved, so the speed stands at 100 percent and one press of Previous brings
        // it to 75.
        screens.TapOn(Row("Game Speed") + "/Previous");
        Assert.Equal(75, SaveController.GameSpeedPercent);
        Assert.Equal(0.75f, screens.World.Time.GameSpeed);
        Assert.Equal("0.75x", Selector("Game Speed").label!.Content);

        screens.TapOn(Row("Text Size") + "/Next"); // from 100% it wraps nowhere: 125%
        Assert.Equal(125, SaveController.TextSizePercent);
        Assert.Equal(1.25f, UiSystem.Of(screens.World).TextScale);
        // Reads the store itself with -1 as the fallback, so a choice held only in memory would
        // fail.
        Assert.Equal(125, screens.Store.GetInt(SaveController.TextSizeKey, -1));
    }

    [Theory]
    [InlineData(null, 0, null)] // nothing saved yet: the renderer chooses
    [InlineData(0, 0, null)]
    [InlineData(50, 50, 0.5f)]
    [InlineData(75, 75, 0.75f)]
    [InlineData(100, 100, 1f)]
    [InlineData(60, 0, null)] // not a choice
    public void The_saved_resolution_is_shown_and_given_to_the_window(int? saved, int shown, float? scale)
    {
        // Starts at a scale that none of the cases expects. The null cases pass only if starting
        // the screens really overwrites it.
        var window = new FakeWindow { SceneScale = 0.3f };
        screens = Start(store =>
        {
            // With null the key stays absent, which is a different case from a saved 0, though
            // both must end as automatic.
            if (saved is int percent)
            {
                store.SetInt(SaveController.ResolutionKey, percent);
            }
        }, window);

        Assert.Equal(scale, window.SceneScale);
        Assert.Equal(shown, Selector("Resolution").Value);
        // Only the 60 may be reported; an absent key or a real choice must not log a warning.
        Assert.Equal(saved == 60, screens.Host.LogContains(LogLevel.Warning, SaveController.ResolutionKey));
    }

    [Fact]
    public void Choosing_a_resolution_saves_it_and_the_window_draws_at_it_at_once()
    {
        var window = new FakeWindow();
        screens = Start(window: window);
        screens.Ui.ShowGameScreen();
        screens.TapOn("Game Screen/Settings Button");
        screens.Host.StepSeconds(1f);
        Assert.Equal("AUTO", Selector("Resolution").label!.Content);

        // Previous from AUTO lands on 100 and the next press on 75, so the two taps cover leaving
        // the automatic choice and moving between fixed ones.
        screens.TapOn(Row("Resolution") + "/Previous");
        Assert.Equal(100, SaveController.ResolutionPercent);
        Assert.Equal(1f, window.SceneScale);

        screens.TapOn(Row("Resolution") + "/Previous");
        Assert.Equal(75, screens.Store.GetInt(SaveController.ResolutionKey, -1));
        Assert.Equal(0.75f, window.SceneScale);
        Assert.Equal("75%", Selector("Resolution").label!.Content);
    }

    [Fact]
    public void Fullscreen_follows_the_saved_choice_the_toggle_and_the_window_keys_and_the_size_is_remembered()
    {
        var window = new FakeWindow();
        screens = Start(store => store.SetInt(SaveController.FullscreenKey, 1), window);
        Assert.True(window.IsFullscreen);
        Assert.True(Toggle("Fullscreen").IsOn);

        // The window's own key turns it back into a window: the choice and the switch follow.
        window.SetFullscreen(false);
        // The fake announces neither change. The step below is what lets the game notice the new
        // mode and size and save them.
        window.Size = (700, 900);
        screens.Host.Step();
        Assert.False(SaveController.Fullscreen);
        Assert.False(Toggle("Fullscreen").IsOn);
        Assert.Equal((700, 900), (SaveController.WindowWidth, SaveController.WindowHeight));

        // While fullscreen the last window size stays saved.
        Toggle("Fullscreen").IsOn = true;
        // Here the direction is reversed: the toggle was switched, and the window and the saved
        // choice must both follow by the end of this step.
        screens.Host.Step();
        Assert.True(window.IsFullscreen);
        Assert.True(SaveController.Fullscreen);
        Assert.Equal((700, 900), (SaveController.WindowWidth, SaveController.WindowHeight));
    }

    [Theory]
    [InlineData(0)] // the loading bar
    [InlineData(2)] // the testers' panel
    public void The_window_is_remembered_in_the_scenes_before_the_game_too(int scene)
    {
        using var game = new GameFixture();
        var window = new FakeWindow();
        // Added before the scene loads, so the window is already there when the scene's objects
        // start.
        game.World.AddModule(window);
        game.Host.LoadScene(scene);
        game.Host.Step();

        // Changed only after the scene has run a step, so the size must be picked up while the
        // scene is running and not just on loading.
        window.Size = (800, 700);
        game.Host.Step();
        // Confirms that the scene under test is still active, so the game scene cannot be the one
        // that saved the size.
        Assert.Equal(scene, game.World.ActiveSceneIndex);
        Assert.Equal((800, 700), (SaveController.WindowWidth, SaveController.WindowHeight));

        window.SetFullscreen(true);
        game.Host.Step();
        Assert.True(SaveController.Fullscreen);
    }

    [Fact]
    public void Without_a_window_the_fullscreen_choice_is_only_kept()
    {
        screens = Start();
        Toggle("Fullscreen").IsOn = true;
        screens.Host.Step();
        Assert.True(SaveController.Fullscreen);
        // Shows that the world really has no window module, so the choice above was saved without
        // one to apply it to.
        Assert.Null(WindowControl.Of(screens.World));
    }

    [Theory]
    [InlineData(150, 1.5f)]
    [InlineData(125, 1.25f)]
    [InlineData(175, 1f)] // not a choice
    [InlineData(null, 1f)] // nothing saved yet
    public void The_saved_text_size_applies_from_launch_before_any_settings_panel_exists(int? saved, float textScale)
    {
        var store = new InMemoryPreferences();
        if (saved is int percent)
        {
            store.SetInt(SaveController.TextSizeKey, percent);
        }

        using var host = new HeadlessHost();
        // No screens fixture is used here, so the test opens the static SaveController itself and
        // must close it even when the assertion fails, or the store would stay open for the next
        // test.
        SaveController.Open(store, host.World.Log);
        try
        {
            TextSizeSettings.ApplySaved(host.World);
            Assert.Equal(textScale, UiSystem.Of(host.World).TextScale);
        }
        finally
        {
            SaveController.Close();
        }
    }

    /// <summary>
    /// The order matters: the preferences are seeded through the fixture's constructor and the
    /// window is added before StartLikeTheGame, so both are in place when the settings are first
    /// read. Without a window argument the world has none.
    /// </summary>
    private static ScreensFixture Start(Action<InMemoryPreferences>? saved = null, WindowControl? window = null)
    {
        var fixture = new ScreensFixture(saved);
        if (window != null)
        {
            fixture.World.AddModule(window);
        }

        fixture.StartLikeTheGame();
        return fixture;
    }

    /// <summary>
    /// Builds the path of a settings row, so a renamed panel needs changing only here. The selector
    /// and toggle helpers look below it and need the screens to be started.
    /// </summary>
    private static string Row(string name) => "Pause Overlay/Settings Panel/Panel Shadow/Panel/" + name + " Row";

    private OptionSelector Selector(string name) => screens!.Find(Row(name)).GetComponent<OptionSelector>()!;

    /// <summary>
    /// The name appears twice in the path: "Fullscreen" leads to "Fullscreen Row/Fullscreen
    /// Toggle".
    /// </summary>
    private Toggle Toggle(string name) => screens!.Find(Row(name) + "/" + name + " Toggle").GetComponent<Toggle>()!;

    /// <summary>
    /// A window held in memory. Tests set its size and mode directly and read back what the game
    /// did to it.
    /// </summary>
    private sealed class FakeWindow : WindowControl
    {
        private bool fullscreen;

        public (int Width, int Height) Size { get; set; } = (540, 960);

        public override bool IsFullscreen => fullscreen;

        /// <summary>
        /// Returns Size in either mode, so going fullscreen does not alter the reported windowed
        /// size.
        /// </summary>
        public override (int Width, int Height) WindowedSize => Size;

        public override void SetFullscreen(bool value) => fullscreen = value;
    }
}
