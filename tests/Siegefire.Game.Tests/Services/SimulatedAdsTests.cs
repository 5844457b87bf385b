/*
 * Tests the simulated advertisement service, the choice of weapon its house advertisements show,
 * and the settings that supply its key and units. The advertisement tests step a headless host by
 * hand and compare one shared list of callback texts, so the order of events is checked as well as
 * their presence. They must initialise the service, load a unit and let the load delay pass before
 * showing it. The settings tests write small JSON files to a temporary folder and read back two
 * separate kinds of problem: a file that cannot be read, and values of the wrong shape.
 */
using Siegefire.Content.Economy;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Services;

namespace Siegefire.Game.Tests.Services;

/// <summary>The desktop's simulated mediation service on its own: timings, the house advertisement, and what it keeps to itself.</summary>
public sealed class SimulatedAdsTests : IDisposable
{
    /// <summary>
    /// One step advances 0.05 seconds, so the margins of 0.1 seconds and more used around the
    /// timings below span at least two frames.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.05f };
    private readonly SimulatedAdMediation ads;
    /// <summary>
    /// The constructor's handlers append here in the order the events arrive; the tests compare
    /// this list or its last entry.
    /// </summary>
    private readonly List<string> callbacks = [];
    private readonly Siegefire.Engine.Assets.EventChannel openShop = new("open shop");

    public SimulatedAdsTests()
    {
        host.RegisterScene("a", _ => { });
        host.RegisterScene("b", _ => { });
        host.LoadScene(0);
        GameServices.Of(host.World).HouseAds = new HouseAdScreens(openShop);
        // The lambda reads the ads field when the shop opens, not now, so it may be registered
        // before the field is assigned on the next line. The text it adds records whether the
        // advertisement was already gone at that moment.
        openShop.AddListener(() => callbacks.Add($"shop opened, ad {(ads!.Showing == null ? "closed" : "up")}"));
        ads = host.World.AddModule(new SimulatedAdMediation(consentRequired: true));
        ads.SdkInitialized += c => callbacks.Add($"initialised consent={c.ConsentDialogApplies}");
        // Both kinds get the same handlers with their own prefix, so an event raised on the wrong
        // set shows up as a wrong text.
        foreach (var (kind, set) in new[] { ("interstitial", ads.Interstitial), ("rewarded", ads.Rewarded) })
        {
            set.Loaded += _ => callbacks.Add($"{kind} loaded");
            set.LoadFailed += _ => callbacks.Add($"{kind} load failed");
            set.DisplayFailed += _ => callbacks.Add($"{kind} display failed");
            set.Displayed += _ => callbacks.Add($"{kind} displayed");
            set.Hidden += _ => callbacks.Add($"{kind} hidden");
            set.ReceivedReward += (_, _, _) => callbacks.Add($"{kind} reward");
            set.Clicked += _ => callbacks.Add($"{kind} clicked");
        }
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void It_answers_on_the_next_frame_with_the_consent_setting_and_loads_succeed_after_a_short_delay()
    {
        Initialise();
        Assert.Equal(["initialised consent=True"], callbacks);

        ads.LoadRewarded(TestServiceSettings.RewardedUnit);
        // The first check falls 0.2 seconds before the load is due and the second 0.1 seconds
        // after it, which pins the delay from both sides.
        host.StepSeconds(SimulatedAdMediation.LoadSeconds - 0.2f);
        Assert.False(ads.IsRewardedReady(TestServiceSettings.RewardedUnit));
        host.StepSeconds(0.3f);
        Assert.True(ads.IsRewardedReady(TestServiceSettings.RewardedUnit));
        Assert.Equal("rewarded loaded", callbacks[^1]);
    }

    [Fact]
    public void A_rewarded_house_advertisement_covers_the_window_holds_the_game_pays_at_the_end_of_its_countdown_and_closes_on_its_button()
    {
        LoadedRewarded();
        // Sets the scale the game had before the advertisement; the end of the test expects this 1
        // to be back once it closes.
        host.World.Time.TimeScale = 1f;
        ads.ShowRewarded(TestServiceSettings.RewardedUnit);
        host.Step();

        Assert.Equal(AdKind.Rewarded, ads.Showing);
        var canvas = host.World.FindObject(HouseAdScreens.CanvasName);
        Assert.NotNull(canvas);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.False(ads.View!.CloseButton!.SceneObject.ActiveSelf, "no closing before the countdown ends");

        // A scene load under the advertisement leaves it up; the game's time scale stays held.
        host.LoadScene(1);
        // Game code may write the time scale while the advertisement is up. After the next steps
        // it must be 0 again, and the countdown must still advance although game time stands
        // still.
        host.World.Time.TimeScale = 1f;
        // About one second of the countdown is left after this, so the reward must still be
        // missing and Escape must not close anything. The later 1.1 seconds carry it past the end.
        host.StepSeconds(SimulatedAdMediation.RewardedSeconds - 1f);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.DoesNotContain("rewarded reward", callbacks);
        var escape = host.World.FindObjectOfType<Siegefire.Game.UI.IClosesOnEscape>()!;
        Assert.True(escape.IsOpen, "Escape belongs to the advertisement while it is up");
        escape.CloseOnEscape();
        Assert.Equal(AdKind.Rewarded, ads.Showing);

        host.StepSeconds(1.1f);
        Assert.Single(callbacks, "rewarded reward");
        Assert.True(ads.View!.CloseButton!.SceneObject.ActiveSelf);
        // The button is kept in a local because the next line closes the advertisement, and the
        // test still wants to press it afterwards.
        var close = ads.View.CloseButton;
        escape.CloseOnEscape();
        Assert.Null(ads.Showing);
        // Pressing the button of an advertisement that Escape has already closed must do nothing:
        // the list below allows one hidden callback and one reward.
        close.Press();
        host.Step();

        Assert.Null(ads.Showing);
        Assert.Null(host.World.FindObject(HouseAdScreens.CanvasName));
        Assert.Equal(1f, host.World.Time.TimeScale);
        // Leaves out the initialise and load entries that the set-up put in the list, so what
        // remains is the life of the shown advertisement in order.
        Assert.Equal(["rewarded displayed", "rewarded reward", "rewarded hidden"], callbacks.Where(c => !c.Contains("load", StringComparison.Ordinal) && !c.StartsWith("initialised", StringComparison.Ordinal)));
        Assert.Single(callbacks, "rewarded reward");
    }

    /// <summary>"Play now" takes the player to the weapon shop; it never cuts the countdown short, so the reward rules stand.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_now_closes_the_advertisement_once_its_countdown_is_over_and_opens_the_shop(bool duringTheCountdown)
    {
        // Both cases press Play Now, one early and one after the countdown. An early press is
        // remembered and acted on at the end; a late one closes the advertisement by the next
        // step.
        LoadedRewarded();
        ads.ShowRewarded(TestServiceSettings.RewardedUnit);
        host.Step();
        var playNow = host.World.FindObject(HouseAdScreens.CanvasName)!.GetComponentsInChildren<Siegefire.Engine.UI.Button>().Single(b => b.SceneObject.Name == "Play Now");
        var label = playNow.SceneObject.GetComponentInChildren<Siegefire.Engine.UI.Text>()!;
        if (duringTheCountdown)
        {
            playNow.Press();
            host.Step();
            Assert.Equal(AdKind.Rewarded, ads.Showing);
            Assert.Equal(HouseAdScreens.OfferTaken, label.Content);
            // The offer is already taken, so this second press must not report another click: the
            // expected list holds a single one.
            playNow.Press();
        }

        // Stops a little under half a second before the countdown ends, and the next 0.6 seconds
        // cross it. The reward is thus shown to depend on the countdown and not on the press.
        host.StepSeconds(SimulatedAdMediation.RewardedSeconds - 0.5f);
        Assert.DoesNotContain("rewarded reward", callbacks);
        host.StepSeconds(0.6f);
        if (!duringTheCountdown)
        {
            Assert.Equal(AdKind.Rewarded, ads.Showing);
            playNow.Press();
        }

        host.Step();
        Assert.Null(ads.Showing);
        Assert.Null(host.World.FindObject(HouseAdScreens.CanvasName));
        // The click is reported when the button is pressed, so it comes before the reward in one
        // case and after it in the other. In both, the shop opens last, when no advertisement is
        // showing any more.
        string[] expected = duringTheCountdown
            ? ["rewarded displayed", "rewarded clicked", "rewarded reward", "rewarded hidden", "shop opened, ad closed"]
            : ["rewarded displayed", "rewarded reward", "rewarded clicked", "rewarded hidden", "shop opened, ad closed"];
        Assert.Equal(expected, callbacks.Where(c => !c.Contains("load", StringComparison.Ordinal) && !c.StartsWith("initialised", StringComparison.Ordinal)));
    }

    [Fact]
    public void While_an_advertisement_is_up_the_keys_are_its_own_and_enter_takes_its_offer()
    {
        LoadedRewarded();
        ads.ShowRewarded(TestServiceSettings.RewardedUnit);
        host.Step();
        var keys = host.World.FindObject(HouseAdScreens.CanvasName)!.GetComponent<Siegefire.Game.UI.KeyboardMenu>()!;
        Assert.True(keys.HasKeys);
        Assert.Equal("Play Now", keys.Focused!.Name);

        // The key goes down for one frame and up for the next, as a real key press would. The
        // focus starts on Play Now, so Enter takes the offer without any arrow key.
        host.World.Input.FeedKey(Siegefire.Engine.Input.Key.Enter, true);
        host.Step();
        host.World.Input.FeedKey(Siegefire.Engine.Input.Key.Enter, false);
        host.Step();

        Assert.Contains("rewarded clicked", callbacks);
        // The countdown is still running, so taking the offer must not close the advertisement.
        Assert.Equal(AdKind.Rewarded, ads.Showing);
    }

    [Fact]
    public void Showing_what_is_not_loaded_fails_to_display_and_a_key_or_unit_of_the_wrong_shape_is_refused_without_being_quoted()
    {
        // A key of the wrong shape must not raise the initialised event, even after a frame. The
        // same instance must then still accept a proper key, which the call to Initialise below
        // relies on.
        ads.SetSdkKey("short-secret-key");
        ads.Initialize();
        host.Step();
        Assert.Empty(callbacks);

        Initialise();
        // Nothing was loaded, so the failure is expected at once: no frame is stepped between the
        // call and the check. The same holds for the malformed unit below.
        ads.ShowInterstitial(TestServiceSettings.InterstitialUnit);
        Assert.Equal("interstitial display failed", callbacks[^1]);
        ads.LoadInterstitial("NOT-A-UNIT-9999");
        Assert.Equal("interstitial load failed", callbacks[^1]);

        // Joins all log messages so that neither the refused values nor the accepted key and unit
        // can appear in any of them.
        var log = string.Join("\n", host.LogEntries.Select(e => e.Message));
        Assert.DoesNotContain("short-secret-key", log, StringComparison.Ordinal);
        Assert.DoesNotContain("NOT-A-UNIT", log, StringComparison.Ordinal);
        Assert.DoesNotContain(TestServiceSettings.Key, log, StringComparison.Ordinal);
        Assert.DoesNotContain(TestServiceSettings.InterstitialUnit, log, StringComparison.Ordinal);
    }

    private void Initialise()
    {
        ads.SetSdkKey(TestServiceSettings.Key);
        ads.Initialize();
        host.Step();
    }

    /// <summary>
    /// Leaves a rewarded advertisement ready to show. The callback list then already holds the
    /// initialised and loaded entries, which the callers filter out or look past.
    /// </summary>
    private void LoadedRewarded()
    {
        Initialise();
        ads.LoadRewarded(TestServiceSettings.RewardedUnit);
        host.StepSeconds(SimulatedAdMediation.LoadSeconds + 0.1f);
        Assert.True(ads.IsRewardedReady(TestServiceSettings.RewardedUnit));
    }
}

/// <summary>Which weapon the house advertisements show: never one the player owns while others are locked.</summary>
public sealed class HouseAdChoiceTests
{
    /// <summary>
    /// Each row pairs the weapon names owned with the headlines expected on turns 0, 1, 2 and so
    /// on. Names and headlines differ: GrenadeLauncher is advertised as GRENADES and Bow10 as ARROW
    /// STORM.
    /// </summary>
    public static TheoryData<string[], string[]> Cases() => new()
    {
        // A new player sees every advertisement in turn.
        { [], ["THE CATAPULT", "THE FLAMETHROWER", "ROCKET VOLLEY", "GRENADES", "ARROW STORM", "THE CATAPULT"] },
        // The catapult bought: the turn goes round the four still locked.
        { ["Catapult"], ["THE FLAMETHROWER", "ROCKET VOLLEY", "GRENADES", "ARROW STORM", "THE FLAMETHROWER"] },
        // One weapon left to unlock: that one every time.
        { ["Catapult", "Flamethrower", "RocketLauncher", "Bow10"], ["GRENADES", "GRENADES"] },
        // Everything owned: every advertisement in turn again, rather than none.
        { ["Catapult", "Flamethrower", "RocketLauncher", "GrenadeLauncher", "Bow10"], ["THE CATAPULT", "THE FLAMETHROWER"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Advertisements_take_turns_among_the_weapons_still_locked(string[] owned, string[] headlines)
    {
        var store = new Siegefire.Engine.Storage.InMemoryPreferences();
        Siegefire.Game.Flow.SaveController.Open(store, null);
        var weapons = new Siegefire.Content.Weapons.WeaponConfigs();
        foreach (var weapon in weapons.All.Where(w => owned.Contains(w.WeaponName)))
        {
            weapon.IsPurchased = true;
        }

        var screens = new HouseAdScreens(weapons: weapons.All);

        // The index is passed as the turn number. With the catapult owned, four headlines remain,
        // so turn 4 wraps round to the first of them, THE FLAMETHROWER.
        Assert.Equal(headlines, Enumerable.Range(0, headlines.Length).Select(screens.HeadlineNow));
    }
}

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("siegefire-settings").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_shipped_settings_have_the_shapes_the_mediation_service_issues()
    {
        var settings = ServiceSettings.Load(ServiceSettings.DefaultPath, out string? problem);

        Assert.Null(problem);
        Assert.Null(settings.AdvertisingProblem());
        Assert.StartsWith("https://", settings.StorePage, StringComparison.Ordinal);
        // The text form of the settings may end up in a log, so it must not contain the key.
        Assert.DoesNotContain(settings.MediationKey, settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows break one value each: a key that is too short, an interstitial unit in capital
    /// letters, and a rewarded unit given as a number. KEY stands for the valid test key, put in
    /// before the file is written.
    /// </summary>
    [Theory]
    [InlineData("""{"mediationKey": "abc", "interstitialAdUnit": "0123456789abcdef", "rewardedAdUnit": "fedcba9876543210"}""", "mediation key")]
    [InlineData("""{"mediationKey": "KEY", "interstitialAdUnit": "0123456789ABCDEF", "rewardedAdUnit": "fedcba9876543210"}""", "interstitial ad unit")]
    [InlineData("""{"mediationKey": "KEY", "interstitialAdUnit": "0123456789abcdef", "rewardedAdUnit": 12}""", "rewarded ad unit")]
    public void Settings_of_the_wrong_shape_keep_advertising_off_and_say_which_one_without_its_value(string json, string named)
    {
        string path = Write(json.Replace("KEY", TestServiceSettings.Key, StringComparison.Ordinal));

        var settings = ServiceSettings.Load(path, out string? problem);

        // The file itself is readable, so loading reports no problem; the wrong shape is reported
        // by AdvertisingProblem instead.
        Assert.Null(problem);
        Assert.Contains(named, settings.AdvertisingProblem(), StringComparison.Ordinal);
        Assert.DoesNotContain("0123456789", settings.AdvertisingProblem(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers text that does not parse, valid JSON that is not an object, and, for null, a path
    /// where no file exists.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData(null)]
    public void A_missing_or_broken_file_gives_no_settings_and_the_reason(string? content)
    {
        string path = content == null ? Path.Combine(folder, "absent.json") : Write(content);

        var settings = ServiceSettings.Load(path, out string? problem);

        // Failure gives the shared None instance and not null, so a caller can go on using the
        // result. None reports an advertising problem of its own, which keeps advertising off.
        Assert.Same(ServiceSettings.None, settings);
        Assert.Contains(path, problem, StringComparison.Ordinal);
        Assert.NotNull(settings.AdvertisingProblem());
    }

    /// <summary>
    /// Spaces around the region and its letter case are ignored, so " EU " counts as eu.
    /// </summary>
    [Theory]
    [InlineData("eu", true)]
    [InlineData(" EU ", true)]
    [InlineData("none", false)]
    public void The_consent_region_decides_whether_consent_is_asked(string region, bool required) =>
        Assert.Equal(required, TestServiceSettings.Valid().WithConsentRegion(region).ConsentRequired);

    [Fact]
    public void An_unknown_consent_region_is_refused_with_the_known_ones() =>
        Assert.Contains("eu, none", Assert.Throws<ArgumentException>(() => TestServiceSettings.Valid().WithConsentRegion("mars")).Message, StringComparison.Ordinal);

    private string Write(string content)
    {
        string path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        return path;
    }
}
