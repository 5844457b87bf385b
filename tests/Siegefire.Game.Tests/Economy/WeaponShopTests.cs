/*
 * Plays the weapon shop through its buttons, its purchaser and the keyboard in a running game, and
 * checks coins, ownership, analytics and what the screen shows. A test usually sets the balance,
 * opens the shop with OpenShop, acts, and steps a frame so that the UI catches up with the changed
 * state. The balance lives in the static SaveController, while ownership is read from the weapon
 * configs of the fixture's content. Because the shop stops game time while it is open, several
 * tests also check that the time scale returns to 1.
 */
using System.Numerics;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Economy;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Economy;

/// <summary>
/// The weapon shop in the real game scene. The content's weapon list starts with the bow
/// (always owned), then BowThree and Bow10; the prices are set to 100 for the first unlock
/// and 300 for every later one.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class WeaponShopTests : IDisposable
{
    private readonly GameFixture game = new();

    public WeaponShopTests()
    {
        // Set before a scene starts, so the button never shows the content's own prices.
        game.Content.Economy.FirstRandomUnlockPrice.Value = 100;
        game.Content.Economy.RandomUnlockPrice.Value = 300;
    }

    private WeaponConfigs Configs => game.Content.Weapons.Configs;

    /// <summary>
    /// The shop's object is inactive until it is opened, so a search of active objects alone would
    /// not find it.
    /// </summary>
    private WeaponShopUI Screen => game.World.FindObjectOfType<WeaponShopUI>(includeInactive: true)!;

    private RandomUnlockButton Unlock => game.World.FindObjectOfType<RandomUnlockButton>(includeInactive: true)!;

    private Button UnlockButton => Unlock.SceneObject.GetComponent<Button>()!;

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_first_unlock_takes_the_next_weapon_for_the_first_price_and_the_button_then_asks_the_regular_price()
    {
        // 150 pays the first price of 100 and leaves 50, short of the next price of 300, so one
        // purchase shows both the open and the greyed button.
        SaveController.Coins = 150;
        OpenShop();
        Assert.Equal("100", Unlock.price!.Content);
        Assert.True(UnlockButton.Interactable);
        // Read before the purchase, because the disabled tint is checked as half of this colour
        // with full alpha.
        var own = UnlockButton.TargetGraphic!.Color;

        UnlockButton.Press();
        game.Host.Step();

        Assert.True(Configs.BowThree.IsPurchased);
        Assert.False(Configs.Bow10.IsPurchased);
        Assert.Equal(50, SaveController.Coins);
        var purchase = game.Analytics.Named("purchase_weapon").Single();
        Assert.Equal(["weapon", "cost"], purchase.Parameters.Names);
        Assert.Equal(("BowThree", 100), ((string)purchase.Parameters["weapon"], (int)purchase.Parameters["cost"]));
        Assert.Equal("300", Unlock.price.Content);
        Assert.False(UnlockButton.Interactable);
        Assert.Equal(new Vector4(own.X * 0.5f, own.Y * 0.5f, own.Z * 0.5f, 1f), UnlockButton.TargetGraphic.Color);
        Assert.True(Unlock.notEnoughCoins!.ActiveSelf, "the shop says the coins are short");
    }

    [Fact]
    public void Unlocking_follows_the_list_never_skipping_and_a_weapon_saved_as_bought_counts_for_the_price()
    {
        // Written straight to the store before the game starts, as a purchase from an earlier run
        // would be. One weapon besides the bow is then owned, so the first price no longer
        // applies.
        game.Store.SetInt(Configs.Catapult.PurchasedKey, 1);
        SaveController.Coins = 1000;
        OpenShop();
        Assert.Equal("300", Unlock.price!.Content);

        var purchaser = game.World.FindObjectOfType<RandomWeaponPurchaser>(includeInactive: true)!;
        // Calls the purchaser without the button. Three unlocks at 300 take 900 of the 1000 coins,
        // and the Catapult, already owned, is not among those handed out.
        var unlocked = new[] { purchaser.PurchasePseudoRandom(300), purchaser.PurchasePseudoRandom(300), purchaser.PurchasePseudoRandom(300) };

        Assert.Equal(["BowThree", "Bow10", "GrenadeLauncher"], unlocked.Select(c => c!.WeaponName));
        Assert.Equal(100, SaveController.Coins);
    }

    [Fact]
    public void A_double_click_on_unlock_buys_one_weapon()
    {
        // 1000 coins would cover both 100 and 300, so a second purchase could not fail for lack of
        // money; the 900 left show that only the first press counted.
        SaveController.Coins = 1000;
        OpenShop();

        UnlockButton.Press();
        game.Host.Step();
        UnlockButton.Press();
        game.Host.Step();

        Assert.Single(game.Analytics.Named("purchase_weapon"));
        Assert.Equal(900, SaveController.Coins);
        Assert.False(Configs.Bow10.IsPurchased);
    }

    [Fact]
    public void Requests_that_get_past_the_buttons_are_refused_with_an_error_and_change_nothing()
    {
        var purchaser = RunningPurchaser();
        // One coin short of the price passed in, the closest balance that must be refused.
        SaveController.Coins = 99;
        Assert.Null(purchaser.PurchasePseudoRandom(100));
        Assert.True(game.Host.LogContains(LogLevel.Error, RandomWeaponPurchaser.NotEnoughCoinsMessage));
        Assert.Equal(99, SaveController.Coins);
        Assert.False(Configs.BowThree.IsPurchased);

        foreach (var config in Configs.All)
        {
            config.IsPurchased = true;
        }

        // With plenty of coins, having nothing left to sell is the only reason to refuse.
        SaveController.Coins = 5000;
        Assert.Null(purchaser.PurchasePseudoRandom(100));
        Assert.True(game.Host.LogContains(LogLevel.Error, RandomWeaponPurchaser.NothingLeftMessage));
        Assert.Equal(5000, SaveController.Coins);
        Assert.Empty(game.Analytics.Named("purchase_weapon"));
    }

    [Fact]
    public void Once_every_weapon_is_owned_the_unlock_and_advertisement_buttons_are_gone()
    {
        OpenShop();
        Assert.True(Screen.randomUnlock!.SceneObject.ActiveSelf);
        var shortOfCoins = Screen.randomUnlock.SceneObject.GetComponent<RandomUnlockButton>()!.notEnoughCoins!;
        game.Host.Step();
        // Proves the hint was on before everything is owned; otherwise its absence at the end
        // would say nothing.
        Assert.True(shortOfCoins.ActiveSelf, "no coins yet");
        foreach (var config in Configs.All)
        {
            config.IsPurchased = true;
        }

        // Ownership was changed directly on the configs, without a purchase, so the screen has to
        // notice it by itself in its next frame.
        game.Host.Step();

        Assert.False(Screen.randomUnlock.SceneObject.ActiveSelf);
        Assert.False(Screen.watchAdGetCoins!.SceneObject.ActiveSelf);
        Assert.False(shortOfCoins.ActiveSelf, "nothing is left to buy, so no coins are short");
    }

    [Fact]
    public void Every_weapon_has_a_tile_showing_locked_owned_and_in_hand()
    {
        OpenShop();

        // The tiles follow the order of the weapon list, which is why index 0 is the owned bow and
        // index 1 a locked weapon.
        Assert.Equal(Configs.All, Screen.Items.Select(i => i.Config));
        var bow = Screen.Items[0];
        var locked = Screen.Items[1];
        Assert.True(bow.icon!.Enabled && bow.outline!.Enabled && !bow.lockIcon!.Enabled);
        Assert.True(bow.selectedMark!.ActiveSelf, "the bow is in the player's hands");
        Assert.Equal(UiColor.White, bow.targetImage!.Color);
        Assert.True(!locked.icon!.Enabled && !locked.outline!.Enabled && locked.lockIcon!.Enabled);
        Assert.False(locked.selectedMark!.ActiveSelf);
        Assert.Equal(ShopItem.LockedTint, locked.targetImage!.Color);
    }

    [Fact]
    public void An_owned_tile_names_its_weapon_on_one_line_and_a_locked_one_shows_its_name_once_bought()
    {
        OpenShop();
        var bow = Screen.Items[0];
        var locked = Screen.Items[1];

        Assert.Equal("BOW", bow.title!.Content);
        Assert.True(bow.title.Enabled);
        Assert.False(locked.title!.Enabled);
        // Titles must differ from one another, locked tiles included, even though a locked title
        // is not drawn.
        Assert.Equal(Screen.Items.Count, Screen.Items.Select(i => i.title!.Content).Distinct().Count());
        Assert.All(Screen.Items, item =>
        {
            var name = item.title!;
            // Width is measured as 0.7 of the font size per character, so the result does not
            // depend on a font: BOW at size 20 would be 42 wide. Assert.Single fails if the title
            // wraps onto a second line.
            var line = Assert.Single(TextLayout.Layout(name, name.RectTransform.Rect, (text, size) => text.Length * size * 0.7f, 1.5f));
            Assert.True(line.Width <= name.RectTransform.Rect.Width + 0.01f, $"{name.Content} is {line.Width} wide on a tile {name.RectTransform.Rect.Width} wide");
        });

        locked.Config!.IsPurchased = true;
        game.Host.Step();
        Assert.True(locked.title.Enabled);
    }

    [Fact]
    public void The_shop_button_pauses_the_game_reports_the_balance_at_each_opening_and_the_close_button_resumes()
    {
        SaveController.Coins = 42;
        // Starts the game without opening the shop, since the button itself is under test here and
        // has to raise the opening.
        game.Start();
        ShopButton().Press();
        game.Host.Step();

        Assert.True(Screen.SceneObject.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(42, game.Analytics.Named("open_weapon_shop").Single().Parameters["coins"]);

        Screen.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Close Button").Press();
        // No frame is stepped after the press, so closing the shop and restoring the time scale
        // must both happen within the click.
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // A different balance at the second opening shows that the event reads the coins anew each
        // time: 42, then 7.
        SaveController.Coins = 7;
        ShopButton().Press();
        Assert.Equal([42, 7], game.Analytics.Named("open_weapon_shop").Select(e => (int)e.Parameters["coins"]));
    }

    [Fact]
    public void The_badge_pulses_until_the_shop_was_opened_once_and_is_hidden_from_the_next_level_on()
    {
        game.Start();
        var badge = ShopButton().SceneObject.GetComponent<OpenShopButton>()!.notification!;
        game.Host.StepSeconds(0.3f);
        // The expected scale is worked out from the game's own clock after stepping, not from 0.3,
        // because the pulse follows that clock.
        float t = game.World.Time.GameTime;
        Assert.Equal(OpenShopButton.PulseScale(t), badge.LocalScale.X, 3);
        Assert.InRange(badge.LocalScale.X, 0.1f, 1f);

        ShopButton().Press();
        Assert.True(SaveController.HasVisitedShopForTheFirstTime);

        // The visit is saved at the press, but the badge is checked only after a reload: the level
        // is lost, the scene is replaced, and three frames let the new button settle.
        game.Controller.RestartWithLose();
        game.StepUntilReloaded(1f);
        game.StepIntoNextScene();
        game.Host.Step(3);
        Assert.Equal(Vector3.Zero, ShopButton().SceneObject.GetComponent<OpenShopButton>()!.notification!.LocalScale);
    }

    [Theory]
    [InlineData("weapon shop")]
    [InlineData("ammo offer")]
    [InlineData("rate-us dialog")]
    public void Escape_closes_a_shop_or_dialog_over_the_game_instead_of_opening_the_pause_panel(string panel)
    {
        game.Start().Play();
        // Holds the open check of whichever panel the case picked, so the Escape steps below are
        // the same for all three.
        Func<bool> isOpen;
        switch (panel)
        {
            case "weapon shop":
                game.Content.Economy.OnOpenShopButtonClicked.Raise();
                isOpen = () => Screen.SceneObject.ActiveSelf;
                break;
            case "ammo offer":
                var shop = game.World.FindObjectOfType<Shop>()!;
                shop.BuyExtra(Configs.Catapult);
                isOpen = () => shop.IsOpen;
                break;
            default:
                // RateUs has a minimum level index, so the level is raised before the window is
                // asked to open.
                SaveController.CurrentLevelIndex = 10;
                var rate = game.World.FindObjectOfType<Siegefire.Game.UI.RateUs>(includeInactive: true)!;
                rate.TryToActivateWindow();
                isOpen = () => rate.IsOpen;
                break;
        }

        game.Host.Step();
        Assert.True(isOpen());
        PressEscape();

        Assert.False(isOpen(), $"the {panel} stayed open");
        Assert.False(game.World.FindObjectOfType<Siegefire.Game.UI.PauseMenu>()!.IsOpen, "the pause panel opened as well");
        Assert.Equal(1f, game.World.Time.TimeScale);

        // The same key again, now with nothing on top, must reach the pause menu; this shows that
        // the first press was used up by the panel.
        PressEscape();
        Assert.True(game.World.FindObjectOfType<Siegefire.Game.UI.PauseMenu>()!.IsOpen, "with nothing over the game Escape pauses");
    }

    /// <summary>
    /// At 0 the sine is 0 and is raised to 0.1; at a quarter of pi it is the sine of half pi, which
    /// is 1; at 0.3 it is the sine of 0.6, about 0.5646, and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.7853982f, 1f)]
    [InlineData(0.3f, 0.5646425f)]
    public void The_badge_scale_is_the_size_of_a_sine_of_twice_the_game_time_kept_between_a_tenth_and_one(float time, float scale) =>
        Assert.Equal(scale, OpenShopButton.PulseScale(time), 4);

    [Fact]
    public void The_keyboard_unlocks_with_enter_and_walks_to_the_close_button_past_what_cannot_be_pressed()
    {
        // Enough coins keep the unlock button pressable, so the focus starts on it.
        SaveController.Coins = 1000;
        OpenShop();
        var keys = Screen.SceneObject.GetComponentInChildren<Siegefire.Game.UI.KeyboardMenu>()!;
        Assert.True(keys.HasKeys, "the shop, shown last, takes the keys");
        Assert.Equal("Unlock Button", keys.Focused!.Name);

        Press(Siegefire.Engine.Input.Key.Enter);
        Assert.True(Configs.BowThree.IsPurchased);

        // No advertisement is ready, so its button is passed over.
        Press(Siegefire.Engine.Input.Key.Down);
        Assert.Equal("Close Button", keys.Focused!.Name);
        Press(Siegefire.Engine.Input.Key.Enter);
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Short_of_coins_the_keyboard_frame_leaves_the_grey_unlock_button()
    {
        SaveController.Coins = 0;
        OpenShop();
        // One more frame after opening, so that the button has been disabled and the focus has
        // moved on before both are checked.
        game.Host.Step();
        var keys = Screen.SceneObject.GetComponentInChildren<Siegefire.Game.UI.KeyboardMenu>()!;

        Assert.False(UnlockButton.Interactable);
        Assert.Equal("Close Button", keys.Focused!.Name);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two calls in a row count as two
    /// separate presses. The frames still run while the shop has stopped game time.
    /// </summary>
    private void Press(Siegefire.Engine.Input.Key key)
    {
        game.World.Input.FeedKey(key, true);
        game.Host.Step();
        game.World.Input.FeedKey(key, false);
        game.Host.Step();
    }

    private void PressEscape()
    {
        game.World.Input.FeedKey(Siegefire.Engine.Input.Key.Escape, true);
        game.Host.Step();
        game.World.Input.FeedKey(Siegefire.Engine.Input.Key.Escape, false);
        game.Host.Step();
    }

    /// <summary>
    /// Raises the opening event directly instead of pressing the button. The game must be started
    /// first so that a scene is there to hear it, and the last frame lets prices, tiles and focus
    /// settle. Tests set the coins before calling this.
    /// </summary>
    private void OpenShop()
    {
        game.Start();
        game.Content.Economy.OnOpenShopButtonClicked.Raise();
        game.Host.Step();
    }

    /// <summary>
    /// Starts the game but leaves the shop closed, so requests reach the purchaser with no button
    /// in between to stop them.
    /// </summary>
    private RandomWeaponPurchaser RunningPurchaser()
    {
        game.Start();
        return game.World.FindObjectOfType<RandomWeaponPurchaser>(includeInactive: true)!;
    }

    /// <summary>The shop button of the screen on show (the menu before the first touch).</summary>
    private Button ShopButton() =>
        game.World.FindObjectsOfType<OpenShopButton>().Single().SceneObject.GetComponent<Button>()!;
}
