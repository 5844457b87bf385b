/*
 * Runs the game twice on one data folder to check that a reward survives closing the window in the
 * middle of an advertisement and is not paid again. OpenGame replaces the settings and the
 * analytics but keeps the host's simulated advertisements, and SavedCoins reads the preferences
 * file itself. SaveController is static, so it is closed after each run, before the file is read.
 */
using System.Text.Json;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Services;

/// <summary>The desktop's own advertisements when the window is closed while one is on screen.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class AdQuitTests : IDisposable
{
    /// <summary>
    /// Both runs share this folder; that is how the second one finds the coins of the first.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("siegefire-ad-quit").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Closing_the_game_during_an_advertisement_keeps_the_coins_it_granted_and_the_next_run_grants_none_again()
    {
        using (var first = OpenGame())
        {
            var ads = (SimulatedAdMediation)GameServices.Of(first.World).Ads;
            Assert.True(first.StepUntil(() => ads.IsRewardedReady(TestServiceSettings.RewardedUnit), 5f), "no rewarded advertisement was loaded");
            SaveController.Coins = 5;
            first.World.FindObjectOfType<AdController>()!.ShowRewardForCoins("weapon_shop_get_coins");
            // The extra 0.2 seconds land after the reward is granted but before the advertisement
            // closes, so the coins are 5 + 100 while it is still showing.
            first.StepSeconds(SimulatedAdMediation.RewardedSeconds + 0.2f);

            Assert.Equal(AdKind.Rewarded, ads.Showing);
            Assert.Equal(105, SaveController.Coins);
        }

        SaveController.Close();
        Assert.Equal(105, SavedCoins());

        using (var second = OpenGame())
        {
            // Time for a reward left over from the first run to be paid by mistake.
            second.StepSeconds(3f);
            Assert.Equal(105, SaveController.Coins);
            Assert.Null(((SimulatedAdMediation)GameServices.Of(second.World).Ads).Showing);
        }

        SaveController.Close();
        Assert.Equal(105, SavedCoins());
    }

    private HeadlessHost OpenGame()
    {
        var host = new HeadlessHost(dataFolder: folder) { FrameTime = 0.02f };
        var services = GameServices.Of(host.World);
        services.Settings = TestServiceSettings.Valid();
        services.Analytics = new RecordingAnalyticsReporter();
        GameScene.Register(host.World, new GameContent());
        host.LoadScene(0);
        Assert.True(host.StepUntil(() => host.World.ActiveSceneIndex == GameScene.BuildIndex, 5f));
        return host;
    }

    private int SavedCoins()
    {
        // Reading from disk proves that the coins were written and not just held in memory.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
        return saved.RootElement.GetProperty("values").GetProperty(SaveController.CoinsKey).GetInt32();
    }
}
