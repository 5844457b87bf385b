using System.Text.Json;

namespace Siegefire.App.Tests;

/// <summary>
/// Coins spent in the real window with the real mouse: the cart button of the weapon bar
/// opens the weapon shop, UNLOCK buys the next weapon, the coins-for-an-advertisement button
/// plays a house advertisement to its end and its close button gives the coins. The game's
/// own F12 screenshots show each panel; its analytics file and saved progress show the rest.
/// </summary>
public sealed class ShopWindowTests
{
    // In a 540 x 960 window: the bar's cart, the shop's buttons, the advertisement's close button.
    private const string Cart = "click 68 890";
    private const string Unlock = "click 270 663";
    private const string WatchAd = "click 270 793";
    private const string CloseShop = "click 477 149";
    private const string CloseAd = "click 452 87";

    [MouseWindowFact]
    public void A_weapon_is_unlocked_in_the_shop_and_an_advertisement_watched_to_its_end_pays_its_coins()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "preferences.json"), """{ "version": 1, "values": { "Coins": 150 } }""");
        string script = Path.Combine(AppContext.BaseDirectory, "play-steps.sh");

        var (code, output) = GameProcess.RunScriptUnderXvfb(
            script,
            [GameProcess.GameDll, folder.Path, Path.Combine(folder.Path, "end.png"), "30",
             "click 270 300", Cart, "sleep 0.5", "key F12", Unlock, "key F12", WatchAd, "sleep 2", "key F12", "sleep 8", "key F12", CloseAd, "sleep 0.5", CloseShop],
            timeoutSeconds: 120);

        string gameOutput = File.ReadAllText(Path.Combine(folder.Path, "game-output.txt"));
        Assert.True(code == 0 && output.Contains("game exited with 0", StringComparison.Ordinal), $"driver: {output}\ngame: {gameOutput}");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(folder.Path, "logs", "siegefire.log")), StringComparison.Ordinal);

        var events = Events(folder.Path);
        Assert.Contains(("open_weapon_shop", "coins=150"), events);
        Assert.Contains(("purchase_weapon", "weapon=BowThree cost=150"), events);
        Assert.Equal(
            ["video_ads_available/success", "video_ads_started/start", "video_ads_watch/watched", "video_ads_watch/canceled"],
            events.Where(e => e.Name.StartsWith("video_ads_", StringComparison.Ordinal)).Select(e => e.Name + "/" + e.Detail.Split(' ')[2].Split('=')[1]));

        var saved = Saved(folder.Path);
        Assert.Equal(100, saved["Coins"]);
        Assert.Equal(1, saved["BowThree IsPurchased"]);

        var shots = Directory.GetFiles(Path.Combine(folder.Path, "logs"), "siegefire-*.png").Order(StringComparer.Ordinal).Select(PngImage.Load).ToList();
        Assert.Equal(4, shots.Count);

        // The shop's purple ribbon; after the unlock the second tile shows the triple arrow on white.
        Assert.True(IsPurple(shots[0].Average(85, 150, 4)), $"no shop ribbon: {shots[0].Average(85, 150, 4)}");
        Assert.True(IsGrey(shots[0].Average(270, 225, 4)), $"the second tile is not locked grey: {shots[0].Average(270, 225, 4)}");
        Assert.True(IsLight(shots[1].Average(225, 225, 3)), $"the second tile is not owned white: {shots[1].Average(225, 225, 3)}");

        // The advertisement covers the whole window; its countdown badge is dark, then the close button is red.
        var backdrop = shots[2].Average(30, 480, 6);
        Assert.Equal(backdrop, shots[2].Average(510, 300, 6));
        Assert.True(shots[2].Average(430, 87, 3).R < 90, "the countdown badge is not showing");
        var close = shots[3].Average(430, 87, 3);
        Assert.True(close.R > 200 && close.G < 100, $"the close button is not showing: {close}");
    }

    private static bool IsPurple((float R, float G, float B) c) => c.R is > 110 and < 170 && c.G < 120 && c.B > 190;

    private static bool IsGrey((float R, float G, float B) c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 20 && c.R is > 90 and < 150;

    private static bool IsLight((float R, float G, float B) c) => c.R > 225 && c.G > 225 && c.B > 225;

    /// <summary>Each analytics event as its name and its non-level parameters, "name=value" separated by spaces.</summary>
    private static List<(string Name, string Detail)> Events(string dataFolder)
    {
        string[] levelBlock = ["level_number", "level_name", "level_count", "level_loop", "level_random", "level_type", "game_mode", "level_diff"];
        var list = new List<(string, string)>();
        foreach (string line in File.ReadAllLines(Path.Combine(dataFolder, "logs", "analytics.jsonl")))
        {
            using var json = JsonDocument.Parse(line);
            var parameters = json.RootElement.GetProperty("parameters").EnumerateObject()
                .Where(p => !levelBlock.Contains(p.Name))
                .Select(p => $"{p.Name}={(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())}");
            list.Add((json.RootElement.GetProperty("event").GetString()!, string.Join(' ', parameters)));
        }

        return list;
    }

    private static Dictionary<string, int> Saved(string dataFolder)
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "preferences.json")));
        return saved.RootElement.GetProperty("values").EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.Number)
            .ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}
