/*
 * Holds the fixed strings that analytics reports are built from, so that senders such as
 * AdController share one spelling, and an enum of level outcomes. Event names, parameter keys and
 * parameter values sit side by side as plain strings, so the compiler cannot catch a mix-up. An
 * advertisement offer, for example, sends the event video_ads_available with the key result set to
 * success or not_available.
 */
namespace Siegefire.Game.Services;

/// <summary>The names of the analytics events and their parameters, exactly as the dashboards know them.</summary>
public static class AnalyticsEvents
{
    public const string LevelStart = "level_start";
    public const string LevelFinish = "level_finish";

    // The level parameter block, in its order.
    public const string LevelNumber = "level_number";
    public const string LevelName = "level_name";
    public const string LevelCount = "level_count";
    public const string LevelLoop = "level_loop";
    public const string LevelRandom = "level_random";
    public const string LevelType = "level_type";
    public const string GameMode = "game_mode";
    public const string LevelDiff = "level_diff";

    // The end of a level.
    public const string Result = "result";
    public const string Time = "time";
    public const string Progress = "progress";
    public const string Continue = "continue";

    // Advertisements.
    public const string VideoAdsAvailable = "video_ads_available";
    public const string VideoAdsStarted = "video_ads_started";
    public const string VideoAdsWatch = "video_ads_watch";
    public const string AdType = "ad_type";
    public const string Placement = "placement";
    public const string Connection = "connection";
    public const string InterstitialType = "interstitial";
    public const string RewardedType = "rewarded";
    public const string ReplayPlacement = "ad_on_replay";
    public const string Success = "success";
    public const string NotAvailable = "not_available";
    /// <summary>
    /// A value for Result, not an event name: it takes the place of success once the show has been
    /// requested.
    /// </summary>
    public const string Start = "start";
    /// <summary>
    /// Sent with video_ads_watch when an interstitial is hidden or a rewarded advertisement grants
    /// its reward.
    /// </summary>
    public const string Watched = "watched";
    public const string Canceled = "canceled";

    // The shops.
    public const string OpenWeaponShop = "open_weapon_shop";
    public const string OutOfAmmo = "out_of_ammo";
    public const string BuyAmmo = "buy_ammo";
    public const string PurchaseWeapon = "purchase_weapon";
    public const string Coins = "coins";
    public const string Weapon = "weapon";
    public const string Cost = "cost";

    public const string NormalLevelType = "normal";
    public const string ClassicGameMode = "classic";
    public const string EasyDifficulty = "easy";
}

/// <summary>How a level report ends; the lower-case names are the finish event's "result".</summary>
public enum LevelStatus
{
    /// <summary>
    /// Being zero, this is also what an unset LevelStatus field holds.
    /// </summary>
    START = 0,
    WIN = 1,
    LOSE = 2,
    LEAVE = 3,
}
