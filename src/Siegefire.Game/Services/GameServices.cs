using Siegefire.Engine.Core;

namespace Siegefire.Game.Services;

/// <summary>
/// The platform services of one world: analytics, vibration, local clock, network
/// reachability and address opener. Each is the desktop's own until something else is
/// set (tests set recording ones before the scene starts). Lives as long as the world,
/// so it outlives scene loads; at shut-down the analytics buffer is flushed.
/// </summary>
public sealed class GameServices : WorldModule
{
    private AnalyticsReporter? analytics;
    private IVibrationBackend? vibration;
    private ILocalClock? clock;
    private INetworkReachability? reachability;
    private IAddressOpener? addressOpener;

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

    public static GameServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetModule<GameServices>() ?? world.AddModule(new GameServices());
    }

    public override void Shutdown() => analytics?.Flush();
}
