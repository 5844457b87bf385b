using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Economy;

/// <summary>
/// The ammunition offer: a weapon that is out of ammunition opens this panel with its
/// pack (the weapon's default ammunition for its default price). The pack is bought with
/// coins, or coins are earned with a rewarded advertisement first; a purchase adds the
/// pack, charges the coins, reports it and hands the weapon back to the player. The game
/// goes on while the panel is open. While the coins are short the buy button is grey and
/// inert and the panel says so.
/// </summary>
public class Shop : Script, IAmmoShop, IClosesOnEscape
{
    public const string AmmoPlacementSuffix = "_get_ammo";


    public SceneObject? shopPanel;
    public SceneObject? purchaseHolder;
    public Text? coinCost;
    public Button? buyWithCoinsButton;
    public Button? watchAdButton;
    public StringEventChannel? OnWatchAdForCoinsButtonClicked;
    public Button? closeButton;
    public Image? iconHolder;
    public Text? iconText;

    /// <summary>Shown while the balance is below the price.</summary>
    public SceneObject? notEnoughCoins;

    // One running game per thread: tests run many worlds side by side.
    [ThreadStatic]
    private static Shop? current;

    private int cost;
    private int reward;
    private WeaponConfig? wp;
    private bool connected;
    private ButtonTint? buyTint;

    public event Action<WeaponConfig>? OnPurchasedExtra;

    /// <summary>The shop of the running game scene, set by <see cref="Init"/>.</summary>
    public static Shop? Instance => current;

    public bool IsOpen => shopPanel != null && shopPanel.ActiveInHierarchy;

    /// <summary>The weapon on offer; none before the first offer.</summary>
    public WeaponConfig? Offered => wp;

    public void Init()
    {
        current = this;
        if (connected)
        {
            return;
        }

        connected = true;
        buyTint = ButtonTint.Of(buyWithCoinsButton);
        buyWithCoinsButton?.OnClick.AddListener(BuyWithCoins);
        closeButton?.OnClick.AddListener(CloseShop);
        watchAdButton?.OnClick.AddListener(OnWatchAdsButtonClicked);
    }

    public void BuyExtra(WeaponConfig wc)
    {
        ArgumentNullException.ThrowIfNull(wc);
        if (IsOpen)
        {
            return;
        }

        OpenShop();
        ShopReports.OutOfAmmo(GameServices.Of(World).Analytics, wc.WeaponName);
        if (iconHolder != null)
        {
            iconHolder.Sprite = wc.icon;
        }

        cost = wc.DefaultAmmoCost;
        reward = wc.DefaultAmmoCount;
        wp = wc;
        if (coinCost != null)
        {
            coinCost.Content = cost.ToString(CultureInfo.InvariantCulture);
        }

        if (iconText != null)
        {
            iconText.Content = "+" + reward.ToString(CultureInfo.InvariantCulture);
        }

        CheckIfWeCanBuy(cost);
    }

    public void OpenShop() => shopPanel?.SetActive(true);

    public void CloseOnEscape() => CloseShop();

    public void CloseShop() => shopPanel?.SetActive(false);

    /// <summary>Enables the buy button when the balance covers the price; otherwise greys it and says so.</summary>
    public void CheckIfWeCanBuy(int price)
    {
        bool affordable = SaveController.Coins >= price;
        if (buyWithCoinsButton != null)
        {
            buyWithCoinsButton.Interactable = affordable;
        }

        (buyTint ??= ButtonTint.Of(buyWithCoinsButton))?.Apply(affordable);
        notEnoughCoins?.SetActive(!affordable);
    }

    public void BuyWithCoins()
    {
        // A second click of the same purchase finds the panel closed.
        if (wp == null || !IsOpen)
        {
            return;
        }

        if (SaveController.Coins < cost)
        {
            CheckIfWeCanBuy(cost);
            return;
        }

        SaveController.Coins -= cost;
        wp.Count += reward;
        ShopReports.BuyAmmo(GameServices.Of(World).Analytics, wp.WeaponName, cost);
        OnPurchasedExtra?.Invoke(wp);
        CloseShop();
    }

    public void OnWatchAdsButtonClicked()
    {
        if (wp != null)
        {
            OnWatchAdForCoinsButtonClicked?.Raise(wp.WeaponName + AmmoPlacementSuffix);
        }
    }

    protected override void OnUpdate()
    {
        if (wp != null && IsOpen)
        {
            CheckIfWeCanBuy(wp.DefaultAmmoCost);
        }
    }

    protected override void OnDestroyed()
    {
        if (current == this)
        {
            current = null;
        }
    }
}

/// <summary>
/// The tint of a button's picture: its own colour (white on a white picture) while usable,
/// that colour at half brightness, opaque, while not.
/// </summary>
public sealed class ButtonTint
{
    public static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly Graphic graphic;
    private readonly Vector4 own;

    private ButtonTint(Graphic graphic)
    {
        this.graphic = graphic;
        own = graphic.Color;
    }

    /// <summary>The tint of the button's target graphic, its colour taken now; none without one.</summary>
    public static ButtonTint? Of(Selectable? button) => button?.TargetGraphic is { } graphic ? new ButtonTint(graphic) : null;

    public Vector4 Usable => own;

    public Vector4 Unusable => new(own.X * Grey.X, own.Y * Grey.Y, own.Z * Grey.Z, 1f);

    public void Apply(bool usable) => graphic.Color = usable ? Usable : Unusable;
}
