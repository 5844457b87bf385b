/*
 * Checks the coins that fly to the counter on the win screen, by running the real UI in a
 * ScreensFixture and stepping its clock. The constructor subscribes to the launch and arrival
 * events before a test calls ShowWinScreen, so launched and counterReadings hold the whole flight
 * when the assertions read them. Timing, paths and sound are judged by how far the clock was
 * stepped. The arc and the ad button's label are checked as plain static functions, and the last
 * test covers the menu's balance.
 */
using System.Numerics;
using Siegefire.Engine.Audio;
using Siegefire.Engine.UI;
using Siegefire.Game.Economy;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Tests.UI;

namespace Siegefire.Game.Tests.Economy;

/// <summary>
/// SaveController holds its state statically, and xUnit runs the classes of one collection one
/// after another, so no other class in it can change the balance midway.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class CoinFlightTests : IDisposable
{
    private readonly ScreensFixture screens = new();
    private readonly List<string> counterReadings = [];
    private int launched;

    public CoinFlightTests()
    {
        screens.StartLikeTheGame();
        // The text is read inside the arrival event, so the first reading is 125 only if the
        // counter is raised before the event is.
        screens.Ui.OnCoinArrived += () => counterReadings.Add(Counter.Content);
        screens.Ui.OnCoinLaunched += () => launched++;
    }

    public void Dispose() => screens.Dispose();

    [Fact]
    public void A_reward_of_50_on_120_counts_up_by_five_per_arrived_coin_to_170()
    {
        screens.Ui.ShowWinScreen(120, 50);
        Assert.Equal("120", Counter.Content);

        screens.Host.StepSeconds(3.2f);

        Assert.Equal(10, launched);
        Assert.Equal(["125", "130", "135", "140", "145", "150", "155", "160", "165", "170"], counterReadings);
        Assert.Equal(170, Finish.VisibleCoinsCount);
    }

    [Theory]
    [InlineData(52, 10)]
    [InlineData(12, 2)]
    [InlineData(9, 1)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    public void Only_whole_steps_of_five_fly_and_count(int reward, int coins)
    {
        screens.Ui.ShowWinScreen(100, reward);
        screens.Host.StepSeconds(3.2f);

        Assert.Equal(coins, FinishUI.CoinImageCount(reward));
        Assert.Equal(coins, counterReadings.Count);
        // A reward of 52 on 100 sends ten coins and ends at 150; the two left over are less than a
        // step and are not shown.
        Assert.Equal((100 + (5 * coins)).ToString(System.Globalization.CultureInfo.InvariantCulture), Counter.Content);
        // Two children of the counter are not flying coins. The copies stay attached after
        // landing, so the rest of the child count is the number flown.
        Assert.Equal(coins, screens.Find("Win Screen/Coin Counter").Transform.ChildCount - 2);
    }

    [Fact]
    public void No_coin_means_no_sound()
    {
        screens.Ui.ShowWinScreen(100, 4);
        screens.Host.StepSeconds(3.2f);

        Assert.DoesNotContain(AudioMixer.Of(screens.World).Voices, v => v.Clip.Name == "Coin");
    }

    [Fact]
    public void A_single_coin_waits_one_second_and_arrives_about_a_second_later_with_its_ring()
    {
        screens.Ui.ShowWinScreen(0, 5);
        // The steps add up to 0.95, 1.05, 1.9 and 2.1 seconds, which brackets the launch and the
        // arrival.
        screens.Host.StepSeconds(0.95f);
        Assert.Equal(0, launched);

        screens.Host.StepSeconds(0.1f);
        Assert.Equal(1, launched);

        screens.Host.StepSeconds(0.85f);
        Assert.Empty(counterReadings);

        screens.Host.StepSeconds(0.2f);
        Assert.Equal(["5"], counterReadings);
        Assert.Contains(AudioMixer.Of(screens.World).Voices, v => v.Clip.Name == "Coin");
    }

    [Fact]
    public void Coins_wait_invisible_start_at_the_screen_centre_and_end_on_the_coin_icon()
    {
        screens.Ui.ShowWinScreen(0, 10);
        screens.Host.Step();
        var coins = CoinCopies();
        Assert.All(coins, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));

        screens.Host.StepSeconds(1.02f);
        var centre = new Vector3(screens.World.Input.ScreenWidth * 0.5f, screens.World.Input.ScreenHeight * 0.5f, 0f);
        // The clock stands just past the launch, so the coin may already have moved a little;
        // hence the 40 pixels.
        Assert.True(Vector3.Distance(coins[0].Transform.Position, centre) < 40f);

        screens.Host.StepSeconds(2f);
        var icon = Finish.coinImg!.Transform.Position;
        Assert.All(coins, c => Assert.True(Vector3.Distance(c.Transform.Position, icon) < 0.01f));
    }

    [Fact]
    public void Moving_the_icon_during_the_flight_bends_the_rest_of_the_path_to_its_new_place()
    {
        screens.Ui.ShowWinScreen(0, 5);
        screens.Host.StepSeconds(1.5f);
        var icon = Finish.coinImg!.GetComponent<RectTransform>()!;
        // The flight is halfway at 1.5 seconds, so this passes only if the target is read during
        // the flight and not kept from the launch.
        icon.AnchoredPosition += new Vector2(-300f, -200f);

        screens.Host.StepSeconds(1f);

        Assert.True(Vector3.Distance(CoinCopies()[0].Transform.Position, icon.Transform.Position) < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_arc_turns_the_direction_and_interpolates_the_length(float t)
    {
        var from = new Vector3(270f, 480f, 0f);
        var to = new Vector3(500f, 930f, 0f);

        var p = CoinUI.Slerp(from, to, t);

        // The lengths are about 550.7 and 1055.9, so halfway the point must lie about 803.3 from
        // the origin.
        float expectedLength = from.Length() + ((to.Length() - from.Length()) * t);
        Assert.Equal(expectedLength, p.Length(), 2);
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)));
        // Rounding can push the dot product just over 1, where Acos returns NaN; the clamp
        // prevents that.
        Assert.Equal(angle * t, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(p)), -1f, 1f)), 3);
    }

    [Fact]
    public void The_arc_clamps_its_fraction()
    {
        var from = new Vector3(1f, 2f, 0f);
        var to = new Vector3(-3f, 1f, 0f);

        Assert.Equal(from, CoinUI.Slerp(from, to, -1f));
        Assert.True(Vector3.Distance(to, CoinUI.Slerp(from, to, 5f)) < 1e-4f);
    }

    [Theory]
    [InlineData(100, "+100")]
    [InlineData(0, "+0")]
    public void The_ad_button_announces_its_coins_with_a_plus(int coins, string label)
    {
        Assert.Equal(label, CoinsForAdButton.Label(coins));
    }

    [Fact]
    public void The_menu_counter_shows_the_saved_balance_every_frame()
    {
        Siegefire.Game.Flow.SaveController.Coins = 345;
        screens.Host.Step();

        Assert.Equal("345", screens.Find("Menu Screen/Coins/Amount").GetComponent<Text>()!.Content);
    }

    private FinishUI Finish => screens.Ui.finishUI!;

    private Text Counter => Finish.coinsAmount!;

    /// <summary>
    /// OfType drops the children without a CoinUI, and the filter leaves out the icon the coins fly
    /// to.
    /// </summary>
    private List<CoinUI> CoinCopies() =>
        screens.Find("Win Screen/Coin Counter").Transform.Children
            .Select(t => t.SceneObject.GetComponent<CoinUI>())
            .OfType<CoinUI>()
            .Where(c => c.SceneObject != Finish.coinImg)
            .ToList();
}
