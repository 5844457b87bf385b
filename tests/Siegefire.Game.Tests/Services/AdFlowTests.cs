/*
 * Plays the real game through AdFixture.InGame, where the loading scene comes first and the game
 * scene follows. The consent tests open the loading scene themselves to watch it being held, while
 * the others let StartFromLoading pass through it. From there a restart, a win or a direct call
 * asks for an advertisement, and the scripted service keeps it open until Complete. Reports
 * accumulate over scene reloads, so the expected counts include those of earlier steps.
 */
using Siegefire.Content.Economy;
using Siegefire.Content.Scenes;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Services;

/// <summary>
/// Advertising in the real game: the consent window of the loading scene, the
/// interstitial that a restart offers from the second level on, its cooldown, and the
/// level block that the reports carry.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class AdFlowTests
{
    /// <summary>
    /// Game reports append these names after the four advertisement parameters, in exactly this
    /// order.
    /// </summary>
    private static readonly string[] LevelBlock = ["level_number", "level_name", "level_count", "level_loop", "level_random", "level_type", "game_mode", "level_diff"];

    [Fact]
    public void Where_consent_is_required_the_window_holds_the_loading_bar_until_the_player_accepts()
    {
        using var ads = AdFixture.InGame(consentDialog: true);
        ads.Host.LoadScene(0);
        // Accepting later opens the game within 3 seconds, so still being in scene 0 after the
        // same time shows that the bar is held and not merely slow.
        ads.Host.StepSeconds(3f);

        Assert.Equal(0, ads.World.ActiveSceneIndex);
        Assert.False(ads.World.FindObjectOfType<Loading>()!.allowLoading);
        var window = ads.World.FindObjectOfType<ConsentWindow>();
        Assert.NotNull(window);
        // Neither an advertisement load nor an attribution call may happen before the player has
        // agreed.
        Assert.Empty(ads.Ads.Loads);
        Assert.Empty(ads.Attribution.Calls);

        // The privacy-policy link opens the Android address; the accept button lets the game go on.
        FindButton(window.SceneObject, "Privacy Policy").Press();
        Assert.Equal(["https://siegefire.example/privacy-android"], ads.Opener.Opened);
        FindButton(window.SceneObject, "Accept Button").Press();

        Assert.True(SaveController.HasUserConsent);
        Assert.Equal([true], ads.Ads.ConsentCalls);
        // No frame is stepped after the press, so accepting itself requests both loads, the
        // interstitial first.
        Assert.Equal([AdKind.Interstitial, AdKind.Rewarded], ads.Ads.Loads.Select(l => l.Kind));
        Assert.True(ads.Host.StepUntil(() => ads.World.ActiveSceneIndex == GameScene.BuildIndex, 3f), "the bar did not go on");
        Assert.Null(ads.World.FindObjectOfType<ConsentWindow>());
        Assert.Equal(["init devkey-for-tests app-for-tests", "start"], ads.Attribution.Calls);

        // Accepting again once the loading scene is gone changes nothing.
        ads.Economy.AcceptedGDPR.Raise();
        Assert.Equal([true], ads.Ads.ConsentCalls);
        Assert.Equal(2, ads.Ads.Loads.Count);
    }

    [Fact]
    public void Enter_accepts_the_consent_window()
    {
        using var ads = AdFixture.InGame(consentDialog: true);
        ads.Host.LoadScene(0);
        ads.Host.StepSeconds(1f);
        Assert.NotNull(ads.World.FindObjectOfType<ConsentWindow>());

        // The key goes down for one frame and up for the next, so the window sees a complete key
        // press.
        ads.World.Input.FeedKey(Siegefire.Engine.Input.Key.Enter, true);
        ads.Host.Step();
        ads.World.Input.FeedKey(Siegefire.Engine.Input.Key.Enter, false);
        ads.Host.Step();

        Assert.True(SaveController.HasUserConsent);
        // An empty list shows that Enter reached the accept button and not the privacy link.
        Assert.Empty(ads.Opener.Opened);
    }

    /// <summary>
    /// The two ways to have nothing pending: the dialog applies but consent is already saved, or it
    /// does not apply and nothing is saved.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Without_a_pending_consent_advertising_starts_at_once_and_the_service_is_not_told_about_consent(bool dialogApplies, bool consentSaved)
    {
        using var ads = AdFixture.InGame(consentDialog: dialogApplies);
        // This has to be set before the loading scene opens, as the decision about the window is
        // made there.
        SaveController.HasUserConsent = consentSaved;

        ads.StartFromLoading();

        Assert.Null(ads.World.FindObjectOfType<ConsentWindow>());
        Assert.Equal([AdKind.Interstitial, AdKind.Rewarded], ads.Ads.Loads.Select(l => l.Kind));
        Assert.Empty(ads.Ads.ConsentCalls);
    }

    [Fact]
    public void A_restart_offers_an_interstitial_from_the_second_level_on_and_not_again_within_its_cooldown()
    {
        using var ads = AdFixture.InGame();
        var game = ads.Game!;
        ads.StartFromLoading();

        // The very first level (index 0) offers none.
        game.Controller.RestartWithLose();
        game.StepUntilReloaded(1f);
        game.StepIntoNextScene();
        Assert.Empty(ads.AdReports());

        SaveController.CurrentLevelIndex = 1;
        game.Controller.RestartWithLose();
        // No frame passes after the restart call, so the offer is made inside it, before the scene
        // reloads.
        Assert.Equal(["video_ads_available/interstitial/success", "video_ads_started/interstitial/start"], ads.AdReports());
        Assert.Equal(AdKind.Interstitial, ads.Ads.Showing);
        game.StepUntilReloaded(1f);
        game.StepIntoNextScene();

        // The advertisement stays open across the reload and is completed in the new scene, so its
        // closing report relies on the controller outliving the scene change.
        ads.Ads.Complete();
        var watched = ads.Analytics.Events[^1];
        Assert.Equal("video_ads_watch", watched.Name);
        Assert.Equal(["ad_type", "placement", "result", "connection", .. LevelBlock], watched.Parameters.Names);
        // The reported number is one-based: saved index 1 gives level 2.
        Assert.Equal(2, watched.Parameters["level_number"]);

        // Within 20 seconds a restart neither offers nor reports; after them it does.
        game.Host.StepSeconds(5f);
        game.Controller.RestartWithLose();
        game.StepUntilReloaded(1f);
        game.StepIntoNextScene();
        // Available, started and watched from the first interstitial; the restart inside the
        // cooldown adds nothing.
        Assert.Equal(3, ads.AdReports().Count);

        // With the 5 seconds before, at least 21 have passed since the advertisement closed, so
        // the next restart adds two reports.
        game.Host.StepSeconds(16f);
        game.Controller.RestartWithLose();
        Assert.Equal(5, ads.AdReports().Count);
    }

    [Fact]
    public void Winning_the_first_level_advances_the_index_before_the_restart_so_that_restart_offers_an_interstitial()
    {
        using var ads = AdFixture.InGame();
        var game = ads.Game!;
        ads.StartFromLoading();
        game.Play();

        // The win moves the saved index from 0 to 1 before the restart checks it, which is why
        // even the first level can end with an offer.
        game.KillEveryEnemy();
        game.StepUntilReloaded(5f);

        Assert.Equal(1, SaveController.CurrentLevelIndex);
        Assert.Equal("video_ads_started/interstitial/start", ads.AdReports()[^1]);
    }

    [Fact]
    public void The_rewarded_offer_carries_the_level_block_and_the_interstitial_offer_does_not()
    {
        using var ads = AdFixture.InGame();
        ads.StartFromLoading();
        SaveController.CurrentLevelIndex = 1;

        ads.Economy.OnWatchAdForCoinsButtonClicked.Raise(EconomyAssets.WeaponShopPlacement);
        ads.Ads.Complete();
        // The granted reward started a 20 second cooldown; without this wait the interstitial call
        // would produce no second offer.
        ads.Game!.Host.StepSeconds(21f);
        ads.Controller.ShowInterstitial();

        var offers = ads.Analytics.Named("video_ads_available").ToList();
        Assert.Equal(["ad_type", "placement", "result", "connection", .. LevelBlock], offers[0].Parameters.Names);
        Assert.Equal(EconomyAssets.WeaponShopPlacement, offers[0].Parameters["placement"]);
        // Just the interstitial's offer lacks the block; its "watched" report carries it, as the
        // restart test shows.
        Assert.Equal(["ad_type", "placement", "result", "connection"], offers[1].Parameters.Names);
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails the test here.
    /// </summary>
    private static Button FindButton(Engine.Core.SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);
}
