/*
 * Builds the weapon shop, the ammunition offer and the rate-us dialog in code and wires them to
 * the components that run them. Build is the way in: it hands out the open and close channels,
 * places the cart buttons, runs the three private builders and then puts the pause overlay back on
 * top. The builders lay out and connect; the behaviour sits in components such as WeaponShopUI,
 * Shop and RateUs, which receive their parts through fields. Buttons and components meet through
 * the event channels of EconomyAssets, so those channels must exist before Build runs. The class
 * keeps no state between calls, and the panels are left hidden when building ends.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.UI;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Economy;
using Siegefire.Game.Services;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Economy;

/// <summary>
/// The game scene's shops and dialogs, on the screens' canvas above the other screens:
/// the shop button (on the menu and the game screen, with its badge), the weapon shop
/// screen with a tile per weapon, the unlock button and the coins-for-an-advertisement
/// button, the ammunition offer, and the rate-us dialog.
/// </summary>
public static class ShopScreens
{
    public const string NotEnoughCoins = "Not enough coins";
    public const string RateHint = "Tap a star first";

    private static readonly Vector4 Gold = UiColor.FromBytes(255, 196, 40);
    private static readonly Vector4 Purple = UiColor.FromBytes(140, 90, 220);
    private static readonly Vector4 TileColor = UiColor.FromBytes(236, 228, 250);

    /// <summary>How far a panel's title keeps from the ribbon's ends, clear of the close button in the panel's corner.</summary>
    private const float CloseButtonClearance = 120f;

    /// <summary>
    /// Adds everything to the screens of <paramref name="ui"/> and wires it; the shop button
    /// of the game screen goes first into the weapon bar when there is one. Answers the ammo shop.
    /// </summary>
    public static Shop Build(UIController ui, EconomyAssets economy, SharedObjectList weaponConfigs, WeaponButtonHolder? weaponBar = null)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(economy);
        var root = ui.SceneObject;
        // The controller gets the same two channels that the cart buttons and the weapon shop's
        // "X" raise, so a button here needs no reference to the controller.
        ui.OnOpenShopButtonClicked = economy.OnOpenShopButtonClicked;
        ui.OnCloseShopButtonClicked = economy.OnCloseShopButtonClicked;
        if (ui.menuUI != null)
        {
            ui.menuUI.OnOpenShopButtonClicked = economy.OnOpenShopButtonClicked;
            ShopButton(ui.menuUI.SceneObject, economy, new Vector2(48f, -228f));
        }

        // With a weapon bar the game screen gets no cart of its own, because the bar makes one
        // from the template; building both would show two.
        if (weaponBar != null)
        {
            weaponBar.shopButton = BarShopButtonTemplate(economy);
            weaponBar.addShopButton = true;

            // A weapon unlocked in the shop is in the bar as soon as the shop closes.
            var rebuild = weaponBar.SceneObject.AddComponent<EventChannelListener>();
            // The listener calls Init by name whenever the close channel is raised, so whatever
            // closes the shop through that channel also rebuilds the bar.
            rebuild.channel = economy.OnCloseShopButtonClicked;
            rebuild.response.Add(weaponBar, nameof(WeaponButtonHolder.Init));
        }
        else if (ui.gameUI != null)
        {
            // The same left offset as on the menu, but 180 units lower (408 against 228 from the
            // top).
            ShopButton(ui.gameUI.SceneObject, economy, new Vector2(48f, -408f));
        }

        // The builders add their screens under root, and a later sibling is drawn over an earlier
        // one, so they must all run before the pause overlay is moved to the end. The ammo shop is
        // returned instead of being stored on the controller, so the caller has to pass it on.
        ui.weaponShopUI = BuildWeaponShop(root, economy, weaponConfigs);
        var shop = BuildAmmoShop(root, economy);
        ui.rateUs = BuildRateUs(root);

        // The pause overlay stays the top-most screen.
        root.Transform.Find(PauseOverlay.OverlayName)?.SetAsLastSibling();
        return shop;
    }

    /// <summary>The round cart button that opens the weapon shop, with its pulsing badge.</summary>
    public static Button ShopButton(SceneObject screen, EconomyAssets economy, Vector2 topLeftOffset)
    {
        var button = GameScreens.RoundButton(screen, "Shop Button", EconomySprites.Cart, Purple, topLeftOffset);
        // The method group binds to the channel object as it is now, so the channel must be set
        // already and replacing it later would not reach this button. The weapon shop's "X"
        // differs: its lambda looks the channel up at each click.
        button.OnClick.AddListener(economy.OnOpenShopButtonClicked.Raise);
        var badge = UiBuilder.Image(button.SceneObject, "Badge", UiShapes.Circle, GameScreens.Red);
        // The badge lies over the button's corner; with raycasts off the pointer hits the button
        // there and not the badge.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(60f, 60f), new Vector2(-8f, -8f));
        UiBuilder.Text(badge.SceneObject, "Label", "!", 46f, UiColor.White).RectTransform.Stretch();
        button.SceneObject.AddComponent<OpenShopButton>().notification = badge.Transform;
        return button;
    }

    /// <summary>The weapon bar's first button, a template the bar copies: the cart with its badge.</summary>
    public static SceneObject BarShopButtonTemplate(EconomyAssets economy)
    {
        // Made without a parent, so the rect that a UI element needs is requested by hand, and its
        // size follows the bar's ButtonSize to match the other buttons.
        var root = new SceneObject("Shop Button");
        UiElement.RequireRect(root).SizeDelta = new Vector2(WeaponBar.ButtonSize, WeaponBar.ButtonSize);
        var background = root.AddComponent<Image>();
        background.Sprite = UiShapes.Button;
        background.Type = ImageType.Sliced;
        background.Color = Purple;
        var button = root.AddComponent<Button>();
        // The button is put together without UiBuilder.Button, so the graphic it tints has to be
        // named here.
        button.TargetGraphic = background;
        // A persistent call is held as a target and a method name, where ShopButton adds a
        // delegate. This object is a template to be copied, so keep this form unless the copying
        // is known to carry delegates over.
        button.OnClick.AddPersistentCall(economy.OnOpenShopButtonClicked, nameof(EventChannel.Raise));
        var icon = UiBuilder.Image(root, "Icon", EconomySprites.Cart, UiColor.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Stretch(30f, 34f, 30f, 26f);
        var badge = UiBuilder.Image(root, "Badge", UiShapes.Circle, GameScreens.Red);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(-6f, -6f));
        UiBuilder.Text(badge.SceneObject, "Label", "!", 48f, UiColor.White).RectTransform.Stretch();
        root.AddComponent<OpenShopButton>().notification = badge.Transform;
        return root;
    }

    /// <summary>
    /// Builds the screen from the panel inwards, then adds the logic components and gives them the
    /// finished parts. The unlock button, the purchaser and the tile list all receive the same
    /// weaponConfigs, so they work on one set of weapons.
    /// </summary>
    private static WeaponShopUI BuildWeaponShop(SceneObject root, EconomyAssets economy, SharedObjectList weaponConfigs)
    {
        var screen = GameScreens.ScreenElement(root, "Weapon Shop");
        GameScreens.Backdrop(screen);
        var panel = GameScreens.Panel(screen, "Panel", new Vector2(980f, 1460f));
        // This moves the panel inside its parent, while the slide below is given the parent, so
        // the 30-unit drop and the animation do not overwrite each other.
        panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -30f);
        GameScreens.Ribbon(panel, "WEAPONS", Purple, CloseButtonClearance);
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, -1900f));
        GameScreens.CoinCounter(screen);
        // The "X" just raises the channel; hiding the screen is left to whoever listens, which
        // lets the weapon bar rebuild on the same signal.
        var closeWeapons = CloseButton(panel, () => economy.OnCloseShopButtonClicked.Raise());

        var grid = UiBuilder.Element(panel, "Weapon Grid");
        // The area holds nine tiles: three columns take 3 x 240 + 2 x 60 = 840 of the 880 units,
        // and three rows take 3 x 240 + 2 x 30 = 780, the full height. A tenth weapon would start
        // a fourth row and run 270 units past the area, towards the unlock button.
        grid.Place(new Vector2(0.5f, 1f), new Vector2(880f, 780f), new Vector2(0f, -150f));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(240f, 240f);
        layout.Spacing = new Vector2(60f, 30f);
        layout.ColumnCount = 3;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        var unlock = UiBuilder.Button(panel, "Unlock Button", "", UiShapes.Button, GameScreens.Green);
        // White is the neutral tint, so a disabled button keeps the colour of its image instead of
        // being tinted a second time.
        unlock.Colors.Disabled = UiColor.White;
        unlock.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(680f, 170f), new Vector2(0f, 320f));
        // Every label keeps to its own part of a button and shrinks there at the larger text
        // sizes, instead of growing over the coin or the play sign beside it.
        var unlockLabel = UiBuilder.Text(unlock.SceneObject, "Title", "UNLOCK", 60f, UiColor.White);
        unlockLabel.Alignment = TextAnchor.MiddleLeft;
        unlockLabel.Wrap = false;
        unlockLabel.ShrinkToFit = true;
        // The insets leave the label 680 - 50 - 350 = 280 units on the left; the coin and the
        // price share the 350 on the right. Change the button's width and the insets together.
        unlockLabel.RectTransform.Stretch(50f, 0f, 350f, 0f);
        var priceCoin = UiBuilder.Image(unlock.SceneObject, "Coin", ProceduralSprites.Coin, UiColor.White);
        priceCoin.RaycastTarget = false;
        priceCoin.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(90f, 90f), new Vector2(-250f, 0f));
        var price = UiBuilder.Text(unlock.SceneObject, "Price", "0", 68f, UiColor.White);
        price.Alignment = TextAnchor.MiddleLeft;
        price.Wrap = false;
        price.ShrinkToFit = true;
        price.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(180f, 120f), new Vector2(-60f, 0f));
        // Measured from the panel's bottom, the advertisement button is at 70, this line at 240
        // and the unlock button at 320, so the message appears between the two buttons without
        // moving them.
        var shortOfCoins = NotEnoughCoinsLabel(panel, new Vector2(0f, 240f));

        var unlockButton = unlock.SceneObject.AddComponent<RandomUnlockButton>();
        unlockButton.firstRandomUnlockPrice = new IntRef(economy.FirstRandomUnlockPrice);
        unlockButton.randomUnlockPrice = new IntRef(economy.RandomUnlockPrice);
        unlockButton.WeaponConfigsList = weaponConfigs;
        // No click listener is added to the unlock button in this method; its component holds the
        // purchase channel, and the listener on the panel takes it from there.
        unlockButton.OnRandomPurchaseButtonClicked = economy.OnRandomPurchaseButtonClicked;
        unlockButton.price = price;
        unlockButton.notEnoughCoins = shortOfCoins;
        var hover = unlock.SceneObject.AddComponent<PulseAnimation>();
        hover.amount = 0.04f;
        var click = unlock.SceneObject.AddComponent<AudioSource>();
        click.clip = SoundSynth.Coin();
        // The sound must wait to be played; otherwise it would be heard when the shop is built.
        click.playOnCreated = false;
        click.volume = 0.6f;

        var purchaser = panel.AddComponent<RandomWeaponPurchaser>();
        purchaser.WeaponConfigsList = weaponConfigs;
        // The buying end of the channel given to the unlock button: when it is raised,
        // PurchasePseudoRandom is called by name on the purchaser beside it. Button and purchaser
        // do not know each other, so both must keep the same channel.
        var purchase = panel.AddComponent<IntEventChannelListener>();
        purchase.channel = economy.OnRandomPurchaseButtonClicked;
        purchase.response.Add(purchaser, nameof(RandomWeaponPurchaser.PurchasePseudoRandom));

        var watchAd = WatchAdButton(panel, economy, new Vector2(0f, 70f), out var coinsLabel);
        // The placement sent along tells listeners that the request came from the weapon shop and
        // not from another advertisement button.
        watchAd.OnClick.AddListener(() => economy.OnWatchAdForCoinsButtonClicked.Raise(EconomyAssets.WeaponShopPlacement));
        coinsLabel.SceneObject.AddComponent<CoinsForAdButton>().coinsForAdAmount = new IntRef(economy.CoinsForRewardedAd);
        // The text is also written at once, with the component's own Label method, so the "+0" it
        // was created with does not depend on when the component first runs.
        coinsLabel.Content = CoinsForAdButton.Label(economy.CoinsForRewardedAd.Value);

        GameScreens.KeyboardFocus(panel, unlock, watchAd, closeWeapons);
        var shop = screen.AddComponent<WeaponShopUI>();
        shop.weaponItemsHolder = grid;
        shop.randomUnlock = unlock;
        shop.watchAdGetCoins = watchAd;
        shop.shopItemTemplate = ShopItemTemplate();
        shop.WeaponConfigsList = weaponConfigs;
        panel.AddComponent<SoundOnEnable>();
        // Hidden last, once everything is connected; from here on the screen is reached through
        // the WeaponShopUI that Build stores on the controller.
        screen.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Makes one loose tile for WeaponShopUI to use as its pattern. It has no size of its own here,
    /// since the grid's cell size of 240 x 240 decides that. The parts are created from back to
    /// front, so the padlock covers the icon and the "IN HAND" tag covers them both.
    /// </summary>
    private static ShopItem ShopItemTemplate()
    {
        var tile = new SceneObject("Shop Item");
        UiElement.RequireRect(tile);
        var outline = UiBuilder.Image(tile, "Outline", UiShapes.RoundedPanel, Gold);
        outline.RaycastTarget = false;
        // Negative insets push the outline 10 units out on every side, and the background drawn
        // after it hides the middle, which leaves a gold rim. Two rims, one above the other, still
        // have 30 - 10 - 10 = 10 units between them in the grid.
        outline.RectTransform.Stretch(-10f, -10f, -10f, -10f);
        var background = UiBuilder.Image(tile, "Background", UiShapes.RoundedPanel, TileColor);
        background.RaycastTarget = false;
        background.RectTransform.Stretch();
        // The picture and the title start empty because they depend on the weapon; ShopItem gets
        // both through its fields below.
        var icon = UiBuilder.Image(tile, "Icon", null, UiColor.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // The larger inset of 62 makes room for the title, which is 50 high at an offset of 10
        // from the tile's foot.
        icon.RectTransform.Stretch(30f, 62f, 30f, 24f);
        var title = UiBuilder.Text(tile, "Title", "", 34f, GameScreens.Ink);
        title.Wrap = false;
        title.ShrinkToFit = true;
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(220f, 50f), new Vector2(0f, 10f));
        var padlock = UiBuilder.Image(tile, "Lock", ProceduralSprites.Lock, UiColor.White);
        padlock.RaycastTarget = false;
        padlock.PreserveAspect = true;
        padlock.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), Vector2.Zero);

        var mark = UiBuilder.Image(tile, "In Hand", UiShapes.RoundedPanel, GameScreens.Green);
        mark.RaycastTarget = false;
        // A tag over the tile's top edge, clear of the name at its foot.
        mark.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(220f, 56f), new Vector2(0f, 16f));
        var markLabel = UiBuilder.Text(mark.SceneObject, "Label", "IN HAND", 36f, UiColor.White);
        markLabel.Wrap = false;
        markLabel.ShrinkToFit = true;
        markLabel.RectTransform.Stretch(12f, 0f, 12f, 0f);

        var item = tile.AddComponent<ShopItem>();
        item.targetImage = background;
        item.icon = icon;
        item.outline = outline;
        item.lockIcon = padlock;
        item.title = title;
        item.selectedMark = mark.SceneObject;
        return item;
    }

    /// <summary>
    /// Uses two nested screens: the outer one carries the Shop component and the inner one holds
    /// all that is seen. Buying, closing and the advertisement request are left to Shop, so the
    /// buttons get no click listeners here and are passed on as fields.
    /// </summary>
    private static Shop BuildAmmoShop(SceneObject root, EconomyAssets economy)
    {
        // The holder stays active so weapons find the shop; the panel is its open state.
        var holder = GameScreens.ScreenElement(root, "Ammo Shop");
        var panelScreen = GameScreens.ScreenElement(holder, "Ammo Panel");
        GameScreens.Backdrop(panelScreen);
        var panel = GameScreens.Panel(panelScreen, "Panel", new Vector2(900f, 1060f));
        GameScreens.Ribbon(panel, "NO AMMO!", GameScreens.Orange, CloseButtonClearance);
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, -1900f));
        var close = CloseButton(panel, null);

        var purchase = UiBuilder.Element(panel, "Purchase");
        purchase.Place(new Vector2(0.5f, 1f), new Vector2(600f, 360f), new Vector2(0f, -160f));
        var glow = UiBuilder.Image(purchase.SceneObject, "Glow", UiShapes.Circle, TileColor);
        glow.RaycastTarget = false;
        // The glow and the icon share the offset of -90, so the 280-unit icon sits in the middle
        // of the 340-unit circle with 30 units to spare all round, and the amount stands to their
        // right.
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(340f, 340f), new Vector2(-90f, 0f));
        var icon = UiBuilder.Image(purchase.SceneObject, "Icon", null, UiColor.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(280f, 280f), new Vector2(-90f, 0f));
        // "+0" and the cost's "0" further down are placeholders; Shop receives both texts, along
        // with the empty icon, to fill in for the weapon on offer.
        var amount = UiBuilder.Text(purchase.SceneObject, "Amount", "+0", 110f, GameScreens.Ink);
        amount.Alignment = TextAnchor.MiddleLeft;
        amount.Wrap = false;
        amount.ShrinkToFit = true;
        amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260f, 160f), new Vector2(200f, 0f));

        var buy = UiBuilder.Button(panel, "Buy Button", "", UiShapes.Button, GameScreens.Green);
        buy.Colors.Disabled = UiColor.White;
        buy.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560f, 170f), new Vector2(0f, 370f));
        var buyCoin = UiBuilder.Image(buy.SceneObject, "Coin", ProceduralSprites.Coin, UiColor.White);
        buyCoin.RaycastTarget = false;
        buyCoin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110f, 110f), new Vector2(-90f, 0f));
        var cost = UiBuilder.Text(buy.SceneObject, "Cost", "0", 76f, UiColor.White);
        cost.Alignment = TextAnchor.MiddleLeft;
        cost.Wrap = false;
        cost.ShrinkToFit = true;
        cost.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(220f, 120f), new Vector2(80f, 0f));
        var shortOfCoins = NotEnoughCoinsLabel(panel, new Vector2(0f, 290f));

        var watchAd = WatchAdButton(panel, economy, new Vector2(0f, 120f), out var coinsLabel);
        coinsLabel.SceneObject.AddComponent<CoinsForAdButton>().coinsForAdAmount = new IntRef(economy.CoinsForRewardedAd);
        coinsLabel.Content = CoinsForAdButton.Label(economy.CoinsForRewardedAd.Value);
        panel.AddComponent<SoundOnEnable>();
        GameScreens.KeyboardFocus(panel, buy, watchAd, close);

        var shop = holder.AddComponent<Shop>();
        shop.shopPanel = panelScreen;
        shop.purchaseHolder = purchase.SceneObject;
        shop.coinCost = cost;
        shop.buyWithCoinsButton = buy;
        shop.watchAdButton = watchAd;
        // Shop gets the whole channel instead of a ready-made click listener as in the weapon
        // shop, so the placement for this request is not chosen here.
        shop.OnWatchAdForCoinsButtonClicked = economy.OnWatchAdForCoinsButtonClicked;
        shop.closeButton = close;
        shop.iconHolder = icon;
        shop.iconText = amount;
        shop.notEnoughCoins = shortOfCoins;
        // The inner panel is switched off and not the object with the component, unlike in the
        // other two builders. Switching off the holder instead would take Shop down with it.
        panelScreen.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Builds the dialog around a RateUs component that is told which star was pressed and owns the
    /// look of the stars, the rate button and the hint. It needs no economy channels.
    /// </summary>
    private static RateUs BuildRateUs(SceneObject root)
    {
        var screen = GameScreens.ScreenElement(root, "Rate Us");
        GameScreens.Backdrop(screen);
        var panel = GameScreens.Panel(screen, "Panel", new Vector2(900f, 860f));
        GameScreens.Ribbon(panel, "RATE US", GameScreens.Blue, CloseButtonClearance);
        // The offset has the opposite sign to that of the two shops, so this panel travels in from
        // the other side.
        GameScreens.SlideIn(panel.Transform.Parent!.SceneObject, new Vector2(0f, 1900f));
        var close = CloseButton(panel, null);
        // Closing just hides the screen; no channel is raised, so nothing else learns of it from
        // this button.
        close.OnClick.AddListener(() => screen.SetActive(false));

        var question = UiBuilder.Text(panel, "Question", "Enjoying Siegefire?\nTell us with the stars!", 64f, GameScreens.Ink);
        question.ShrinkToFit = true;
        question.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800f, 180f), new Vector2(0f, -140f));

        // Created before the stars because their click handlers capture it; its own fields are
        // filled after the loop, when the arrays are complete.
        var rate = screen.AddComponent<RateUs>();
        var stars = new Image[RateUs.HighestRating];
        var starButtons = new Button[stars.Length];
        for (int i = 0; i < stars.Length; i++)
        {
            // A copy for each turn of the loop, because the handler below runs long after it.
            // Capturing i would give all the stars its final value; with the copy, the third star
            // (i = 2) reports 3.
            int rating = i + 1;
            var star = UiBuilder.Image(panel, "Star " + rating, EconomySprites.DimStar, UiColor.White);
            // The third star (i = 2) stands in the middle and the first at -2 x 160 = -320, so the
            // row is centred when there are five stars. The step of 160 leaves 10 units between
            // stars 150 wide; another HighestRating needs another middle index.
            star.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150f, 150f), new Vector2((i - 2) * 160f, 10f));
            var button = star.SceneObject.AddComponent<Button>();
            button.TargetGraphic = star;
            button.OnClick.AddListener(() => rate.PressedStarButton(rating));
            stars[i] = star;
            starButtons[i] = button;
        }

        var send = UiBuilder.Button(panel, "Rate Button", "RATE", UiShapes.Button, GameScreens.Green, 72f);
        send.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 160f), new Vector2(0f, 110f));
        var hint = UiBuilder.Text(panel, "Hint", RateHint, 52f, GameScreens.Red);
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800f, 80f), new Vector2(0f, 285f));
        // Hidden from the start; RateUs receives it as its tooltip and decides when to show it.
        hint.SceneObject.SetActive(false);
        GameScreens.KeyboardFocus(panel, [.. starButtons, send, close]);

        rate.starButtons = stars;
        rate.activeStar = ProceduralSprites.Star;
        rate.disabledStar = EconomySprites.DimStar;
        rate.rateButton = send;
        rate.activeColor = GameScreens.Green;
        rate.disabledColor = UiColor.FromBytes(170, 170, 180);
        rate.tooltip = hint.SceneObject;
        screen.SetActive(false);
        return rate;
    }

    /// <summary>The watch-an-advertisement button: play sign and "+coins", grey and inert while no advertisement is ready.</summary>
    private static Button WatchAdButton(SceneObject panel, EconomyAssets economy, Vector2 bottomOffset, out Text coinsLabel)
    {
        // No click listener is added here, so a caller has to add one or pass the button to a
        // component that does. The label comes back through coinsLabel, still at "+0", for the
        // caller to fill in.
        var button = UiBuilder.Button(panel, "Watch Ad Button", "", UiShapes.Button, GameScreens.Blue);
        button.Colors.Disabled = UiColor.White;
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560f, 150f), bottomOffset);
        var sign = UiBuilder.Image(button.SceneObject, "Play", EconomySprites.Play, UiColor.White);
        sign.RaycastTarget = false;
        sign.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(50f, 0f));
        coinsLabel = UiBuilder.Text(button.SceneObject, "Coins", "+0", 68f, UiColor.White);
        coinsLabel.Wrap = false;
        coinsLabel.ShrinkToFit = true;
        // The insets keep the text off the play sign on the left and the coin on the right,
        // leaving it 560 - 160 - 150 = 250 units.
        coinsLabel.RectTransform.Stretch(160f, 0f, 150f, 0f);
        var coin = UiBuilder.Image(button.SceneObject, "Coin", ProceduralSprites.Coin, UiColor.White);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(90f, 90f), new Vector2(-50f, 0f));

        // This component turns the advertisement channels into the two events handled below. Until
        // one of them fires, the button stays as it was created, blue.
        var availability = button.SceneObject.AddComponent<AdaptiveRewardedAdInfo>();
        availability.IsRewardedAdAvailable = economy.IsRewardedAdAvailable;
        availability.RequestRewaredAdAvailability = economy.RequestRewaredAdAvailability;
        // The target graphic must be an Image, since the handlers recolour it: another kind of
        // graphic fails here at the cast, while a null would pass and fail later, inside a
        // handler.
        var image = (Image)button.TargetGraphic!;
        availability.availableEvent.AddListener(() =>
        {
            button.Interactable = true;
            image.Color = GameScreens.Blue;
        });
        availability.unavailableEvent.AddListener(() =>
        {
            // The disabled tint is white, so disabling alone would leave the button blue; the grey
            // has to be set beside it, and the other handler undoes both together.
            button.Interactable = false;
            image.Color = UiColor.FromBytes(150, 160, 175);
        });
        return button;
    }

    /// <summary>
    /// Creates the message hidden and returns its scene object instead of the text, since the shop
    /// components that receive it have to switch it on and off, not rewrite it.
    /// </summary>
    private static SceneObject NotEnoughCoinsLabel(SceneObject panel, Vector2 bottomOffset)
    {
        var label = UiBuilder.Text(panel, "Not Enough Coins", NotEnoughCoins, 50f, GameScreens.Red);
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700f, 70f), bottomOffset);
        label.SceneObject.SetActive(false);
        return label.SceneObject;
    }

    /// <summary>A red round "X" in the panel's top-right corner.</summary>
    private static Button CloseButton(SceneObject panel, Action? onClick)
    {
        var close = UiBuilder.Button(panel, "Close Button", "X", UiShapes.Circle, GameScreens.Red, 70f);
        // The button sits 40 units up from the panel's corner and so reaches over the ribbon's
        // end; this is the space that CloseButtonClearance keeps free of the title.
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-10f, 40f));
        // Null means that closing is wired elsewhere: the ammunition offer passes its button to
        // Shop, and the rate-us dialog adds its own listener once it has the button.
        if (onClick != null)
        {
            close.OnClick.AddListener(onClick);
        }

        return close;
    }
}
