using System.Text.Json;
using static Siegefire.App.Tests.PlaySteps;

namespace Siegefire.App.Tests;

/// <summary>
/// Coins spent in the real window with the real mouse: the triple bow runs out of arrows and
/// its offer sells a pack, the cart button of the weapon bar opens the weapon shop, UNLOCK
/// buys the next weapon, and the coins-for-an-advertisement button plays a house
/// advertisement to its end, whose close button gives the coins. The game's own F12
/// screenshots show each panel; its analytics file and saved progress show the rest.
/// </summary>
public sealed class ShopWindowTests
{
    [MouseWindowFact]
    public void Coins_buy_a_pack_for_an_empty_weapon_unlock_the_next_weapon_and_come_back_from_an_advertisement_watched_to_its_end()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "preferences.json"), """{ "version": 1, "values": { "Coins": 600, "BowThree IsPurchased": 1, "BowThree": 1 } }""");
        string script = Path.Combine(AppContext.BaseDirectory, "play-steps.sh");

        // In a 540 x 960 window: the bar's cart and triple bow, the offer's buy button, the shop's
        // unlock, watch-advertisement and close buttons, the advertisement's close button.
        string[] steps =
        [
            "level", .. Click(270, 300), .. Click(276, 891), .. Shoot(), "sleep", "1.5", .. Shoot(), "sleep", "0.5", "shot", "offer.png",
            .. Click(270, 517), "sleep", "1.5", .. Shoot(), "sleep", "1", .. Click(68, 890), "sleep", "0.5", "shot", "shop.png",
            .. Click(270, 663), "shot", "unlocked.png", .. Click(270, 793), "sleep", "2", "shot", "advertisement.png",
            "sleep", "8", "shot", "advertisement-end.png", .. Click(452, 87), "sleep", "0.5", .. Click(477, 149), "sleep", "0.5",

            .. QuitThroughPause(),
        ];
        var (code, output) = GameProcess.RunScriptUnderXvfb(script, [GameProcess.GameDll, folder.Path, .. steps], timeoutSeconds: 150);

        string gameOutput = File.Exists(Path.Combine(folder.Path, "game-output.txt")) ? File.ReadAllText(Path.Combine(folder.Path, "game-output.txt")) : "";
        Assert.True(code == 0 && output.Contains("done", StringComparison.Ordinal), $"driver: {output}\ngame: {gameOutput}");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(folder.Path, "logs", "siegefire.log")), StringComparison.Ordinal);

        var events = Events(folder.Path);
        Assert.Equal(
            [("out_of_ammo", "weapon=BowThree"), ("buy_ammo", "weapon=BowThree cost=100"), ("open_weapon_shop", "coins=500"), ("purchase_weapon", "weapon=Bow10 cost=400")],
            events.Where(e => e.Name is "out_of_ammo" or "buy_ammo" or "open_weapon_shop" or "purchase_weapon"));
        Assert.Equal(
            ["video_ads_available/success", "video_ads_started/start", "video_ads_watch/watched", "video_ads_watch/canceled"],
            events.Where(e => e.Name.StartsWith("video_ads_", StringComparison.Ordinal)).Select(e => e.Name + "/" + e.Detail.Split(' ')[2].Split('=')[1]));

        // 600 - 100 for the pack - 400 for the unlock + 100 for the advertisement; one shot of the pack fired.
        var saved = Saved(folder.Path);
        Assert.Equal(200, saved["Coins"]);
        Assert.Equal(14, saved["BowThree"]);
        Assert.Equal(1, saved["Bow10 IsPurchased"]);

        var shots = new[] { "offer.png", "shop.png", "unlocked.png", "advertisement.png", "advertisement-end.png" }
            .Select(name => Path.Combine(folder.Path, name))
            .Select(path => File.Exists(path) ? PngImage.Load(path) : throw new InvalidOperationException($"no picture {path}: {output}"))
            .ToList();

        // The offer: its orange ribbon and the green buy button.
        var ribbon = shots[0].Average(85, 222, 4);
        Assert.True(ribbon.R > 220 && ribbon.G is > 110 and < 180 && ribbon.B < 90, $"no offer ribbon: {ribbon}");
        var buy = shots[0].Average(150, 517, 4);
        Assert.True(buy.G > 160 && buy.R < 120, $"the buy button is not green: {buy}");

        // The shop's purple ribbon; the third tile is locked grey, then owned white after the unlock.
        Assert.True(IsPurple(shots[1].Average(85, 150, 4)), $"no shop ribbon: {shots[1].Average(85, 150, 4)}");
        Assert.True(IsGrey(shots[1].Average(420, 225, 4)), $"the third tile is not locked grey: {shots[1].Average(420, 225, 4)}");
        Assert.True(IsLight(shots[2].Average(372, 225, 3)), $"the third tile is not owned white: {shots[2].Average(372, 225, 3)}");

        // The advertisement covers the whole window; its countdown badge is dark, then the close button is red.
        Assert.Equal(shots[3].Average(30, 480, 6), shots[3].Average(510, 300, 6));
        Assert.True(shots[3].Average(430, 87, 3).R < 90, "the countdown badge is not showing");
        var close = shots[4].Average(430, 87, 3);
        Assert.True(close.R > 200 && close.G < 100, $"the close button is not showing: {close}");
    }

    [MouseWindowFact]
    public void From_the_second_level_on_the_restart_button_brings_an_interstitial_that_closes_into_the_level_again()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "preferences.json"), """{ "version": 1, "values": { "CurrentLevelIndex": 1, "LevelCount": 3 } }""");
        string script = Path.Combine(AppContext.BaseDirectory, "play-steps.sh");

        // The restart button is the game screen's orange one in the top-left corner. The picture is
        // taken well inside the advertisement's five seconds, and its close button is clicked well
        // after them, so a slow frame on either side changes nothing.
        string[] steps =
        [
            "level", .. Click(270, 300), .. Click(60, 60), "sleep", "1.5", "shot", "interstitial.png", "sleep", "6", .. Click(452, 87), "sleep", "1.5",
            "shot", "after.png", .. QuitThroughPause(),
        ];
        var (code, output) = GameProcess.RunScriptUnderXvfb(script, [GameProcess.GameDll, folder.Path, .. steps], timeoutSeconds: 120);
        Assert.True(code == 0 && output.Contains("done", StringComparison.Ordinal), $"driver: {output}");

        var events = Events(folder.Path).Select(e => e.Name + (e.Name.StartsWith("video_ads_", StringComparison.Ordinal) ? "/" + e.Detail.Split(' ')[0].Split('=')[1] + "/" + e.Detail.Split(' ')[2].Split('=')[1] : "")).ToList();
        Assert.Equal(
            ["level_start", "level_finish", "video_ads_available/interstitial/success", "video_ads_started/interstitial/start", "level_start", "video_ads_watch/interstitial/watched", "level_finish"],
            events);

        var interstitial = PngImage.Load(Path.Combine(folder.Path, "interstitial.png"));
        Assert.Equal(interstitial.Average(30, 480, 6), interstitial.Average(510, 300, 6));
        var after = PngImage.Load(Path.Combine(folder.Path, "after.png"));
        Assert.NotEqual(after.Average(30, 480, 6), after.Average(510, 300, 6));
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
