using Siegefire.Engine.Core;

namespace Siegefire.Game.Services;

/// <summary>
/// The desktop's mediation service, simulated inside the game: nothing reaches the
/// network. Initialisation answers on the next frame, with the consent verdict of the
/// settings; loads succeed after a short delay of real time; an advertisement is a
/// full-window house advertisement for one of the game's own weapons (drawn by the
/// content's <see cref="IHouseAdScreens"/>) over everything, with a countdown, then a
/// close button (or Escape, once the countdown is over), and for a rewarded one the reward line: the reward is granted
/// once, when the countdown ends. Its "play now" offer closes it and follows the offer (the content
/// decides where to): at once after the countdown, or as soon as the countdown ends. While it covers the window the game stands still, as a
/// phone's game does behind a full-screen advertisement; the game's own time scale comes
/// back when it closes. A key or an ad unit of the wrong shape is refused, like a real
/// service would, without quoting it.
/// </summary>
public sealed class SimulatedAdMediation : WorldModule, IAdMediation
{
    public const float LoadSeconds = 1.5f;
    public const float InterstitialSeconds = 5f;
    public const float RewardedSeconds = 8f;

    private readonly bool consentRequired;
    private readonly Dictionary<AdKind, double> loadsDueAt = [];
    private readonly Dictionary<AdKind, string> loadUnits = [];
    private readonly HashSet<AdKind> ready = [];
    private string key = "";
    private bool initialiseRequested;
    private bool initialised;
    private int shownCount;
    private ShownAd? screen;

    public SimulatedAdMediation(bool consentRequired)
    {
        this.consentRequired = consentRequired;
    }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public AdCallbacks Interstitial { get; } = new();

    public AdCallbacks Rewarded { get; } = new();

    /// <summary>The advertisement on screen now, or none.</summary>
    public AdKind? Showing => screen?.Kind;

    /// <summary>The view of the advertisement on screen, or none.</summary>
    public IHouseAdView? View => screen?.View;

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

        if (screen != null)
        {
            Tick(screen, now);
        }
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
        var screens = GameServices.Of(World).HouseAds;
        if (!ready.Contains(kind) || screen != null || adUnit != loadUnits.GetValueOrDefault(kind) || screens == null)
        {
            if (screens == null)
            {
                World.Log.Warning("No house advertisement can be drawn: the content gave none");
            }

            Callbacks(kind).RaiseDisplayFailed(adUnit ?? "");
            return;
        }

        ready.Remove(kind);
        float seconds = kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
        var showing = new ShownAd(kind, adUnit, World.Time.RealTime, World.Time.RealTime + seconds, World.Time.TimeScale);
        showing.View = screens.Create(World, kind, shownCount++, () => CloseIfFinished(showing), () => TakeOffer(showing));
        World.KeepAcrossSceneLoads(showing.View.Root);
        showing.View.Root.AddComponent<HouseAdEscape>().close = () => CloseIfFinished(showing);
        showing.View.CloseButton.SceneObject.SetActive(false);
        screen = showing;
        Tick(showing, World.Time.RealTime);
        Callbacks(kind).RaiseDisplayed(adUnit);
    }

    private void Tick(ShownAd showing, double now)
    {
        double total = Math.Max(0.001, showing.EndsAt - showing.StartedAt);
        float progress = (float)Math.Clamp((now - showing.StartedAt) / total, 0.0, 1.0);
        if (!showing.Finished)
        {
            showing.View!.ShowCountdown((int)Math.Ceiling(Math.Max(0.0, showing.EndsAt - now)), progress);
            if (now >= showing.EndsAt)
            {
                showing.Finished = true;
                showing.View.CloseButton.SceneObject.SetActive(true);
                showing.View.ShowFinished();
                if (showing.Kind == AdKind.Rewarded)
                {
                    Rewarded.RaiseReceivedReward(showing.AdUnit, "coins", 0);
                }

                if (showing.OfferTaken)
                {
                    CloseAndFollowOffer(showing);
                }
            }
        }
    }

    /// <summary>A click on the offer: reported once, followed once the advertisement may close.</summary>
    private void TakeOffer(ShownAd showing)
    {
        if (screen != showing || showing.OfferTaken)
        {
            return;
        }

        Callbacks(showing.Kind).RaiseClicked(showing.AdUnit);
        showing.OfferTaken = true;
        if (showing.Finished)
        {
            CloseAndFollowOffer(showing);
        }
        else
        {
            showing.View!.ShowOfferTaken();
        }
    }

    private void CloseAndFollowOffer(ShownAd showing)
    {
        CloseIfFinished(showing);
        GameServices.Of(World).HouseAds?.FollowOffer(World);
    }

    private void CloseIfFinished(ShownAd closed)
    {
        if (screen != closed || !closed.Finished)
        {
            return;
        }

        screen = null;
        World.Time.TimeScale = closed.ResumeTimeScale;
        if (closed.View!.Root.Exists())
        {
            World.Destroy(closed.View.Root);
        }

        Callbacks(closed.Kind).RaiseHidden(closed.AdUnit);
    }

    private AdCallbacks Callbacks(AdKind kind) => kind == AdKind.Interstitial ? Interstitial : Rewarded;

    /// <summary>Escape on an advertisement: it closes once its countdown is over, and never opens the pause panel under it.</summary>
    public sealed class HouseAdEscape : Script, Siegefire.Game.UI.IClosesOnEscape
    {
        public Action? close;

        public bool IsOpen => true;

        public void CloseOnEscape() => close?.Invoke();
    }

    /// <summary>One advertisement on screen: its timing, its view, and the time scale the game had set.</summary>
    private sealed class ShownAd(AdKind kind, string adUnit, double startedAt, double endsAt, float resumeTimeScale)
    {
        public AdKind Kind { get; } = kind;

        public string AdUnit { get; } = adUnit;

        public double StartedAt { get; } = startedAt;

        public double EndsAt { get; } = endsAt;

        public float ResumeTimeScale { get; set; } = resumeTimeScale;

        public IHouseAdView? View { get; set; }

        public bool Finished { get; set; }

        /// <summary>The offer was clicked during the countdown.</summary>
        public bool OfferTaken { get; set; }
    }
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
