/*
 * Exercises the weapon bar in the full game scene, from which buttons it builds to how it reacts
 * to taps, drags, the wheel and number keys. A test first sets what is owned, then calls Start and
 * Play, and reads the buttons from the bar's content. Ownership and selection live in the weapon
 * configurations, counts in the key-value store, and the bar is expected to follow both. Ownership
 * changed after the bar was built shows up once Init runs again or the shop closes. PressKey and
 * Tap feed the input and step the host, so their effect can be checked as soon as they return.
 */
using System.Numerics;
using Siegefire.Content.UI;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>The weapon bar of the game screen in the real game scene: its buttons, what they show, and taps on them.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class WeaponBarTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's weapons
    /// or store; Dispose ends the fixture afterwards.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up again on each use, so a missing bar fails with a clear message and not with a null
    /// reference.
    /// </summary>
    private WeaponButtonHolder Bar => game.World.FindObjectOfType<WeaponButtonHolder>() ?? throw new InvalidOperationException("no weapon bar on the shown game screen");

    /// <summary>
    /// The shop button is a child of the content too but has no WeaponButton, so its lookup gives
    /// null and OfType drops it.
    /// </summary>
    private List<WeaponButton> Buttons() => [.. Bar.content!.Children.Select(c => c.SceneObject.GetComponent<WeaponButton>()).OfType<WeaponButton>()];

    /// <summary>
    /// Throws unless exactly one button has the name, which also guards the tests against duplicate
    /// buttons.
    /// </summary>
    private WeaponButton ButtonOf(string weaponName) => Buttons().Single(b => b.weaponConfig!.WeaponName == weaponName);

    [Fact]
    public void The_bar_shows_a_button_per_owned_weapon_in_list_order_and_building_it_again_leaves_one_set()
    {
        game.Start().Play();
        Assert.Equal(["Bow"], Buttons().Select(b => b.weaponConfig!.WeaponName));

        var configs = game.Content.Weapons.Configs;
        configs.Catapult.IsPurchased = true;
        configs.BowThree.IsPurchased = true;
        // A copy of the list, because Init changes the bar's own one and the old objects are
        // examined afterwards.
        var before = Bar.icons.ToList();
        Bar.Init();
        Bar.Init();

        // Catapult became owned first but is last here: the order comes from the configuration
        // list, not from the purchases.
        Assert.Equal(["Bow", "BowThree", "Catapult"], Buttons().Select(b => b.weaponConfig!.WeaponName));

        // The weapon shop's button comes first.
        Assert.Equal(4, Bar.content!.ChildCount);
        Assert.Equal("Shop Button", Bar.content.Children[0].SceneObject.Name);
        // The icons list and the children must match one to one, shop button included, so nothing
        // of the earlier sets is left in either.
        Assert.Equal(Bar.content.Children.Select(c => c.SceneObject), Bar.icons);
        Assert.All(before, old => Assert.False(old.Exists(), "the first set is destroyed at once"));
        Assert.Same(configs.BowThree.icon, ButtonOf("BowThree").icon!.Sprite);
        Assert.Equal(0f, Bar.scroll!.HorizontalNormalizedPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_weapon_unlocked_in_the_shop_is_in_the_bar_once_the_shop_closes_by_its_button_or_escape(bool byEscape)
    {
        game.Start().Play();
        // Coins are set before the shop opens, so that the unlock button can be paid for.
        Siegefire.Game.Flow.SaveController.Coins = 1000;
        game.Content.Economy.OnOpenShopButtonClicked.Raise();
        game.Host.Step();
        var unlock = game.World.FindObjectOfType<Siegefire.Game.Economy.RandomUnlockButton>()!.GetComponent<Siegefire.Engine.UI.Button>()!;
        unlock.Press();
        game.Host.Step();

        if (byEscape)
        {
            PressKey(Key.Escape);
        }
        else
        {
            game.Content.Economy.OnCloseShopButtonClicked.Raise();
            game.Host.Step();
        }

        Assert.False(game.World.FindObjectOfType<Siegefire.Game.UI.UIController>()!.IsOpen);
        // A time scale of 1 shows that the game runs on at normal speed once the shop is closed.
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(["Bow", "BowThree"], Buttons().Select(b => b.weaponConfig!.WeaponName));
    }

    [Fact]
    public void Every_weapon_owned_for_the_run_gets_its_button_and_nothing_is_saved()
    {
        // Called before Start, so the bar is built with all of them from the beginning.
        game.Content.Weapons.Configs.OwnAllForThisRun();
        game.Start().Play();

        Assert.Equal(game.Content.Weapons.Configs.All.Select(c => c.WeaponName), Buttons().Select(b => b.weaponConfig!.WeaponName));
        // A purchase kept for later would leave its PurchasedKey in the store; ownership for the
        // run must not write one.
        Assert.DoesNotContain(game.Content.Weapons.Configs.All, c => game.Store.HasKey(c.PurchasedKey));
    }

    [Fact]
    public void With_no_owned_weapon_and_no_shop_button_the_bar_is_empty_and_the_shop_button_comes_first()
    {
        game.Start().Play();
        // The bow is the only weapon owned here, so withdrawing it leaves nothing to make a button
        // for.
        game.Content.Weapons.Configs.Bow.AlwaysPurchased = false;
        Bar.addShopButton = false;
        Bar.Init();
        Assert.Empty(Bar.icons);
        Assert.Equal(0, Bar.content!.ChildCount);

        var shop = new SceneObject("Shop Button");
        // The bar lays out its children as UI elements, so the plain object is given a rectangle
        // first.
        UiElement.RequireRect(shop);
        Bar.shopButton = shop;
        Bar.addShopButton = true;
        game.Content.Weapons.Configs.Bow.AlwaysPurchased = true;
        Bar.Init();
        Assert.Equal(["Shop Button", "Weapon Button"], Bar.content.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// The cases pin down the flag: only a stored 1 makes a weapon infinite, while 2, 0 or no key
    /// leave the count visible. Counts are shown as stored, even below zero, and a weapon that is
    /// infinite by configuration ignores its count.
    /// </summary>
    public static TheoryData<string, bool, int, int?, string?> Counts => new()
    {
        // weapon, always infinite, stored count, stored " IsInfinite" (none: no key), text shown (none: the infinity sign)
        { "Bow", true, 7, null, null },
        { "Bow", true, -40, null, null },
        { "BowThree", false, -3, 1, null },
        { "BowThree", false, -3, 2, "-3" },
        { "BowThree", false, 0, null, "0" },
        { "Catapult", false, 12, 0, "12" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_button_shows_the_stored_count_or_the_infinity_sign_for_an_infinite_weapon(string weapon, bool alwaysInfinite, int stored, int? infiniteFlag, string? shown)
    {
        var config = game.Content.Weapons.Configs.All.Single(c => c.WeaponName == weapon);
        // Without ownership the weapon would have no button to look at.
        config.AlwaysPurchased = true;
        config.AlwaysInfinite = alwaysInfinite;
        game.Start().Play();
        // The store is written after the bar was built, so the step below must bring the new
        // values into the existing button.
        game.Store.SetInt(config.WeaponName, stored);
        if (infiniteFlag is int flag)
        {
            game.Store.SetInt(config.InfiniteKey, flag);
        }

        game.Host.Step();

        var button = ButtonOf(weapon);
        // Sign and text exclude each other: a null expectation wants the sign on and the text off,
        // any other the reverse.
        Assert.Equal(shown == null, button.infinityIcon!.Enabled);
        Assert.Equal(shown != null, button.description!.Enabled);
        if (shown != null)
        {
            Assert.Equal(shown, button.description.Content);
            Assert.Equal(50f, button.description.FontSize);
        }
    }

    [Fact]
    public void A_tap_on_a_button_selects_its_weapon_which_turns_green_and_fires_nothing()
    {
        var configs = game.Content.Weapons.Configs;
        configs.BowThree.IsPurchased = true;

        // With ammunition: an empty weapon would open the ammunition offer over the bar.
        game.Store.SetInt(configs.BowThree.WeaponName, 2);
        game.Start().Play();
        var bow = game.World.FindObjectOfType<Bow>()!;
        // Waits until the bow could really shoot; otherwise the absence of a fired arrow at the
        // end would prove nothing.
        Assert.True(game.Host.StepUntil(() => bow.ReadyToShoot, 2f));
        Assert.Equal(WeaponButton.SelectedColor, ButtonOf("Bow").image!.Color);

        Tap(ButtonOf("BowThree"));

        Assert.True(configs.BowThree.IsSelected.Value);
        Assert.False(configs.Bow.IsSelected.Value);
        Assert.Equal(WeaponButton.SelectedColor, ButtonOf("BowThree").image!.Color);
        Assert.Equal(WeaponButton.IdleColor, ButtonOf("Bow").image!.Color);
        // Still the two that were stored, so selecting the weapon used no ammunition.
        Assert.Equal("2", ButtonOf("BowThree").description!.Content);
        Assert.False(bow.SceneObject.ActiveSelf, "the bow is put away");

        Tap(ButtonOf("Bow"));

        Assert.True(configs.Bow.IsSelected.Value);
        Assert.True(bow.SceneObject.ActiveSelf);
        Assert.False(bow.trajectory!.Shown, "a tap on the bar is no aim");
        Assert.DoesNotContain(game.World.FindObjectsOfType<Arrow>(), a => a != bow.arrow);
    }

    [Fact]
    public void A_second_configuration_of_the_same_name_gets_its_own_button_which_selects_the_first()
    {
        var configs = game.Content.Weapons.Configs;
        var copy = new WeaponConfig("Bow copy") { WeaponName = "Bow", AlwaysPurchased = true, AlwaysInfinite = true };
        // Appended to the end of the list, so the original bow stays the first entry with that
        // name.
        configs.List.Items.Add(copy);
        configs.BowThree.IsPurchased = true;
        game.Start().Play();
        // Moves the selection away from the bow, so that the tap below has something to change.
        Tap(ButtonOf("BowThree"));

        // ButtonOf would throw now that two buttons are called Bow, so the button is found by its
        // configuration object.
        var second = Buttons().Last(b => b.weaponConfig == copy);
        Tap(second);

        // The selection goes by name and ends at the first match, so the tapped button itself
        // stays in its idle colour.
        Assert.True(configs.Bow.IsSelected.Value);
        Assert.False(copy.IsSelected.Value);
        Assert.Equal(WeaponButton.IdleColor, second.image!.Color);
    }

    [Fact]
    public void The_bar_lies_along_the_bottom_of_the_game_screen_and_scrolls_sideways_when_it_is_full()
    {
        game.Content.Weapons.Configs.OwnAllForThisRun();
        game.Start().Play();
        game.Host.Step();
        var bar = Bar.GetComponent<RectTransform>()!.ScreenRect;
        var first = ButtonOf("Bow").GetComponent<RectTransform>()!.ScreenRect;
        var last = ButtonOf("Flamethrower").GetComponent<RectTransform>()!.ScreenRect;

        // Screen heights count from the bottom, so the bar's lower edge must lie within the lowest
        // twentieth of the screen.
        Assert.InRange(bar.Min.Y, 0f, game.World.Input.ScreenHeight * 0.05f);
        Assert.True(first.Min.X >= bar.Min.X && first.Max.Y <= bar.Max.Y, $"the first button {first} lies in the bar {bar}");
        Assert.True(last.Max.X > bar.Max.X, "eight buttons are wider than the screen");

        // The normalized position runs from 0 at the first button to 1 at the end of the row.
        Bar.scroll!.HorizontalNormalizedPosition = 1f;
        game.Host.Step();
        // The rectangle is read again after the step, as the earlier value describes the place
        // before scrolling.
        last = ButtonOf("Flamethrower").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(last.Max.X <= bar.Max.X + 0.5f, $"scrolled to the end, the last button {last} is in view of {bar}");
    }

    [Fact]
    public void A_drag_along_the_bar_or_the_mouse_wheel_scrolls_it_and_neither_selects_nor_aims()
    {
        game.Content.Weapons.Configs.OwnAllForThisRun();
        game.Start().Play();
        var bow = game.World.FindObjectOfType<Bow>()!;
        Assert.True(game.Host.StepUntil(() => bow.ReadyToShoot, 2f));
        // The drag starts on a button other than the selected one, so a release wrongly taken for
        // a tap would show as a changed selection.
        var start = ButtonOf("Catapult").GetComponent<RectTransform>()!.ScreenRect.Center;

        game.Host.PointerDown(start);
        game.Host.Step();
        // Six moves of 30 to the left, one per frame, make the 180 at which the pointer is then
        // released.
        for (int i = 1; i <= 6; i++)
        {
            game.Host.PointerMove(start - new Vector2(30f * i, 0f));
            game.Host.Step();
        }

        game.Host.PointerUp(start - new Vector2(180f, 0f));
        game.Host.Step(30);

        Assert.True(Bar.scroll!.HorizontalNormalizedPosition > 0.3f, $"the bar moved along to {Bar.scroll.HorizontalNormalizedPosition}");
        Assert.True(game.Content.Weapons.Configs.Bow.IsSelected.Value, "a drag is no tap");
        Assert.False(bow.trajectory!.Shown);
        Assert.DoesNotContain(game.World.FindObjectsOfType<Arrow>(), a => a != bow.arrow);

        float before = Bar.scroll.HorizontalNormalizedPosition;
        // The pointer returns to the bar, having been left 180 to the side, before the wheel is
        // turned.
        game.Host.PointerMove(start);
        game.World.Input.FeedScroll(1f);
        game.Host.Step();
        Assert.True(Bar.scroll.HorizontalNormalizedPosition < before, "the wheel turned up scrolls back towards the first button");
    }

    /// <summary>
    /// The digit is the place counted from one: 2 is the second weapon and 8 the eighth and last.
    /// Nothing is at place 9, so the bow keeps the selection it had from the start.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit2, "BowThree")]
    [InlineData(Key.Digit8, "Flamethrower")]
    [InlineData(Key.Digit9, "Bow")]
    public void A_number_key_picks_the_weapon_of_that_place_in_the_bar(Key key, string expected)
    {
        game.Content.Weapons.Configs.OwnAllForThisRun();
        game.Start().Play();

        PressKey(key);

        // Comparing the whole list of selected names also proves that the earlier weapon was
        // deselected.
        Assert.Equal([expected], game.Content.Weapons.Configs.All.Where(c => c.IsSelected.Value).Select(c => c.WeaponName));
        var view = Bar.scroll!.ViewRect.ScreenRect;
        var picked = ButtonOf(expected).GetComponent<RectTransform>()!.ScreenRect;
        // The eight buttons are wider than the bar, so for the last one this holds only if the key
        // press has scrolled it into view.
        Assert.True(picked.Min.X >= view.Min.X - 0.5f && picked.Max.X <= view.Max.X + 0.5f, $"the picked button {picked} is scrolled into the bar's view {view}");
    }

    [Fact]
    public void A_number_key_picks_nothing_while_the_pause_panel_covers_the_bar()
    {
        game.Content.Weapons.Configs.OwnAllForThisRun();
        game.Start().Play();

        PressKey(Key.Escape);
        // Makes sure the panel is really open, or the digit below would be tested against an
        // uncovered bar.
        Assert.True(game.World.FindObjectOfType<Siegefire.Game.UI.PauseMenu>()!.IsOpen);
        PressKey(Key.Digit2);

        Assert.Equal(["Bow"], game.Content.Weapons.Configs.All.Where(c => c.IsSelected.Value).Select(c => c.WeaponName));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees both edges and a following
    /// press counts as a new one.
    /// </summary>
    private void PressKey(Key key)
    {
        game.World.Input.FeedKey(key, true);
        game.Host.Step();
        game.World.Input.FeedKey(key, false);
        game.Host.Step();
    }

    /// <summary>
    /// Aims at the button's centre at the time of the call, so the button has to be in view and not
    /// scrolled out. The step after the release lets the selection and the colours settle.
    /// </summary>
    private void Tap(WeaponButton button)
    {
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        game.Host.Tap(centre, heldFrames: 6);
        game.Host.Step();
    }
}
