namespace Siegefire.Game.Services;

public enum AdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// A mediation service that does what the test says: initialisation answers at once with
/// the consent verdict set beforehand; loads succeed at once unless failures are queued or
/// loads are held; a shown advertisement stays up until the test closes it early or
/// completes it, or fails to show when told to. Every request is recorded.
/// </summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    private readonly Dictionary<AdKind, Queue<bool>> loadOutcomes = new() { [AdKind.Interstitial] = new(), [AdKind.Rewarded] = new() };
    private readonly Dictionary<AdKind, bool> ready = new() { [AdKind.Interstitial] = false, [AdKind.Rewarded] = false };
    private readonly Dictionary<AdKind, string> pendingLoads = [];
    private readonly Dictionary<AdKind, bool> failNextShow = new() { [AdKind.Interstitial] = false, [AdKind.Rewarded] = false };
    private string showingUnit = "";

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public AdCallbacks Interstitial { get; } = new();

    public AdCallbacks Rewarded { get; } = new();

    /// <summary>What initialisation will answer.</summary>
    public bool ConsentDialogApplies { get; set; }

    /// <summary>When set, loads wait for <see cref="FinishLoad"/> instead of answering at once.</summary>
    public bool HoldLoads { get; set; }

    /// <summary>Stamps each recorded load (for example with the game time).</summary>
    public Func<float>? Clock { get; set; }

    public string? SdkKey { get; private set; }

    public int InitializeCount { get; private set; }

    public List<bool> ConsentCalls { get; } = [];

    public List<(AdKind Kind, string AdUnit, float At)> Loads { get; } = [];

    public List<(AdKind Kind, string AdUnit)> Shows { get; } = [];

    /// <summary>The kind of advertisement on screen now, or none.</summary>
    public AdKind? Showing { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key;

    public void Initialize()
    {
        InitializeCount++;
        SdkInitialized?.Invoke(new AdSdkConfiguration(ConsentDialogApplies));
    }

    public void SetHasUserConsent(bool consent) => ConsentCalls.Add(consent);

    public void LoadInterstitial(string adUnit) => Load(AdKind.Interstitial, adUnit);

    public void LoadRewarded(string adUnit) => Load(AdKind.Rewarded, adUnit);

    public bool IsInterstitialReady(string adUnit) => ready[AdKind.Interstitial];

    public bool IsRewardedReady(string adUnit) => ready[AdKind.Rewarded];

    public void ShowInterstitial(string adUnit) => Show(AdKind.Interstitial, adUnit);

    public void ShowRewarded(string adUnit) => Show(AdKind.Rewarded, adUnit);

    /// <summary>The next <paramref name="count"/> loads of that kind fail.</summary>
    public void FailLoads(AdKind kind, int count)
    {
        for (int i = 0; i < count; i++)
        {
            loadOutcomes[kind].Enqueue(false);
        }
    }

    /// <summary>The next show of that kind fails to display.</summary>
    public void FailNextShow(AdKind kind) => failNextShow[kind] = true;

    /// <summary>Answers a held load.</summary>
    public void FinishLoad(AdKind kind, bool success)
    {
        if (pendingLoads.Remove(kind, out string? unit))
        {
            Answer(kind, unit, success);
        }
    }

    public bool IsLoadPending(AdKind kind) => pendingLoads.ContainsKey(kind);

    /// <summary>The advertisement on screen is closed before its end: no reward.</summary>
    public void CloseEarly()
    {
        var kind = Showing ?? throw new InvalidOperationException("no advertisement is showing");
        Showing = null;
        CallbacksOf(kind).RaiseHidden(showingUnit);
    }

    /// <summary>The advertisement on screen runs to its end (a rewarded one grants its reward), then closes.</summary>
    public void Complete()
    {
        var kind = Showing ?? throw new InvalidOperationException("no advertisement is showing");
        if (kind == AdKind.Rewarded)
        {
            Rewarded.RaiseReceivedReward(showingUnit, "coins", 1);
        }

        Showing = null;
        CallbacksOf(kind).RaiseHidden(showingUnit);
    }

    /// <summary>Clicks the advertisement on screen.</summary>
    public void Click()
    {
        var kind = Showing ?? throw new InvalidOperationException("no advertisement is showing");
        CallbacksOf(kind).RaiseClicked(showingUnit);
    }

    private void Load(AdKind kind, string adUnit)
    {
        Loads.Add((kind, adUnit, Clock?.Invoke() ?? 0f));
        if (HoldLoads)
        {
            pendingLoads[kind] = adUnit;
            return;
        }

        bool success = loadOutcomes[kind].Count == 0 || loadOutcomes[kind].Dequeue();
        Answer(kind, adUnit, success);
    }

    private void Answer(AdKind kind, string adUnit, bool success)
    {
        ready[kind] = success;
        if (success)
        {
            CallbacksOf(kind).RaiseLoaded(adUnit);
        }
        else
        {
            CallbacksOf(kind).RaiseLoadFailed(adUnit);
        }
    }

    private void Show(AdKind kind, string adUnit)
    {
        Shows.Add((kind, adUnit));
        if (!ready[kind] || failNextShow[kind] || Showing != null)
        {
            failNextShow[kind] = false;
            CallbacksOf(kind).RaiseDisplayFailed(adUnit);
            return;
        }

        ready[kind] = false;
        Showing = kind;
        showingUnit = adUnit;
        if (kind == AdKind.Rewarded)
        {
            Rewarded.RaiseDisplayed(adUnit);
        }
    }

    private AdCallbacks CallbacksOf(AdKind kind) => kind == AdKind.Interstitial ? Interstitial : Rewarded;
}
