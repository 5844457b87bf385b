/*
 * Checks the testers' panel from both ends: what its controls show and store, and what the game
 * scene then does with those choices. A test usually opens the panel through OpenPanel, sets
 * controls or feeds keys, presses the continue button and steps two frames, after which the game
 * scene is active and its LevelController, store and canvas can be read. Scene objects are looked
 * up again after a scene change, while the settings object is expected to live on. Saved progress
 * sits in the static SaveController, so the class joins the collection that keeps such tests from
 * running in parallel.
 */
using System.Numerics;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Flow;

/// <summary>The testers' panel in its own scene, and its choices applied at every level start.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class CheaterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Loading is followed by one frame before the lookup, so the panel has run once and its
    /// controls can be read. The result belongs to the scene just loaded; after another load, call
    /// this again instead of keeping the old panel.
    /// </summary>
    private Cheater OpenPanel()
    {
        game.Host.LoadScene(CheaterScene.BuildIndex);
        game.Host.Step();
        return game.World.FindObjectOfType<Cheater>()!;
    }

    [Fact]
    public void A_first_visit_makes_the_settings_with_the_interface_shown_and_no_cheats_and_it_survives_the_game()
    {
        var panel = OpenPanel();
        var file = panel.Settings!;
        // The order is jump off, refill off, level index 0, interface shown.
        Assert.Equal((false, false, 0, true), (file.useCheats, file.fillAmmo, file.selectLevel, file.showUI));
        Assert.True(panel.showUI!.IsOn);

        panel.useCheats!.IsOn = true;
        // The slider holds a zero-based index and the text shows it plus one: index 0 reads "1"
        // here, and index 4 reads "5" below.
        Assert.Equal("1", panel.selectedLevelText!.Content);
        panel.selectLevel!.Value = 4;
        Assert.Equal("5", panel.selectedLevelText!.Content);
        Assert.StartsWith("LEVEL 5 ", panel.levelPlayedText!.Content, StringComparison.Ordinal);
        panel.continueButton!.Press();
        game.Host.Step(2);
        Assert.Equal(GameScene.BuildIndex, game.World.ActiveSceneIndex);
        Assert.True(file.Exists());

        // Back on the panel, the controls show the last choices from the same settings.
        panel = OpenPanel();
        // Same instance, not merely equal values: the settings object made on the first visit has
        // outlived two scene loads, and the second visit did not add another, as the single
        // CheaterFile below confirms.
        Assert.Same(file, panel.Settings);
        Assert.True(panel.useCheats!.IsOn);
        Assert.Equal(4f, panel.selectLevel!.Value);
        Assert.Single(game.World.FindObjectsOfType<CheaterFile>());
    }

    /// <summary>
    /// The win is what makes this case matter. It moves the saved index on from 2, and the next
    /// start must put it back to 2 and refill the weapons a second time.
    /// </summary>
    [Fact]
    public void The_chosen_level_and_refill_apply_at_every_level_start_also_after_a_win_advanced_the_index()
    {
        var panel = OpenPanel();
        panel.useCheats!.IsOn = true;
        panel.fillAmmo!.IsOn = true;
        panel.selectLevel!.Value = 2;
        panel.continueButton!.Press();
        game.Host.Step(2);

        var levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.Equal(levels.levels[2].Name, levels.currentLevel!.Name);
        Assert.All(WeaponNames(), name => Assert.Equal(Controller.RefilledAmmo, game.Store.GetInt(name, -1)));

        // Lowers the stored ammunition first, so that finding the refilled amount after the reload
        // can only come from the second level start and not from the first.
        foreach (var name in WeaponNames())
        {
            game.Store.SetInt(name, 3);
        }

        game.Play().KillEveryEnemy();
        game.StepUntilReloaded(6f);
        game.StepIntoNextScene();
        Assert.Equal(["start", "win", "start"], game.Reports());

        levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.Equal(2, SaveController.CurrentLevelIndex);
        Assert.Equal(levels.levels[2].Name, levels.currentLevel!.Name);
        Assert.All(WeaponNames(), name => Assert.Equal(Controller.RefilledAmmo, game.Store.GetInt(name, -1)));
    }

    /// <summary>
    /// Index count is the first one past the end and plays the level at tailStart, so count + 1
    /// plays tailStart + 1. With 10 levels and a tail from index 6, the slider at 11 reads "LEVEL
    /// 12" and plays the level at index 7. The repeating tail needs at least two levels for this
    /// lookup to stay in range.
    /// </summary>
    [Fact]
    public void A_level_past_the_catalogue_is_played_by_the_repeat_rule_and_the_panel_says_which()
    {
        var panel = OpenPanel();
        int count = panel.levelNames.Length;
        int tailStart = panel.minRepeatedLevelIndex;
        panel.useCheats!.IsOn = true;
        panel.selectLevel!.Value = count + 1;
        Assert.Equal($"LEVEL {count + 2} plays {panel.levelNames[tailStart + 1]} (repeat)", panel.levelPlayedText!.Content);

        panel.continueButton!.Press();
        game.Host.Step(2);
        var levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.Equal(levels.levels[tailStart + 1].Name, levels.currentLevel!.Name);
        Assert.DoesNotContain(game.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Hiding works through the alpha of the CanvasGroup: the canvas is still found in the game
    /// scene, with alpha 0.
    /// </summary>
    [Fact]
    public void The_interface_hidden_on_the_panel_is_see_through_in_the_game()
    {
        var panel = OpenPanel();
        panel.showUI!.IsOn = false;
        panel.continueButton!.Press();
        game.Host.Step(2);

        var canvas = game.World.FindObjectOfType<Canvas>()!;
        Assert.Equal(0f, canvas.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Add_coins_twice_adds_a_thousand_and_erasing_asks_first()
    {
        // Saved values are set before the panel opens, because the balance text is checked
        // straight after opening.
        SaveController.Coins = 20;
        SaveController.CurrentLevelIndex = 5;
        var panel = OpenPanel();
        Assert.Equal("20", panel.coinsText!.Content);

        // Two presses take 20 to 1020, and the text must follow the saved balance without a
        // reload.
        panel.addCoins!.Press();
        panel.addCoins.Press();
        Assert.Equal(1020, SaveController.Coins);
        Assert.Equal("1020", panel.coinsText.Content);

        panel.eraseButton!.Press();
        Assert.True(panel.eraseQuestion!.ActiveSelf);
        panel.eraseNo!.Press();
        Assert.False(panel.eraseQuestion.ActiveSelf);
        Assert.Equal(1020, SaveController.Coins);

        // Asked a second time, because answering no closed the question. Yes clears the level
        // index together with the coins.
        panel.eraseButton.Press();
        panel.eraseYes!.Press();
        Assert.False(panel.eraseQuestion.ActiveSelf);
        Assert.Equal((0, 0), (SaveController.Coins, SaveController.CurrentLevelIndex));
        Assert.Equal("0", panel.coinsText.Content);
    }

    /// <summary>
    /// Enter switches the first control, Down moves to the level slider, and two presses of Right
    /// take it from 0 to 2.
    /// </summary>
    [Fact]
    public void The_keyboard_drives_the_panel()
    {
        var panel = OpenPanel();
        Press(Key.Enter); // jump to level on
        Press(Key.Down);
        Press(Key.Right);
        Press(Key.Right);
        Assert.True(panel.Settings!.useCheats);
        Assert.Equal(2, panel.Settings.selectLevel);
    }

    /// <summary>
    /// The panel's own selection must not move while the question is up. If Down had leaked
    /// through, the last Enter would land on the level slider instead of the jump switch, and
    /// useCheats would stay false.
    /// </summary>
    [Fact]
    public void With_the_erase_question_up_only_the_question_hears_the_keys()
    {
        var panel = OpenPanel();
        SaveController.Coins = 70;
        panel.AskToErase();
        game.Host.Step();

        Press(Key.Down); // from KEEP to ERASE in the question, and nothing in the panel behind
        Press(Key.Enter);
        Assert.False(panel.eraseQuestion!.ActiveSelf);
        Assert.Equal(0, SaveController.Coins);
        Assert.False(panel.Settings!.useCheats);
        Assert.Equal(0, panel.Settings.selectLevel);

        // The panel behind has the keys again.
        Press(Key.Enter);
        Assert.True(panel.Settings.useCheats);
    }

    /// <summary>
    /// The same key is tried in both states, with Start bringing the game back from the panel in
    /// between. The frame after Press gives a requested scene change time to happen.
    /// </summary>
    [Fact]
    public void F9_on_the_menu_opens_the_panel_and_during_play_does_nothing()
    {
        game.Start();
        Press(Key.F9);
        game.Host.Step();
        Assert.Equal(CheaterScene.BuildIndex, game.World.ActiveSceneIndex);

        game.Start().Play();
        Press(Key.F9);
        game.Host.Step();
        Assert.Equal(GameScene.BuildIndex, game.World.ActiveSceneIndex);
    }

    /// <summary>
    /// The settings object is made by visiting the panel, so here there is none, and the level
    /// comes from the saved index alone.
    /// </summary>
    [Fact]
    public void Without_the_panel_visited_the_controller_keeps_its_own_switches()
    {
        SaveController.CurrentLevelIndex = 1;
        game.Start();
        Assert.Null(game.World.FindObjectOfType<CheaterFile>());
        Assert.False(game.Controller.UseDebug);
        Assert.True(game.Controller.showUI);
        var levels = game.World.FindObjectOfType<LevelController>()!;
        Assert.Equal(levels.levels[1].Name, levels.currentLevel!.Name);
    }

    [Fact]
    public void The_panel_says_that_a_jump_replaces_the_saved_progress_and_the_jump_does()
    {
        SaveController.CurrentLevelIndex = 2;
        var panel = OpenPanel();
        Assert.Equal("Saved progress: LEVEL 3", panel.progressText!.Content);

        panel.useCheats!.IsOn = true;
        panel.selectLevel!.Value = 7;
        Assert.Equal("Jumping replaces saved LEVEL 3", panel.progressText.Content);
        // Switching the jump off withdraws the warning but keeps the slider at 7, which is why
        // switching it on again still jumps to index 7.
        panel.useCheats.IsOn = false;
        Assert.Equal("Saved progress: LEVEL 3", panel.progressText.Content);

        panel.useCheats.IsOn = true;
        panel.continueButton!.Press();
        game.Host.Step(2);
        Assert.Equal(7, SaveController.CurrentLevelIndex);
    }

    [Theory]
    [InlineData(540, 960, 1.5f)]
    [InlineData(1280, 1000, 1f)]
    [InlineData(1280, 1000, 1.5f)]
    [InlineData(1280, 720, 1.5f)]
    public void The_panel_stays_whole_in_the_window_and_its_coins_label_keeps_clear_of_the_balance(int width, int height, float textSize)
    {
        game.Host.SetScreenSize(width, height);
        SaveController.Coins = 15000;
        var panel = OpenPanel();
        UiSystem.Of(game.World).TextScale = textSize;
        game.Host.StepSeconds(1f); // the panel has slid in

        var screen = new UiRect(0f, 0f, width, height);
        // Single picks the one keyboard menu that holds the continue button, and fails if there is
        // none or more than one. Its items are the controls that must fit, with half a pixel
        // allowed for rounding.
        foreach (var control in game.World.FindObjectsOfType<KeyboardMenu>().Single(k => k.items.Contains(panel.continueButton!)).items)
        {
            var rect = control.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(rect.Min.X >= -0.5f && rect.Min.Y >= -0.5f && rect.Max.X <= width + 0.5f && rect.Max.Y <= height + 0.5f, $"{control.SceneObject.Name} at {rect} lies outside the {screen} window");
        }

        var label = game.World.FindObject("Debug Canvas")!.Transform.Find("Panel Shadow/Panel/Coins Row/Label")!.SceneObject.GetComponent<Text>()!;
        // Text grows with both the text size and the canvas scale, so the layout needs their
        // product to give widths in pixels.
        float scale = textSize * game.World.FindObject("Debug Canvas")!.GetComponent<Canvas>()!.ScaleFactor;
        var word = Assert.Single(Drawn(label, scale));
        var amount = Assert.Single(Drawn(panel.coinsText!, scale));
        Assert.Equal("15000", amount.Content);
        // The required gap is 20 canvas units, and dividing by textSize takes the text enlargement
        // out again. With a canvas scale of 0.5 and text size 1.5, scale is 0.75 and the gap must
        // be at least 10 pixels.
        float gap = amount.TopLeft.X - (word.TopLeft.X + word.Width);
        Assert.True(gap >= 20f * scale / textSize, $"COINS ends {gap} pixels before the balance begins");
    }

    // The game's bold capitals and digits are about three quarters of their size wide.
    private static List<TextLine> Drawn(Text text, float scale) =>
        TextLayout.Layout(text, text.RectTransform.ScreenRect, (content, size) => content.Length * size * 0.75f, scale);

    /// <summary>
    /// Inactive weapons count too, and those without a config are left out because they have no
    /// name to store ammunition under.
    /// </summary>
    private List<string> WeaponNames() =>
        [.. game.World.FindObjectsOfType<Weapon>(includeInactive: true).Where(w => w.weaponConfig != null).Select(w => w.weaponConfig!.WeaponName)];

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that pressing the same key
    /// twice gives two separate presses.
    /// </summary>
    private void Press(Key key)
    {
        game.World.Input.FeedKey(key, true);
        game.Host.Step();
        game.World.Input.FeedKey(key, false);
        game.Host.Step();
    }
}
