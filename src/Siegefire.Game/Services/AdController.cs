using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Services;

/// <summary>
/// The game's one gateway to advertising, created with the loading scene and kept for the
/// whole run. It starts the mediation service, asks for consent where that applies (the
/// consent window holds the loading bar), keeps one interstitial and one rewarded
/// advertisement loaded (failed loads are retried after 2, 4, 8 ... 64 seconds of game
/// time), offers an interstitial when a level restarts (not within 20 seconds of the last
/// one or of a reward), shows a rewarded advertisement for coins on request, reports every
/// offer, start and end, and starts the install attribution once advertising may begin.
/// A show pauses the game; the callbacks of that show give back the time scale the game
/// had before it (so a shop that had paused the game stays paused), and leave the time
/// scale alone when no show of theirs paused it.
/// </summary>
public sealed class AdController : Script
{
    public const float MaximumRetryExponent = 6;

    public IntRef coinsForRewarded = new(100);
    public SharedBool? IsRewardedAdAvailable;
    public GDPR_Spawner? GDPR_Spawner;
    public EventChannel? acceptedGDPR;
    public StringEventChannel? OnWatchAdForCoinsButtonClicked;
    public AnalyticsReporter? analytics;

    /// <summary>The install-attribution identifiers; the service settings fill them when left empty.</summary>
    public string app_id = "";
    public string dev_key = "";

    private readonly float cooldownTime = 20f;
    private float cooldownTill;
    private string rewardedAdUntId = "";
    private string interstitialAdUnit = "";
    private Action? reward;
    private int interstitialAttempts;
    private string cachedPlacement = "";
    private int rewardedAttempts;

    private IAdMediation? sdk;
    private bool duplicate;
    private bool listening;
    private bool showing;
    private float scaleBeforeShow = 1f;

    /// <summary>Interstitials are offered from this saved level index on (the second level).</summary>
    public int FirstLevelToShowInterstitial => 1;

    public float CooldownTill => cooldownTill;

    public int InterstitialAttempts => interstitialAttempts;

    public int RewardedAttempts => rewardedAttempts;

    /// <summary>The delay before the next load after this many failures in a row: 2, 4, 8, 16, 32, then 64 seconds.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(MaximumRetryExponent, Math.Max(1, failures)));

    /// <summary>Offers an interstitial, outside the cooldown; shows it when one is ready.</summary>
    public void ShowInterstitial()
    {
        if (Time.GameTime <= cooldownTill || sdk == null)
        {
            return;
        }

        bool ready = sdk.IsInterstitialReady(interstitialAdUnit);
        var parameters = ShopReports.AdParameters(AnalyticsEvents.InterstitialType, AnalyticsEvents.ReplayPlacement, ready ? AnalyticsEvents.Success : AnalyticsEvents.NotAvailable, Connected);
        Report(AnalyticsEvents.VideoAdsAvailable, parameters);
        if (!ready)
        {
            return;
        }

        BeginShow();
        sdk.ShowInterstitial(interstitialAdUnit);
        if (showing)
        {
            Time.TimeScale = 0f;
        }

        Report(AnalyticsEvents.VideoAdsStarted, parameters.Replace(AnalyticsEvents.Result, AnalyticsEvents.Start));
    }

    /// <summary>A rewarded advertisement whose reward is <see cref="coinsForRewarded"/> coins.</summary>
    public void ShowRewardForCoins(string placement)
    {
        reward = GiveCoinsForRewarded;
        ShowRewarded(placement);
    }

    public void ShowRewarded(string placement)
    {
        cachedPlacement = placement ?? "";
        if (sdk == null)
        {
            return;
        }

        bool ready = sdk.IsRewardedReady(rewardedAdUntId);
        var parameters = RewardedParameters(ready ? AnalyticsEvents.Success : AnalyticsEvents.NotAvailable);
        Report(AnalyticsEvents.VideoAdsAvailable, parameters);
        if (!ready)
        {
            return;
        }

        BeginShow();
        Time.TimeScale = 0f;
        sdk.ShowRewarded(rewardedAdUntId);
        Report(AnalyticsEvents.VideoAdsStarted, parameters.Replace(AnalyticsEvents.Result, AnalyticsEvents.Start));
    }

    public void GiveCoinsForRewarded() => SaveController.Coins += coinsForRewarded.Value;

    public void CheckIfRewardedAdIsAvailable()
    {
        if (IsRewardedAdAvailable != null)
        {
            IsRewardedAdAvailable.Value = sdk != null && sdk.IsRewardedReady(rewardedAdUntId);
        }
    }

    /// <summary>The player accepted in the consent window: the loading bar goes on and advertising starts.</summary>
    public void AcceptedCustomGDPR()
    {
        var loading = FindObjectOfType<Loading>();
        if (loading == null || SaveController.HasUserConsent)
        {
            return;
        }

        loading.allowLoading = true;
        SaveController.HasUserConsent = true;
        sdk?.SetHasUserConsent(true);
        LoadAdsAndInitAttribution();
    }

    public void DisplayGDPR()
    {
        var loading = FindObjectOfType<Loading>();
        if (loading != null)
        {
            loading.allowLoading = false;
        }

        GDPR_Spawner?.Spawn();
    }

    public void LoadAdsAndInitAttribution()
    {
        LoadInterstitial();
        LoadRewardedAd();
        Invoke(nameof(InitAttribution), 1f);
    }

    public void InitAttribution()
    {
        var attribution = GameServices.Of(World).Attribution;
        attribution.Init(dev_key, app_id);
        attribution.Start();
    }

    public void LoadInterstitial() => sdk?.LoadInterstitial(interstitialAdUnit);

    public void LoadRewardedAd() => sdk?.LoadRewarded(rewardedAdUntId);

    public void InitializeInterstitialAds()
    {
        var callbacks = sdk!.Interstitial;
        callbacks.Loaded += OnInterstitialLoaded;
        callbacks.LoadFailed += OnInterstitialLoadFailed;
        callbacks.DisplayFailed += OnInterstitialDisplayFailed;
        callbacks.Hidden += OnInterstitialHidden;
    }

    public void InitializeRewardedAds()
    {
        var callbacks = sdk!.Rewarded;
        callbacks.Loaded += OnRewardedLoaded;
        callbacks.LoadFailed += OnRewardedLoadFailed;
        callbacks.DisplayFailed += OnRewardedDisplayFailed;
        callbacks.Displayed += OnRewardedDisplayed;
        callbacks.Clicked += OnRewardedClicked;
        callbacks.Hidden += OnRewardedHidden;
        callbacks.ReceivedReward += OnRewardedReceivedReward;
    }

    protected override void OnCreated()
    {
        // One controller for the whole run: a second loading scene brings no second one.
        if (World.FindObjectsOfType<AdController>(includeInactive: true).Any(other => other != this))
        {
            duplicate = true;
            Destroy(SceneObject);
            return;
        }

        Time.TimeScale = 1f;
        GameServices.Of(World).Social.Init();
    }

    protected override void OnStart()
    {
        if (duplicate)
        {
            return;
        }

        Time.TimeScale = 1f;
        World.KeepAcrossSceneLoads(SceneObject);
        var services = GameServices.Of(World);
        analytics = services.Analytics;
        var settings = services.Settings;
        interstitialAdUnit = settings.InterstitialAdUnit;
        rewardedAdUntId = settings.RewardedAdUnit;
        if (dev_key.Length == 0)
        {
            dev_key = settings.AttributionDevKey;
        }

        if (app_id.Length == 0)
        {
            app_id = settings.AttributionAppId;
        }

        acceptedGDPR?.AddListener(AcceptedCustomGDPR);
        sdk = services.Ads;
        sdk.SdkInitialized += OnSdkInitialized;
        listening = true;
        sdk.SetSdkKey(settings.MediationKey);
        sdk.Initialize();
        OnWatchAdForCoinsButtonClicked?.AddListener(ShowRewardForCoins);
    }

    protected override void OnDestroyed()
    {
        acceptedGDPR?.RemoveListener(AcceptedCustomGDPR);
        OnWatchAdForCoinsButtonClicked?.RemoveListener(ShowRewardForCoins);
        if (sdk == null || !listening)
        {
            return;
        }

        sdk.SdkInitialized -= OnSdkInitialized;
        var interstitial = sdk.Interstitial;
        interstitial.Loaded -= OnInterstitialLoaded;
        interstitial.LoadFailed -= OnInterstitialLoadFailed;
        interstitial.DisplayFailed -= OnInterstitialDisplayFailed;
        interstitial.Hidden -= OnInterstitialHidden;
        var rewarded = sdk.Rewarded;
        rewarded.Loaded -= OnRewardedLoaded;
        rewarded.LoadFailed -= OnRewardedLoadFailed;
        rewarded.DisplayFailed -= OnRewardedDisplayFailed;
        rewarded.Displayed -= OnRewardedDisplayed;
        rewarded.Clicked -= OnRewardedClicked;
        rewarded.Hidden -= OnRewardedHidden;
        rewarded.ReceivedReward -= OnRewardedReceivedReward;
    }

    private bool Connected => GameServices.Of(World).Reachability.IsInternetReachable;

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
        if (configuration.ConsentDialogApplies && !SaveController.HasUserConsent)
        {
            DisplayGDPR();
        }
        else
        {
            LoadAdsAndInitAttribution();
        }
    }

    private void OnInterstitialLoaded(string adUnit)
    {
        interstitialAttempts = 0;
        ResumeGame();
    }

    private void OnInterstitialLoadFailed(string adUnit)
    {
        interstitialAttempts++;
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialAttempts));
        ResumeGame();
    }

    private void OnInterstitialDisplayFailed(string adUnit)
    {
        EndShow();
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string adUnit)
    {
        cooldownTill = Time.GameTime + cooldownTime;
        var parameters = ShopReports.AdParameters(AnalyticsEvents.InterstitialType, AnalyticsEvents.ReplayPlacement, AnalyticsEvents.Watched, Connected).Append(LevelBlock());
        EndShow();
        Report(AnalyticsEvents.VideoAdsWatch, parameters);
        LoadInterstitial();
    }

    private void OnRewardedLoaded(string adUnit) => rewardedAttempts = 0;

    private void OnRewardedLoadFailed(string adUnit)
    {
        rewardedAttempts++;
        Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedAttempts));
        ResumeGame();
    }

    private void OnRewardedDisplayFailed(string adUnit)
    {
        reward = null;
        EndShow();
        LoadRewardedAd();
    }

    private void OnRewardedDisplayed(string adUnit)
    {
        ResumeGame();
        Log.Info("OnRewardedAdDisplayedEvent");
    }

    private void OnRewardedClicked(string adUnit)
    {
        ResumeGame();
        Log.Info("OnRewardedAdClickedEvent");
    }

    private void OnRewardedReceivedReward(string adUnit, string label, int amount)
    {
        Log.Info("OnRewardedAdReceivedRewardEvent");

        // One show pays once, however often the service calls back.
        var pay = reward;
        reward = null;
        pay?.Invoke();
        cooldownTill = Time.GameTime + cooldownTime;
        Log.Info("OnRewardedAdDisplayedEvent rr");
        var parameters = RewardedParameters(AnalyticsEvents.Watched);
        ResumeGame();
        Report(AnalyticsEvents.VideoAdsWatch, parameters);
    }

    private void OnRewardedHidden(string adUnit)
    {
        Log.Info("OnRewardedAdDismissedEvent");
        reward = null;
        var parameters = RewardedParameters(AnalyticsEvents.Canceled);
        EndShow();
        Report(AnalyticsEvents.VideoAdsWatch, parameters);
        LoadRewardedAd();
    }

    private AnalyticsParameters RewardedParameters(string result) =>
        ShopReports.AdParameters(AnalyticsEvents.RewardedType, cachedPlacement, result, Connected).Append(LevelBlock());

    private static AnalyticsParameters LevelBlock() =>
        LevelController.instance is { } levels ? LevelReports.LevelBlock(levels) : new AnalyticsParameters();

    private void BeginShow()
    {
        if (!showing)
        {
            scaleBeforeShow = Time.TimeScale;
        }

        showing = true;
    }

    /// <summary>Gives back the time scale from before the show that paused the game; nothing when no show did.</summary>
    private void ResumeGame()
    {
        if (showing)
        {
            Time.TimeScale = scaleBeforeShow;
        }
    }

    private void EndShow()
    {
        ResumeGame();
        showing = false;
    }

    private void Report(string eventName, AnalyticsParameters parameters) => analytics?.ReportEvent(eventName, parameters);
}
