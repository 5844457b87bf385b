using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.UI;

namespace Siegefire.Game.Economy;

/// <summary>
/// The win screen. It shows the coin balance from before the win and counts it up while
/// coin images fly from the middle of the screen to the coin icon, one step of
/// <see cref="CoinStep"/> coins per arrived image. The balance itself is saved by the game
/// controller at the moment of victory; this screen only animates it.
/// </summary>
public class FinishUI : ScreenUI
{
    /// <summary>Coins that one flying image stands for.</summary>
    public const int CoinStep = 5;

    public Text? coinsAmount;

    /// <summary>The coin icon beside the counter: copied for every flying coin and the target of the flight.</summary>
    public SceneObject? coinImg;

    /// <summary>Optional label that announces the reward ("+50").</summary>
    public Text? rewardText;

    /// <summary>The stars of the win, in order; those not earned are hidden, their empty sockets stay.</summary>
    public SceneObject[] stars = [];

    /// <summary>Optional line under the stars with the shots and the par ("4 shots · par 3"); hidden when the level has no par.</summary>
    public Text? parText;

    private int visibleCoinsCount;
    private int earnedStars = WinStars.Most;

    public event Action? OnCoinLaunched;

    public event Action? OnCoinArrived;

    /// <summary>The number the counter shows now.</summary>
    public int VisibleCoinsCount => visibleCoinsCount;

    /// <summary>The stars the win earned, as last shown.</summary>
    public int EarnedStars => earnedStars;

    /// <summary>How many images fly for a reward: whole steps only, none below one step.</summary>
    public static int CoinImageCount(int reward) => reward / CoinStep;

    /// <summary>When coin i of n starts to fly, in seconds after the win screen appears.</summary>
    public static float LaunchDelay(int index, int count) => ((1f / count) * index) + 1f;

    /// <summary>The reward line of a replay's win: shown, but read as the replay's and not the player's.</summary>
    public static string ReplayRewardLabel(int reward) => $"Replay: {CoinsForAdButton.Label(reward)}";

    public void StartCoins(int coinsAmountBefore, int reward, bool replayed = false)
    {
        var icon = coinImg ?? throw new InvalidOperationException($"{this}: no coin icon (coinImg) is set on the win screen");
        if (icon.GetComponent<CoinUI>() is null)
        {
            throw new InvalidOperationException($"{this}: the coin icon '{icon.Name}' has no CoinUI to fly with");
        }

        visibleCoinsCount = coinsAmountBefore;
        WriteCount();
        if (rewardText != null)
        {
            rewardText.Content = replayed ? ReplayRewardLabel(reward) : CoinsForAdButton.Label(reward);
        }

        // A replay's reward is not paid: no coin flies to the counter, which keeps the balance.
        int count = replayed ? 0 : CoinImageCount(reward);
        var centre = new Vector3(World.Input.ScreenWidth * 0.5f, World.Input.ScreenHeight * 0.5f, 0f);
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(icon, centre, Quaternion.Identity, icon.Transform.Parent).GetComponent<CoinUI>()!;
            copy.Launch(LaunchDelay(i, count), icon.Transform, 1f);
            copy.OnArrived += OnCoinArrivedVoid;
            copy.OnLaunched += RaiseCoinLaunched;
        }
    }

    /// <summary>Shows how well the level was won: the stars earned by <paramref name="shots"/> against the par, and the line with both.</summary>
    public void ShowScore(int shots, int? par)
    {
        earnedStars = WinStars.For(shots, par);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].SetActive(i < earnedStars);
        }

        if (parText != null)
        {
            parText.SceneObject.SetActive(par != null);
            parText.Content = par is int p ? WinStars.Line(shots, p) : "";
        }
    }

    public void OnCoinArrivedVoid()
    {
        visibleCoinsCount += CoinStep;
        WriteCount();
        OnCoinArrived?.Invoke();
    }

    private void RaiseCoinLaunched() => OnCoinLaunched?.Invoke();

    private void WriteCount()
    {
        if (coinsAmount != null)
        {
            coinsAmount.Content = visibleCoinsCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
