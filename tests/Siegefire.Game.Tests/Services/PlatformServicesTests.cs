/*
 * Checks the small platform services behind the game: opening web addresses, reading the local
 * time, and the set of services a world hands out. The address tests run one list of inputs
 * through an opener that records what it opened, then confirm that the system opener logs its
 * refusal. The last test reads the defaults from a headless world and swaps one of them.
 */
using Siegefire.Engine.Core;
using Siegefire.Game.Services;

namespace Siegefire.Game.Tests.Services;

public sealed class AddressOpenerTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/store?id=1", true)]
    [InlineData("  https://example.org  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? address, bool opened)
    {
        var opener = new RecordingAddressOpener();

        // Null goes in as well: a refused address must give false, not an exception.
        Assert.Equal(opened, opener.Open(address!));
        // The record must agree with the answer, so a refused address leaves the list empty.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void The_system_opener_refuses_other_addresses_with_a_warning_and_starts_nothing()
    {
        using var log = new Log { WriteToStandardError = false, Capture = true };
        var opener = new SystemAddressOpener(log);

        Assert.False(opener.Open("file:///tmp/x; rm -rf /"));
        Assert.True(log.Contains(LogLevel.Warning, "only http and https"));
    }
}

public sealed class ClockAndReachabilityTests
{
    [Fact]
    public void The_system_clock_counts_local_ticks_and_the_manual_one_shows_what_is_set()
    {
        long before = DateTime.Now.Ticks;
        long now = new SystemLocalClock().NowTicks;
        // The range includes both ends, so readings that fall on the same tick still pass.
        Assert.InRange(now, before, DateTime.Now.Ticks);

        var manual = new ManualLocalClock(1000);
        manual.Advance(TimeSpan.FromSeconds(1));
        // One second is 10,000,000 ticks, so the manual clock must read 10,001,000.
        Assert.Equal(1000 + TimeSpan.TicksPerSecond, manual.NowTicks);
    }

    [Fact]
    public void Services_default_to_the_desktop_ones_and_take_replacements()
    {
        using var host = new Siegefire.Engine.Hosting.HeadlessHost();
        var services = GameServices.Of(host.World);

        Assert.IsType<JsonLinesAnalyticsReporter>(services.Analytics);
        Assert.IsType<CameraShakeVibration>(services.Vibration);
        Assert.IsType<SystemLocalClock>(services.Clock);
        Assert.IsType<SystemNetworkReachability>(services.Reachability);
        Assert.IsType<SystemAddressOpener>(services.AddressOpener);
        // Asking again must return the same instance, or a replacement set on it would be lost to
        // the next caller.
        Assert.Same(services, GameServices.Of(host.World));

        services.Reachability = new FixedNetworkReachability(false);
        Assert.False(services.Reachability.IsInternetReachable);
        Assert.Throws<ArgumentNullException>(() => services.Clock = null!);
    }
}
