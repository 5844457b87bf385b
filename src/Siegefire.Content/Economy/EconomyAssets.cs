using Siegefire.Engine.Assets;

namespace Siegefire.Content.Economy;

/// <summary>
/// The assets of the shops and of advertising that outlive scenes: the request channel of
/// rewarded advertisements (the ammo shop and the weapon shop raise it, the ad controller
/// hears it), the availability check and its answer, the consent channel, the weapon shop's
/// open, close and unlock channels, and the prices.
/// </summary>
public sealed class EconomyAssets
{
    public const int CoinsForRewarded = 100;
    public const int FirstUnlockPrice = 150;
    public const int UnlockPrice = 400;

    public StringEventChannel OnWatchAdForCoinsButtonClicked { get; } = new("OnWatchAdForCoinsButtonClicked");

    public EventChannel RequestRewaredAdAvailability { get; } = new("RequestRewaredAdAvailability");

    public SharedBool IsRewardedAdAvailable { get; } = new("IsRewardedAdAvailable");

    public EventChannel AcceptedGDPR { get; } = new("acceptedGDPR");

    public EventChannel OnOpenShopButtonClicked { get; } = new("OnOpenShopButtonClicked");

    public EventChannel OnCloseShopButtonClicked { get; } = new("OnCloseShopButtonClicked");

    public IntEventChannel OnRandomPurchaseButtonClicked { get; } = new("OnRandomPurchaseButtonClicked");

    public SharedInt CoinsForRewardedAd { get; } = new("coinsForRewarded", CoinsForRewarded);

    public SharedInt FirstRandomUnlockPrice { get; } = new("firstRandomUnlockPrice", FirstUnlockPrice);

    public SharedInt RandomUnlockPrice { get; } = new("randomUnlockPrice", UnlockPrice);

    /// <summary>The placement of the weapon shop's watch-advertisement button.</summary>
    public const string WeaponShopPlacement = "weapon_shop_get_coins";
}
