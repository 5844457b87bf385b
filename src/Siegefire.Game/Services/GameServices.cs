using Siegefire.Engine.Core;

namespace Siegefire.Game.Services;

/// <summary>
/// The platform services of one world: analytics, vibration, local clock, network
/// reachability, address opener, the advertising mediation, install attribution and
/// social services and their settings. Each is the desktop's own until something else is
/// set (tests set recording or scripted ones before the scene starts). Lives as long as the world,
/// so it outlives scene loads; at shut-down the analytics buffer is flushed.
/// </summary>
public sealed class GameServices : WorldModule
{
    private AnalyticsReporter? analytics;
    private IVibrationBackend? vibration;
    private ILocalClock? clock;
    private INetworkReachability? reachability;
    private IAddressOpener? addressOpener;
    private ServiceSettings? settings;
    private IAdMediation? ads;
    private IInstallAttribution? attribution;
    private ISocialService? social;

    public AnalyticsReporter Analytics
    {
        get => analytics ??= JsonLinesAnalyticsReporter.ForDataFolder(World.DataFolderPath, World.Log);
        set => analytics = value ?? throw new ArgumentNullException(nameof(value), "the analytics reporter cannot be none");
    }

    public IVibrationBackend Vibration
    {
        get => vibration ??= CameraShakeVibration.Of(World);
        set => vibration = value ?? throw new ArgumentNullException(nameof(value), "the vibration backend cannot be none");
    }

    public ILocalClock Clock
    {
        get => clock ??= new SystemLocalClock();
        set => clock = value ?? throw new ArgumentNullException(nameof(value), "the local clock cannot be none");
    }

    public INetworkReachability Reachability
    {
        get => reachability ??= new SystemNetworkReachability();
        set => reachability = value ?? throw new ArgumentNullException(nameof(value), "the network reachability cannot be none");
    }

    public IAddressOpener AddressOpener
    {
        get => addressOpener ??= new SystemAddressOpener(World.Log);
        set => addressOpener = value ?? throw new ArgumentNullException(nameof(value), "the address opener cannot be none");
    }

    /// <summary>The build settings of the services: read from the file beside the game unless set.</summary>
    public ServiceSettings Settings
    {
        get => settings ??= LoadDefaultSettings();
        set => settings = value ?? throw new ArgumentNullException(nameof(value), "the service settings cannot be none");
    }

    /// <summary>The advertising mediation: simulated in the game on the desktop.</summary>
    public IAdMediation Ads
    {
        get => ads ??= World.GetModule<SimulatedAdMediation>() ?? World.AddModule(new SimulatedAdMediation(Settings.ConsentRequired));
        set => ads = value ?? throw new ArgumentNullException(nameof(value), "the advertising mediation cannot be none");
    }

    public IInstallAttribution Attribution
    {
        get => attribution ??= new LoggedInstallAttribution(World.Log);
        set => attribution = value ?? throw new ArgumentNullException(nameof(value), "the install attribution cannot be none");
    }

    public ISocialService Social
    {
        get => social ??= new LoggedSocialService(World.Log);
        set => social = value ?? throw new ArgumentNullException(nameof(value), "the social service cannot be none");
    }

    /// <summary>The content's house advertisements, which the desktop's simulated advertising shows; none until the content sets them.</summary>
    public IHouseAdScreens? HouseAds { get; set; }

    public static GameServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetModule<GameServices>() ?? world.AddModule(new GameServices());
    }

    public override void Shutdown() => analytics?.Flush();

    private ServiceSettings LoadDefaultSettings()
    {
        var loaded = ServiceSettings.Load(ServiceSettings.DefaultPath, out string? problem);
        if (problem != null)
        {
            World.Log.Warning($"{problem}; advertisements are off and no address is opened");
        }

        return loaded;
    }
}
