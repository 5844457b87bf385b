/*
 * Drives the ammunition shop in a running game scene and checks coins, ammunition, panel state and
 * analytics after each step. AdFixture supplies the game, the advertisements and the recorded
 * events, and the tests reach the shop through the scene. Coins and ammunition live in the static
 * SaveController, so tests set the balance or count they depend on before they open an offer. Most
 * then open it with BuyExtra, act through the buttons or call the shop directly, and compare the
 * balance with the 30-coin price.
 */
using Siegefire.Content.Art;
using Siegefire.Content.Economy;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Economy;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Tests.Services;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Economy;

/// <summary>The ammunition offer in the real game scene, for a weapon that sells 10 shots for 30 coins.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class AmmoShopTests : IDisposable
{
    private readonly AdFixture ads = AdFixture.InGame();
    /// <summary>
    /// Its ammunition count is stored in the preferences under WeaponName, which is how the tests
    /// set it: SetInt with 2 makes Count read 2.
    /// </summary>
    private readonly WeaponConfig crossbow = new("Crossbow") { WeaponName = "Crossbow", DefaultAmmoCost = 30, DefaultAmmoCount = 10, icon = ProceduralSprites.WeaponIcon(WeaponIconKind.TripleArrow) };
    /// <summary>
    /// A second weapon with other numbers, so that an offer wrongly switched to it would show.
    /// </summary>
    private readonly WeaponConfig sling = new("Sling") { WeaponName = "Sling", DefaultAmmoCost = 5, DefaultAmmoCount = 3 };

    public AmmoShopTests()
    {
        // xUnit creates the class anew for each test, so each one starts its own game from the
        // loading stage.
        ads.StartFromLoading();
    }

    private GameFixture Game => ads.Game!;

    /// <summary>
    /// Searches the scene on each use and so follows whatever scene is running. C# allows the
    /// property to share the name of its type.
    /// </summary>
    private Shop Shop => Game.World.FindObjectOfType<Shop>()!;

    public void Dispose() => ads.Dispose();

    [Fact]
    public void Short_of_coins_the_pack_is_grey_until_an_advertisement_pays_then_a_purchase_charges_adds_reports_selects_and_closes()
    {
        // The sums to follow: 25 is short of 30, the advertisement adds 50 to make 75, and the
        // purchase leaves 45.
        SaveController.Coins = 25;
        SaveController.Preferences.SetInt(crossbow.WeaponName, 0);
        ads.Economy.CoinsForRewardedAd.Value = 50;

        Shop.BuyExtra(crossbow);
        Game.Host.Step();

        Assert.True(Shop.IsOpen);
        Assert.Equal("30", Shop.coinCost!.Content);
        Assert.Equal("+10", Shop.iconText!.Content);
        Assert.Same(crossbow.icon, Shop.iconHolder!.Sprite);
        Assert.False(Shop.buyWithCoinsButton!.Interactable);
        // Kept for later, when the button is usable and its own colour can be read for comparison.
        var greyed = Shop.buyWithCoinsButton.TargetGraphic!.Color;
        Assert.True(Shop.notEnoughCoins!.ActiveSelf, "the panel says the coins are short");
        // Pressing the disabled button must leave the 25 coins alone.
        Shop.buyWithCoinsButton.Press();
        Assert.Equal(25, SaveController.Coins);

        Shop.watchAdButton!.Press();
        // The placement is the weapon's name followed by "_get_ammo".
        Assert.Equal("Crossbow_get_ammo", ads.Analytics.Named("video_ads_started").Single().Parameters["placement"]);
        ads.Ads.Complete();
        Game.Host.Step();
        Assert.Equal(75, SaveController.Coins);
        Assert.True(Shop.IsOpen, "the panel stays open through the advertisement");
        Assert.True(Shop.buyWithCoinsButton.Interactable);
        var own = Shop.buyWithCoinsButton.TargetGraphic.Color;
        // Grey means half of each colour channel at full alpha: a green of 0.8 shows as 0.4. The
        // colours are compared exactly, with no tolerance.
        Assert.Equal(new System.Numerics.Vector4(own.X * 0.5f, own.Y * 0.5f, own.Z * 0.5f, 1f), greyed);
        Assert.True(own.Y > 0.6f, "the usable button shows its own colour");
        Assert.False(Shop.notEnoughCoins.ActiveSelf);

        Shop.buyWithCoinsButton.Press();

        Assert.Equal(45, SaveController.Coins);
        Assert.Equal(10, crossbow.Count);
        var bought = ads.Analytics.Named("buy_ammo").Single();
        // Compares order as well as names, so swapping the two parameters fails too.
        Assert.Equal(["weapon", "cost"], bought.Parameters.Names);
        Assert.Equal(("Crossbow", 30), ((string)bought.Parameters["weapon"], (int)bought.Parameters["cost"]));
        Assert.True(crossbow.IsSelected.Value, "the player takes the weapon again");
        Assert.False(Shop.IsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_offer_left_open_when_the_level_is_won_or_lost_closes_and_sells_nothing_afterwards(bool lost)
    {
        // More than the price, so a refused purchase later cannot be put down to missing coins.
        SaveController.Coins = 100;
        Game.Play();
        Shop.BuyExtra(crossbow);
        Game.Host.Step();
        Assert.True(Shop.IsOpen);

        // The game goes on under the panel: the fire it started ends the level.
        if (lost)
        {
            Game.Content.Characters.PlayerKicked.Raise();
        }
        else
        {
            Game.KillEveryEnemy();
        }

        Game.Host.Step();
        Assert.False(Shop.IsOpen, "the end panel is not covered by an offer for a level that is over");
        // Read again here because the end of the level may itself have changed the balance.
        int coins = SaveController.Coins;
        // The button object can still be pressed in code after the panel has closed, so the shop
        // itself has to turn the purchase down.
        Shop.buyWithCoinsButton!.Press();
        Assert.Equal(coins, SaveController.Coins);
        Assert.Empty(ads.Analytics.Named("buy_ammo"));
    }

    [Fact]
    public void The_offer_is_reported_once_per_opening_and_keeps_the_first_weapon_while_open()
    {
        Shop.BuyExtra(crossbow);
        Shop.BuyExtra(crossbow);
        // Ignored while the crossbow's offer is open: neither the offered weapon nor the reports
        // change.
        Shop.BuyExtra(sling);

        Assert.Same(crossbow, Shop.Offered);
        Assert.Equal("+10", Shop.iconText!.Content);
        Assert.Equal(["Crossbow"], OutOfAmmoReports());

        Shop.closeButton!.Press();
        Assert.False(Shop.IsOpen);
        Shop.BuyExtra(crossbow);
        // The list covers the whole test, so the second opening adds to the first report.
        Assert.Equal(["Crossbow", "Crossbow"], OutOfAmmoReports());
    }

    [Fact]
    public void A_double_click_on_buy_spends_once()
    {
        SaveController.Coins = 100;
        SaveController.Preferences.SetInt(crossbow.WeaponName, 0);
        Shop.BuyExtra(crossbow);

        Shop.buyWithCoinsButton!.Press();
        Shop.buyWithCoinsButton.Press();
        // Called directly, past the button, with no frame in between. One sale leaves 100 - 30 =
        // 70 coins; a second would leave 40.
        Shop.BuyWithCoins();

        Assert.Equal(70, SaveController.Coins);
        Assert.Equal(10, crossbow.Count);
        Assert.Single(ads.Analytics.Named("buy_ammo"));
    }

    [Fact]
    public void A_purchase_that_gets_through_without_the_coins_changes_nothing_and_the_panel_says_so()
    {
        // One coin short. The two shots left make an unchanged count distinguishable from one
        // reset to zero.
        SaveController.Coins = 29;
        SaveController.Preferences.SetInt(crossbow.WeaponName, 2);
        Shop.BuyExtra(crossbow);

        // Goes round the greyed button, so the shop's own check on the coins is what gets tested.
        Shop.BuyWithCoins();

        Assert.Equal(29, SaveController.Coins);
        Assert.Equal(2, crossbow.Count);
        Assert.Empty(ads.Analytics.Named("buy_ammo"));
        Assert.True(Shop.IsOpen);
        Assert.True(Shop.notEnoughCoins!.ActiveSelf);
    }

    [Fact]
    public void An_empty_weapon_opens_the_offer_when_selected_and_when_fired_and_after_a_purchase_it_is_back_in_hand()
    {
        SaveController.Coins = 40;
        SaveController.Preferences.SetInt(crossbow.WeaponName, 0);
        // Inactive objects are included, so the bow is found whether or not it is the weapon in
        // hand.
        var bow = Game.World.FindObjectOfType<Bow>(includeInactive: true)!;
        bow.weaponConfig = crossbow;
        // Run again after the swap, so the bow sets itself up with the crossbow's configuration.
        bow.Init();
        var player = Game.World.FindObjectOfType<Player>()!;

        player.SelectWeapon(crossbow);
        Assert.True(Shop.IsOpen);

        player.Launch(bow.Transform.Position);
        // Selecting opened the offer and firing ran into it while open, so there is still one
        // report.
        Assert.Equal(["Crossbow"], OutOfAmmoReports());

        Shop.buyWithCoinsButton!.Press();
        Game.Host.Step();

        Assert.Equal(10, SaveController.Coins);
        Assert.Equal(10, crossbow.Count);
        Assert.True(bow.SceneObject.ActiveSelf);
        Assert.True(crossbow.IsSelected.Value);

        // With ammunition again, firing no longer opens the offer.
        player.Launch(bow.Transform.Position);
        Assert.False(Shop.IsOpen);
        // Still the report from before the purchase; a reopened offer would have added another.
        Assert.Single(OutOfAmmoReports());
    }

    [Fact]
    public void The_shop_of_the_running_scene_is_the_instance_and_the_panel_starts_closed()
    {
        Assert.Same(Shop, Shop.Instance);
        Assert.False(Shop.IsOpen);
        // A search by interface must lead to the same object as a search by class.
        Assert.Same(Shop, Game.World.FindObjectOfType<IAmmoShop>());
    }

    /// <summary>
    /// Weapon names in the order the events were recorded, one per opening of the offer.
    /// </summary>
    private List<string> OutOfAmmoReports() => [.. ads.Analytics.Named(AnalyticsEvents.OutOfAmmo).Select(e => (string)e.Parameters["weapon"])];
}
