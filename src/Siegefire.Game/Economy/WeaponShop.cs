using System.Collections;
using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Economy;

/// <summary>
/// The weapon shop screen: a tile for every weapon of the game, the unlock button and the
/// button that offers coins for an advertisement. Both buttons go once every weapon is
/// owned. Opening it reports the coin balance; the screens pause the game while it is open.
/// </summary>
public class WeaponShopUI : ScreenUI
{
    public RectTransform? weaponItemsHolder;
    public Button? randomUnlock;
    public Button? watchAdGetCoins;
    public ShopItem? shopItemTemplate;
    public SharedObjectList? WeaponConfigsList;

    private readonly List<ShopItem> items = [];
    private bool filled;

    public IReadOnlyList<ShopItem> Items => items;

    public override void Show()
    {
        base.Show();
        FillGrid();
        ShopReports.OpenWeaponShop(GameServices.Of(World).Analytics, SaveController.Coins);
    }

    protected override void OnStart() => FillGrid();

    protected override void OnUpdate()
    {
        bool anyLocked = Configs().Any(c => !c.IsPurchased);
        randomUnlock?.SceneObject.SetActive(anyLocked);
        watchAdGetCoins?.SceneObject.SetActive(anyLocked);
        if (!anyLocked && randomUnlock?.SceneObject.GetComponent<RandomUnlockButton>()?.notEnoughCoins is { } shortOfCoins)
        {
            // Nothing is left to buy, so no coins are short.
            shortOfCoins.SetActive(false);
        }
    }

    private void FillGrid()
    {
        if (filled)
        {
            return;
        }

        filled = true;
        if (shopItemTemplate == null || weaponItemsHolder == null)
        {
            Log.Error($"{this}: the tile template or the grid is not set; the shop shows no weapons");
            return;
        }

        foreach (var config in Configs())
        {
            var item = World.Instantiate(shopItemTemplate, weaponItemsHolder.Transform);
            item.Init(config);
            items.Add(item);
        }
    }

    private IEnumerable<WeaponConfig> Configs() => WeaponConfigsList?.OfType<WeaponConfig>() ?? [];
}

/// <summary>One weapon's tile in the weapon shop: its icon, name and frame once owned, a lock before, a mark while in hand.</summary>
public class ShopItem : Script
{
    public static readonly Vector4 LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? targetImage;
    public Image? icon;
    public Image? outline;
    public Image? lockIcon;

    /// <summary>The weapon's name, shown once it is owned.</summary>
    public Text? title;

    /// <summary>Shown while the weapon is the one in the player's hands.</summary>
    public SceneObject? selectedMark;

    private WeaponConfig? config;

    public WeaponConfig? Config => config;

    public void Init(WeaponConfig weapon)
    {
        config = weapon;
        if (icon != null)
        {
            icon.Sprite = weapon.icon;
        }

        if (title != null)
        {
            title.Content = weapon.Title;
        }

        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (config == null)
        {
            return;
        }

        bool owned = config.IsPurchased;
        SetShown(icon, owned);
        SetShown(outline, owned);
        SetShown(lockIcon, !owned);
        if (title != null)
        {
            title.Enabled = owned;
        }

        if (targetImage != null)
        {
            targetImage.Color = owned ? UiColor.White : LockedTint;
        }

        selectedMark?.SetActive(owned && config.IsSelected.Value);
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (image != null)
        {
            image.Enabled = shown;
        }
    }
}

/// <summary>
/// The unlock button: shows the price of the next unlock (the first weapon bought costs
/// its own price, every later one the regular price), is grey and inert while the coins
/// are short (and says so), and raises its channel with the price when clicked. A second
/// click within <see cref="RepeatClickSeconds"/> of real time is taken for the same click.
/// </summary>
public class RandomUnlockButton : Script
{
    public const float RepeatClickSeconds = 0.4f;

    public IntRef firstRandomUnlockPrice = new(100);
    public IntRef randomUnlockPrice = new(300);
    public SharedObjectList? WeaponConfigsList;
    public IntEventChannel? OnRandomPurchaseButtonClicked;
    public Text? price;

    /// <summary>Shown while the balance is below the price.</summary>
    public SceneObject? notEnoughCoins;

    private Button? button;
    private ButtonTint? tint;
    private PulseAnimation? hoverAnimation;
    private AudioSource? buttonSound;
    private double lastClickAt = double.NegativeInfinity;

    /// <summary>The price of the next unlock: the regular one once the player has bought any weapon.</summary>
    public int GetPrice()
    {
        bool boughtAny = (WeaponConfigsList?.OfType<WeaponConfig>() ?? []).Any(c => c.IsPurchased && !c.AlwaysPurchased);
        return boughtAny ? randomUnlockPrice.Value : firstRandomUnlockPrice.Value;
    }

    public void OnClick()
    {
        if (Time.RealTime - lastClickAt < RepeatClickSeconds)
        {
            return;
        }

        lastClickAt = Time.RealTime;
        buttonSound?.Play();
        OnRandomPurchaseButtonClicked?.Raise(GetPrice());
    }

    protected override void OnStart()
    {
        button = GetComponent<Button>() ?? throw new InvalidOperationException($"{this} needs a Button on its own object");
        tint = ButtonTint.Of(button);
        hoverAnimation = GetComponent<PulseAnimation>();
        buttonSound = GetComponent<AudioSource>();
        button.OnClick.AddListener(OnClick);
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (button == null)
        {
            return;
        }

        int cost = GetPrice();
        bool affordable = SaveController.Coins >= cost;
        tint?.Apply(affordable);
        button.Interactable = affordable;
        if (hoverAnimation != null)
        {
            hoverAnimation.Enabled = affordable;
        }

        if (buttonSound != null)
        {
            buttonSound.Enabled = affordable;
        }

        notEnoughCoins?.SetActive(!affordable);
        if (price != null)
        {
            price.Content = cost.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// Unlocks the next weapon for coins. The choice is not the player's: it is always the
/// first weapon of the list that is not owned yet. A request without enough coins, or with
/// nothing left to unlock, is refused with an error in the log and changes nothing.
/// </summary>
public class RandomWeaponPurchaser : Script
{
    public const string NotEnoughCoinsMessage = "Tried to purchase weapon without enough coins. You should check the amount of available coins before trying to purchase a weapon.";
    public const string NothingLeftMessage = "Did not purchase random weapon because all weapons in the collection are already purchased. You should have checked it before the purchse attempt.";

    public SharedObjectList? WeaponConfigsList;

    /// <summary>Unlocks one weapon and charges the cost; answers the weapon, or none when refused.</summary>
    public WeaponConfig? PurchasePseudoRandom(int cost)
    {
        if (SaveController.Coins < cost)
        {
            Log.Error(NotEnoughCoinsMessage);
            return null;
        }

        var next = (WeaponConfigsList?.OfType<WeaponConfig>() ?? []).FirstOrDefault(c => !c.IsPurchased);
        if (next == null)
        {
            Log.Error(NothingLeftMessage);
            return null;
        }

        next.IsPurchased = true;
        SaveController.Coins -= cost;
        ShopReports.PurchaseWeapon(GameServices.Of(World).Analytics, next.WeaponName, cost);
        return next;
    }
}

/// <summary>
/// The button that opens the weapon shop: its badge pulses until the shop has been opened
/// once (saved), and is hidden from the next time the button shows.
/// </summary>
public class OpenShopButton : Script
{
    public Transform? notification;

    private Routine? pulsing;

    protected override void OnStart()
    {
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"{this} needs a Button on its own object");
        button.OnClick.AddListener(() => SaveController.HasVisitedShopForTheFirstTime = true);
    }

    protected override void OnEnabled()
    {
        if (notification == null || !SaveController.IsOpen)
        {
            return;
        }

        if (!SaveController.HasVisitedShopForTheFirstTime)
        {
            pulsing = StartRoutine(Pulse());
        }
        else
        {
            notification.LocalScale = Vector3.Zero;
        }
    }

    protected override void OnDisabled()
    {
        StopRoutine(pulsing);
        pulsing = null;
    }

    /// <summary>The badge's size now: |sin(2 t)| of game time, between 0.1 and 1.</summary>
    public static float PulseScale(float gameTime) => Math.Clamp(MathF.Abs(MathF.Sin(2f * gameTime)), 0.1f, 1f);

    private IEnumerator Pulse()
    {
        while (true)
        {
            notification!.LocalScale = Vector3.One * PulseScale(Time.GameTime);
            yield return null;
        }
    }
}
