/*
 * Drives the ad controller through AdFixture.Bare, which scripts the mediation service, opens a
 * scene that holds just the controller and steps one frame, so the startup loads are requested
 * before a test body begins. A test then starts a show through an economy event or the controller
 * and ends it with Complete or CloseEarly. Outcomes are read from the recorded analytics, the
 * world's time scale and the coins in SaveController. That save state is static, so the class
 * joins a collection whose tests do not run in parallel.
 */
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Services;

/// <summary>
/// The ad controller alone with a scripted mediation service: loads and their retries,
/// rewarded advertisements for coins and what they report, and what happens to the time
/// scale around a show.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class AdControllerTests
{
    /// <summary>
    /// The names are compared as a sequence, so their order counts. With no game scene there is no
    /// level block after them.
    /// </summary>
    private static readonly string[] AdParameterNames = ["ad_type", "placement", "result", "connection"];

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void Failed_loads_are_retried_after_2_4_8_16_32_64_and_then_64_seconds_and_a_success_starts_over(AdKind kind)
    {
        // The failures must be scripted in this callback, because Bare runs it before the scene
        // load that triggers the first request.
        using var ads = AdFixture.Bare(a => a.FailLoads(kind, 8));
        // The eight waits add up to 254 seconds, and frame rounding adds at most 0.4, so 260
        // reaches the ninth load.
        ads.Host.StepSeconds(260f);

        var times = ads.Ads.Loads.Where(l => l.Kind == kind).Select(l => l.At).ToList();
        Assert.Equal(9, times.Count);
        float[] expected = [2, 4, 8, 16, 32, 64, 64, 64];
        for (int i = 0; i < expected.Length; i++)
        {
            // A retry can fire only on a frame step, so it may come up to one 0.05 second frame
            // late but never early.
            Assert.InRange(times[i + 1] - times[i], expected[i] - 0.001f, expected[i] + 0.051f);
        }

        // The ninth load succeeded: the next failure waits 2 seconds again.
        ads.Ads.FailLoads(kind, 1);
        float failedAt = ads.World.Time.GameTime;
        if (kind == AdKind.Interstitial)
        {
            ads.Controller.LoadInterstitial();
        }
        else
        {
            ads.Controller.LoadRewardedAd();
        }

        ads.Host.StepSeconds(2.1f);
        var last = ads.Ads.Loads.Last(l => l.Kind == kind);
        Assert.InRange(last.At - failedAt, 1.999f, 2.051f);
        // Nine loads from the first run, the failed one just requested and its retry make eleven.
        Assert.Equal(11, ads.Ads.Loads.Count(l => l.Kind == kind));
    }

    [Fact]
    public void A_rewarded_advertisement_watched_to_the_end_pays_once_and_reports_watched_then_canceled()
    {
        using var ads = AdFixture.Bare();
        SaveController.Coins = 7;
        // Raising the button's event instead of calling the controller also covers the
        // subscription between them; the text raised becomes the placement in the reports.
        ads.Economy.OnWatchAdForCoinsButtonClicked.Raise("Bow_get_ammo");

        Assert.Equal(AdKind.Rewarded, ads.Ads.Showing);
        Assert.Equal(["video_ads_available/rewarded/success", "video_ads_started/rewarded/start"], ads.AdReports());
        Assert.Equal(AdParameterNames, ads.Analytics.Events[0].Parameters.Names);
        Assert.Equal("Bow_get_ammo", ads.Analytics.Events[1].Parameters["placement"]);

        ads.Ads.Complete();

        Assert.Equal(107, SaveController.Coins);
        // Closing reports "canceled" even after a full watch, so that result alone does not mean
        // the reward was missed; "watched" has to be absent too.
        Assert.Equal(
            ["video_ads_available/rewarded/success", "video_ads_started/rewarded/start", "video_ads_watch/rewarded/watched", "video_ads_watch/rewarded/canceled"],
            ads.AdReports());
        Assert.All(ads.Analytics.Events.Skip(2), e => Assert.Equal("Bow_get_ammo", e.Parameters["placement"]));
        Assert.Equal(1f, ads.World.Time.TimeScale);

        // A service that calls back twice for one show pays nothing more.
        ads.Ads.Rewarded.RaiseReceivedReward(TestServiceSettings.RewardedUnit, "coins", 1);
        Assert.Equal(107, SaveController.Coins);

        // The next rewarded advertisement is loaded as soon as this one closed.
        Assert.Equal(2, ads.Ads.Loads.Count(l => l.Kind == AdKind.Rewarded));
    }

    [Fact]
    public void A_rewarded_advertisement_closed_early_pays_nothing_and_reports_only_canceled()
    {
        using var ads = AdFixture.Bare();
        ads.Controller.ShowRewardForCoins("weapon_shop_get_coins");
        ads.Ads.CloseEarly();

        Assert.Equal(0, SaveController.Coins);
        Assert.Equal("video_ads_watch/rewarded/canceled", ads.AdReports()[^1]);
        Assert.DoesNotContain(ads.AdReports(), r => r.EndsWith("/watched", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_while_none_is_ready_reports_not_available_and_leaves_the_time_scale_alone()
    {
        using var ads = AdFixture.Bare(a => a.HoldLoads = true);
        // A value that is neither 0 nor 1 exposes both a pause that was never undone and a
        // careless reset to normal speed.
        ads.World.Time.TimeScale = 0.5f;

        ads.Controller.ShowRewardForCoins("Bow_get_ammo");

        Assert.Equal("video_ads_available/rewarded/not_available", ads.AdReports()[^1]);
        Assert.Null(ads.Ads.Showing);
        Assert.Equal(0.5f, ads.World.Time.TimeScale);
        Assert.Equal(0, SaveController.Coins);
    }

    [Fact]
    public void A_show_that_fails_grants_nothing_gives_the_game_back_and_loads_again_at_once()
    {
        using var ads = AdFixture.Bare();
        int loads = ads.Ads.Loads.Count(l => l.Kind == AdKind.Rewarded);
        ads.Ads.FailNextShow(AdKind.Rewarded);

        ads.Controller.ShowRewardForCoins("Bow_get_ammo");

        Assert.Equal(1f, ads.World.Time.TimeScale);
        // No time passes between the failed show and this count, so the reload must skip the 2
        // second wait that a failed load gets.
        Assert.Equal(loads + 1, ads.Ads.Loads.Count(l => l.Kind == AdKind.Rewarded));
        // A reward callback arriving after the failed show must find nothing left to pay.
        ads.Ads.Rewarded.RaiseReceivedReward(TestServiceSettings.RewardedUnit, "coins", 1);
        Assert.Equal(0, SaveController.Coins);
    }

    [Fact]
    public void A_game_paused_by_a_shop_stays_paused_after_an_advertisement_and_after_later_loads()
    {
        using var ads = AdFixture.Bare();
        // The pause exists before the show starts. A controller that simply set the scale to 1 on
        // closing would let the game run behind the open shop.
        ads.World.Time.TimeScale = 0f;

        ads.Controller.ShowRewardForCoins("weapon_shop_get_coins");
        ads.Ads.Complete();

        Assert.Equal(100, SaveController.Coins);
        Assert.Equal(0f, ads.World.Time.TimeScale);

        // A load answered while nothing of the controller's is on screen leaves the pause alone.
        ads.Ads.FailLoads(AdKind.Interstitial, 1);
        ads.Controller.LoadInterstitial();
        ads.Controller.LoadRewardedAd();
        Assert.Equal(0f, ads.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_advertisement_report_says_whether_the_internet_is_reachable(bool reachable)
    {
        using var ads = AdFixture.Bare();
        ads.Network.IsInternetReachable = reachable;
        ads.Controller.ShowRewardForCoins("p");
        ads.Ads.Complete();

        // Assert.All passes on an empty list, so the count of four (available, started, watched,
        // canceled) keeps the next check meaningful.
        Assert.Equal(4, ads.AdReports().Count);
        Assert.All(ads.Analytics.Events, e => Assert.Equal(reachable, e.Parameters["connection"]));
    }

    [Fact]
    public void A_granted_reward_and_a_closed_interstitial_start_the_twenty_second_cooldown()
    {
        using var ads = AdFixture.Bare();
        // Moving the clock past one second tells "now plus 20" apart from a plain 20, which would
        // miss the range below.
        ads.Host.StepSeconds(1f);
        ads.Controller.ShowRewardForCoins("p");
        ads.Ads.Complete();
        Assert.InRange(ads.Controller.CooldownTill - ads.World.Time.GameTime, 19.99f, 20.01f);

        ads.Controller.ShowInterstitial();
        // Still the four reports of the rewarded show: within the cooldown an interstitial request
        // is dropped without any report.
        Assert.Equal(4, ads.AdReports().Count);

        ads.Host.StepSeconds(20.1f);
        ads.Controller.ShowInterstitial();
        Assert.Equal(["video_ads_available/interstitial/success", "video_ads_started/interstitial/start"], ads.AdReports().Skip(4));
        Assert.Equal(AdParameterNames, ads.Analytics.Events[^1].Parameters.Names);
        Assert.Equal("ad_on_replay", ads.Analytics.Events[^1].Parameters["placement"]);
        // The game stands still while the interstitial is open and runs again at 1 once it
        // completes.
        Assert.Equal(0f, ads.World.Time.TimeScale);

        ads.Ads.Complete();
        Assert.Equal("video_ads_watch/interstitial/watched", ads.AdReports()[^1]);
        Assert.Equal(1f, ads.World.Time.TimeScale);
        Assert.InRange(ads.Controller.CooldownTill - ads.World.Time.GameTime, 19.99f, 20.01f);
    }

    [Fact]
    public void The_availability_info_announces_its_first_answer_and_then_only_changes_also_while_paused()
    {
        using var ads = AdFixture.Bare();
        var buttonObject = ads.World.CreateObject("Watch");
        var info = buttonObject.AddComponent<AdaptiveRewardedAdInfo>();
        // The component is wired by hand to the same economy assets the controller was built with;
        // otherwise its requests would get no answer.
        info.IsRewardedAdAvailable = ads.Economy.IsRewardedAdAvailable;
        info.RequestRewaredAdAvailability = ads.Economy.RequestRewaredAdAvailability;
        var announced = new List<string>();
        info.availableEvent.AddListener(() => announced.Add("available"));
        info.unavailableEvent.AddListener(() => announced.Add("unavailable"));
        // With the time scale at 0, checks that waited on scaled time would never come round.
        ads.World.Time.TimeScale = 0f;

        ads.Host.StepSeconds(1f);
        Assert.Equal(["available"], announced);

        // Holding loads keeps the reload after the show unanswered, so "unavailable" lasts until
        // FinishLoad below. The show and its close together may announce it just once.
        ads.Ads.HoldLoads = true;
        ads.Controller.ShowRewardForCoins("p");
        ads.Host.StepSeconds(1f);
        ads.Ads.Complete();
        ads.Host.StepSeconds(1f);
        Assert.Equal(["available", "unavailable"], announced);

        ads.Ads.FinishLoad(AdKind.Rewarded, success: true);
        ads.Host.StepSeconds(0.5f);
        Assert.Equal(["available", "unavailable", "available"], announced);
    }

    [Fact]
    public void The_controller_keeps_its_object_across_scene_loads_and_a_second_one_removes_itself()
    {
        using var ads = AdFixture.Bare();
        var first = ads.Controller;

        // Loading the scene again builds a second controller beside the surviving one, and the two
        // frames give it time to go.
        ads.Host.LoadScene(0);
        ads.Host.Step(2);

        var controllers = ads.World.FindObjectsOfType<AdController>();
        Assert.Equal([first], controllers);
        // The counts stay at one, so the duplicate must leave before it initializes the mediation
        // or social service a second time.
        Assert.Equal(1, ads.Ads.InitializeCount);
        Assert.Equal(1, ads.Social.InitCount);
    }

    [Fact]
    public void Attribution_starts_a_second_after_advertising_may_begin_with_the_configured_identifiers()
    {
        using var ads = AdFixture.Bare();
        Assert.Empty(ads.Attribution.Calls);
        // Bare has stepped a single 0.05 second frame, so the list was still empty; 1.1 seconds
        // carries the clock past the one second delay.
        ads.Host.StepSeconds(1.1f);
        Assert.Equal(["init devkey-for-tests app-for-tests", "start"], ads.Attribution.Calls);
        Assert.Equal(TestServiceSettings.Key, ads.Ads.SdkKey);
    }
}
