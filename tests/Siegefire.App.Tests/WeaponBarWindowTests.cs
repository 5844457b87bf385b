using System.Text.Json;

namespace Siegefire.App.Tests;

/// <summary>
/// The weapon bar in the real window, played with the real mouse: with every weapon owned
/// for the run, a click on a bar button takes that weapon and the next shot is fired with it.
/// </summary>
public sealed class WeaponBarWindowTests
{
    // Centres of the bar's second and third buttons (the bow, then the triple arrow; the weapon
    // shop's button comes first) in a 540 x 960 window.
    private const int BowX = 172;
    private const int BowThreeX = 276;
    private const int BarY = 891;

    [MouseWindowFact]
    public void A_weapon_picked_from_the_bar_with_the_mouse_is_the_one_that_fires()
    {
        using var folder = new TempFolder();
        string[] steps =
        [
            "level", .. PlaySteps.Click(270, 300),
            .. PlaySteps.Click(BowThreeX, BarY), .. PlaySteps.Shoot(),
            .. PlaySteps.Click(BowX, BarY), .. PlaySteps.Shoot(),
            "shot", "bar.png", .. PlaySteps.QuitThroughPause(),
        ];
        PlaySteps.Play(folder.Path, steps, gameOptions: ["--unlock-all"]);
        Assert.Contains("Using debug --unlock-all", File.ReadAllText(Path.Combine(folder.Path, "logs", "siegefire.log")), StringComparison.Ordinal);

        // One shot each: the triple arrow spent one of its first 15, and the bow, which never runs
        // out, left one less than the largest count stored.
        var counts = SavedCounts(folder.Path);
        Assert.Equal(14, counts["BowThree"]);
        Assert.Equal(int.MaxValue - 1, counts["Bow"]);

        // Right after the last shot, the bow, picked last, is the green button; the triple arrow's is white again.
        var image = PngImage.Load(Path.Combine(folder.Path, "bar.png"));
        // A spot between a button's left edge and its icon.
        var bow = image.Average(BowX - 40, BarY, 3);
        var bowThree = image.Average(BowThreeX - 40, BarY, 3);
        Assert.True(bow.G > 200 && bow.R < 80 && bow.B < 80, $"the bow's button is {bow}, not green");
        Assert.True(bowThree.R > 200 && bowThree.G > 200 && bowThree.B > 200, $"the triple arrow's button is {bowThree}, not white");
    }

    private static Dictionary<string, int> SavedCounts(string dataFolder)
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "preferences.json")));
        return saved.RootElement.GetProperty("values").EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.Number)
            .ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}
