using Siegefire.Content.Economy;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Services;

/// <summary>Settings of the shapes the mediation service issues, made up for tests.</summary>
internal static class TestServiceSettings
{
    public static readonly string Key = "Test_Key-" + new string('k', 77);
    public const string InterstitialUnit = "0123456789abcdef";
    public const string RewardedUnit = "fedcba9876543210";

    public static ServiceSettings Valid(string region = "none") => new()
    {
        MediationKey = Key,
        InterstitialAdUnit = InterstitialUnit,
        RewardedAdUnit = RewardedUnit,
        AttributionDevKey = "devkey-for-tests",
        AttributionAppId = "app-for-tests",
        PrivacyPolicyAndroid = "https://siegefire.example/privacy-android",
        PrivacyPolicyIos = "https://siegefire.example/privacy-ios",
        StorePage = "https://siegefire.example/store",
        ConsentRegion = region,
    };
}

/// <summary>
/// The ad controller with a scripted mediation service, recording analytics, attribution
/// and social services, a manual local clock and a recording address opener: either in
/// the real game (loading scene, then game scene) or alone in a bare scene, for the long
/// waits of the load retries.
/// </summary>
public sealed class AdFixture : IDisposable
{
    private readonly HeadlessHost? bareHost;
    private readonly InMemoryPreferences? bareStore;
    private readonly RecordingAnalyticsReporter bareAnalytics = new();

    private AdFixture(bool bare, string region)
    {
        if (bare)
        {
            bareHost = new HeadlessHost { FrameTime = 0.05f };
            bareStore = new InMemoryPreferences();
            SaveController.Open(bareStore, bareHost.World.Log);
            Economy = new EconomyAssets();
            bareHost.RegisterScene("ads", scene => AdvertisingContent.BuildAdController(scene, Economy));
        }
        else
        {
            Game = new GameFixture();
            Economy = Game.Content.Economy;
        }

        var services = GameServices.Of(World);
        services.Analytics = Analytics;
        services.Ads = Ads;
        services.Attribution = Attribution;
        services.Social = Social;
        services.Settings = TestServiceSettings.Valid(region);
        services.Clock = Clock;
        services.AddressOpener = Opener;
        services.Reachability = Network;
        Ads.Clock = () => World.Time.GameTime;
    }

    public GameFixture? Game { get; }

    public HeadlessHost Host => bareHost ?? Game!.Host;

    public World World => Host.World;

    public EconomyAssets Economy { get; }

    public ScriptedAdMediation Ads { get; } = new();

    public RecordingAnalyticsReporter Analytics => Game?.Analytics ?? bareAnalytics;

    public RecordingAttribution Attribution { get; } = new();

    public LoggedSocialService Social { get; } = new(null);

    public ManualLocalClock Clock { get; } = new(new DateTime(2026, 6, 1, 12, 0, 0).Ticks);

    public RecordingAddressOpener Opener { get; } = new();

    public FixedNetworkReachability Network { get; } = new(true);

    public AdController Controller => World.FindObjectOfType<AdController>() ?? throw new InvalidOperationException("no ad controller");

    /// <summary>The ad controller alone in a scene, started after the mediation service was told what to do.</summary>
    public static AdFixture Bare(Action<ScriptedAdMediation>? before = null)
    {
        var fixture = new AdFixture(bare: true, "none");
        before?.Invoke(fixture.Ads);
        fixture.Host.LoadScene(0);
        fixture.Host.Step();
        return fixture;
    }

    /// <summary>The real game, not yet started; <see cref="StartFromLoading"/> opens it.</summary>
    public static AdFixture InGame(bool consentDialog = false)
    {
        var fixture = new AdFixture(bare: false, consentDialog ? "eu" : "none");
        fixture.Ads.ConsentDialogApplies = consentDialog;
        return fixture;
    }

    /// <summary>Opens the loading scene and steps until the game scene has started.</summary>
    public AdFixture StartFromLoading()
    {
        Host.LoadScene(0);
        Assert.True(Host.StepUntil(() => World.ActiveSceneIndex == GameScene.BuildIndex && World.FindObjectOfType<Controller>() != null, 5f), "the game scene did not open");
        Host.Step();
        return this;
    }

    /// <summary>The advertisement events so far, as "event/ad type/result".</summary>
    public IReadOnlyList<string> AdReports() =>
        [.. Analytics.Events
            .Where(e => e.Name.StartsWith("video_ads_", StringComparison.Ordinal))
            .Select(e => $"{e.Name}/{e.Parameters["ad_type"]}/{e.Parameters["result"]}")];

    public void Dispose()
    {
        if (Game != null)
        {
            Game.Dispose();
            return;
        }

        bareHost!.Dispose();
        SaveController.Close();
    }
}

/// <summary>Remembers the attribution calls.</summary>
public sealed class RecordingAttribution : IInstallAttribution
{
    public List<string> Calls { get; } = [];

    public void Init(string devKey, string appId) => Calls.Add($"init {devKey} {appId}");

    public void Start() => Calls.Add("start");
}
