namespace Siegefire.Game.Services;

/// <summary>What the mediation service answers once it is initialised.</summary>
public sealed record AdSdkConfiguration(bool ConsentDialogApplies);

/// <summary>
/// The callbacks of one kind of advertisement. The service raises them on the game's
/// main thread, each with the ad unit identifier; the game subscribes to the ones it needs.
/// </summary>
public sealed class AdCallbacks
{
    public event Action<string>? Loaded;

    public event Action<string>? LoadFailed;

    public event Action<string>? DisplayFailed;

    public event Action<string>? Displayed;

    public event Action<string>? Clicked;

    public event Action<string>? Hidden;

    /// <summary>A rewarded advertisement was watched far enough: the ad unit, the reward's label and amount.</summary>
    public event Action<string, string, int>? ReceivedReward;

    public void RaiseLoaded(string adUnit) => Loaded?.Invoke(adUnit);

    public void RaiseLoadFailed(string adUnit) => LoadFailed?.Invoke(adUnit);

    public void RaiseDisplayFailed(string adUnit) => DisplayFailed?.Invoke(adUnit);

    public void RaiseDisplayed(string adUnit) => Displayed?.Invoke(adUnit);

    public void RaiseClicked(string adUnit) => Clicked?.Invoke(adUnit);

    public void RaiseHidden(string adUnit) => Hidden?.Invoke(adUnit);

    public void RaiseReceivedReward(string adUnit, string label, int amount) => ReceivedReward?.Invoke(adUnit, label, amount);
}

/// <summary>
/// The advertising mediation service: a key, an initialisation that tells whether a
/// consent dialog applies, the user's consent, and for interstitial and rewarded
/// advertisements loading, readiness and showing, with their callbacks. Loading and
/// showing are asynchronous: each ends with a callback on the main thread.
/// </summary>
public interface IAdMediation
{
    /// <summary>Raised once, after <see cref="Initialize"/>.</summary>
    event Action<AdSdkConfiguration>? SdkInitialized;

    AdCallbacks Interstitial { get; }

    AdCallbacks Rewarded { get; }

    void SetSdkKey(string key);

    void Initialize();

    void SetHasUserConsent(bool consent);

    void LoadInterstitial(string adUnit);

    void LoadRewarded(string adUnit);

    bool IsInterstitialReady(string adUnit);

    bool IsRewardedReady(string adUnit);

    void ShowInterstitial(string adUnit);

    void ShowRewarded(string adUnit);
}

/// <summary>The install-attribution service: initialised with its identifiers, then started.</summary>
public interface IInstallAttribution
{
    void Init(string devKey, string appId);

    void Start();
}

/// <summary>The social service: only initialised.</summary>
public interface ISocialService
{
    void Init();
}

/// <summary>The desktop has no attribution service: the calls are logged and do nothing (the identifiers are not).</summary>
public sealed class LoggedInstallAttribution(Siegefire.Engine.Core.Log? log) : IInstallAttribution
{
    public int InitCount { get; private set; }

    public int StartCount { get; private set; }

    public void Init(string devKey, string appId)
    {
        InitCount++;
        log?.Info("Install attribution: initialised (nothing is sent from the desktop)");
    }

    public void Start()
    {
        StartCount++;
        log?.Info("Install attribution: started (nothing is sent from the desktop)");
    }
}

/// <summary>The desktop has no social service: initialising it is logged and does nothing.</summary>
public sealed class LoggedSocialService(Siegefire.Engine.Core.Log? log) : ISocialService
{
    public int InitCount { get; private set; }

    public void Init()
    {
        InitCount++;
        log?.Info("Social service: initialised (nothing is sent from the desktop)");
    }
}
