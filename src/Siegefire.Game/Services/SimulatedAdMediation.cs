using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Services;

/// <summary>
/// The desktop's mediation service, simulated inside the game: nothing reaches the
/// network. Initialisation answers on the next frame, with the consent verdict of the
/// settings; loads succeed after a short delay of real time; an advertisement is a
/// full-window house advertisement for one of the game's own weapons, drawn over
/// everything, with a countdown, then a close button, and for a rewarded one the reward
/// line (the reward is granted when the countdown ends). While it covers the window the
/// game stands still, as a phone's game does behind a full-screen advertisement; the
/// game's own time scale comes back when it closes. A key or an ad unit of the wrong
/// shape is refused, like a real service would, without quoting it.
/// </summary>
public sealed partial class SimulatedAdMediation : WorldModule, IAdMediation
{
    public const float LoadSeconds = 1.5f;
    public const float InterstitialSeconds = 5f;
    public const float RewardedSeconds = 8f;
    public const int CanvasSortOrder = 1000;
    public const string CanvasName = "Advertisement";

    private readonly bool consentRequired;
    private readonly Dictionary<AdKind, double> loadsDueAt = [];
    private readonly Dictionary<AdKind, string> loadUnits = [];
    private readonly HashSet<AdKind> ready = [];
    private string key = "";
    private bool initialiseRequested;
    private bool initialised;
    private int shownCount;
    private AdScreen? screen;

    public SimulatedAdMediation(bool consentRequired)
    {
        this.consentRequired = consentRequired;
    }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public AdCallbacks Interstitial { get; } = new();

    public AdCallbacks Rewarded { get; } = new();

    /// <summary>The advertisement on screen now, or none.</summary>
    public AdKind? Showing => screen?.Kind;

    /// <summary>Seconds left of the countdown of the advertisement on screen (0 once it may be closed).</summary>
    public float SecondsLeft => screen == null ? 0f : MathF.Max(0f, (float)(screen.EndsAt - World.Time.RealTime));

    /// <summary>The close button of the advertisement on screen, shown once the countdown is over.</summary>
    public Button? CloseButton => screen?.Close;

    public void SetSdkKey(string key) => this.key = key ?? "";

    public void Initialize()
    {
        if (!ServiceShapes.IsMediationKey(key))
        {
            World.Log.Warning("Advertisements are off: the mediation key is not 86 letters, digits, '_' or '-'");
            return;
        }

        initialiseRequested = true;
    }

    public void SetHasUserConsent(bool consent) => World.Log.Info($"Advertising consent recorded: {consent}");

    public void LoadInterstitial(string adUnit) => Load(AdKind.Interstitial, adUnit);

    public void LoadRewarded(string adUnit) => Load(AdKind.Rewarded, adUnit);

    public bool IsInterstitialReady(string adUnit) => ready.Contains(AdKind.Interstitial) && screen == null;

    public bool IsRewardedReady(string adUnit) => ready.Contains(AdKind.Rewarded) && screen == null;

    public void ShowInterstitial(string adUnit) => Show(AdKind.Interstitial, adUnit);

    public void ShowRewarded(string adUnit) => Show(AdKind.Rewarded, adUnit);

    public override void BeginFrame()
    {
        // The game behind a full-screen advertisement does not run.
        if (screen != null && World.Time.TimeScale != 0f)
        {
            screen.ResumeTimeScale = World.Time.TimeScale;
            World.Time.TimeScale = 0f;
        }
    }

    public override void Update(float deltaTime)
    {
        if (initialiseRequested && !initialised)
        {
            initialised = true;
            World.Log.Info($"Advertisements: simulated on this desktop (consent {(consentRequired ? "required" : "not required")})");
            SdkInitialized?.Invoke(new AdSdkConfiguration(consentRequired));
        }

        double now = World.Time.RealTime;
        foreach (var kind in loadsDueAt.Where(l => l.Value <= now).Select(l => l.Key).ToArray())
        {
            loadsDueAt.Remove(kind);
            ready.Add(kind);
            Callbacks(kind).RaiseLoaded(loadUnits[kind]);
        }

        screen?.Tick(now);
    }

    public override void Shutdown() => screen = null;

    private void Load(AdKind kind, string adUnit)
    {
        if (!initialised || !ServiceShapes.IsAdUnit(adUnit))
        {
            World.Log.Warning($"Advertisement load refused: {(initialised ? "the ad unit is not 16 lower-case hexadecimal digits" : "the service is not initialised")}");
            Callbacks(kind).RaiseLoadFailed(adUnit ?? "");
            return;
        }

        if (ready.Contains(kind) || loadsDueAt.ContainsKey(kind))
        {
            return;
        }

        loadUnits[kind] = adUnit;
        loadsDueAt[kind] = World.Time.RealTime + LoadSeconds;
    }

    private void Show(AdKind kind, string adUnit)
    {
        if (!ready.Contains(kind) || screen != null || adUnit != loadUnits.GetValueOrDefault(kind))
        {
            Callbacks(kind).RaiseDisplayFailed(adUnit ?? "");
            return;
        }

        ready.Remove(kind);
        var house = HouseAds[shownCount++ % HouseAds.Length];
        float seconds = kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
        screen = new AdScreen(this, kind, adUnit, house, World.Time.RealTime + seconds);
        Callbacks(kind).RaiseDisplayed(adUnit);
    }

    private void Closed(AdScreen closed)
    {
        if (screen != closed)
        {
            return;
        }

        screen = null;
        World.Time.TimeScale = closed.ResumeTimeScale;
        if (closed.Root.Exists())
        {
            World.Destroy(closed.Root);
        }

        Callbacks(closed.Kind).RaiseHidden(closed.AdUnit);
    }

    private AdCallbacks Callbacks(AdKind kind) => kind == AdKind.Interstitial ? Interstitial : Rewarded;
}

/// <summary>The shapes the mediation service issues its identifiers in.</summary>
public static partial class ServiceShapes
{
    public static bool IsMediationKey(string? text) => text != null && MediationKey().IsMatch(text);

    public static bool IsAdUnit(string? text) => text != null && AdUnit().IsMatch(text);

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial System.Text.RegularExpressions.Regex MediationKey();

    [System.Text.RegularExpressions.GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial System.Text.RegularExpressions.Regex AdUnit();
}
