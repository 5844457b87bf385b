using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Economy;

namespace Siegefire.Game.UI;

/// <summary>
/// Owns the screens of the game scene and shows one at a time: the menu before the
/// first touch, the game screen during play, the win screen with its coin flight and
/// the lose screen. Passes on the restart button and the reward coins to the game
/// controller, and the rate-us request to its dialog. The weapon shop opens over the
/// other screens and pauses the game while it is open. The shop screen, the rate-us
/// dialog and the two shop channels may be absent.
/// </summary>
public class UIController : Script, IClosesOnEscape
{
    public MenuUI? menuUI;
    public GameUI? gameUI;
    public LoseUI? loseUI;
    public FinishUI? finishUI;
    public IScreenUI? weaponShopUI;
    public IRateUsWindow? rateUs;

    public EventChannel? OnOpenShopButtonClicked;
    public EventChannel? OnCloseShopButtonClicked;

    /// <summary>
    /// Seconds of game time between the victory and the win screen coming up, so the
    /// player sees the structure fall before the panel covers it. The reward is paid and
    /// the victory's timers run from the victory itself; 0 shows the screen at once.
    /// </summary>
    public float winScreenDelay;

    private bool initialised;
    private int screenChanges;

    public event Action? OnRestartButtonClicked;

    public event Action? OnCoinLaunched;

    public event Action? OnCoinArrived;

    private void ShowWinScreenNow(int coinsAmountBefore, int reward, bool replayed)
    {
        Finish.Show();
        Finish.StartCoins(coinsAmountBefore, reward, replayed);
    }

    private MenuUI Menu => menuUI ?? throw Missing("menu screen (menuUI)");

    private GameUI GameScreen => gameUI ?? throw Missing("game screen (gameUI)");

    private LoseUI Lose => loseUI ?? throw Missing("lose screen (loseUI)");

    private FinishUI Finish => finishUI ?? throw Missing("win screen (finishUI)");

    public void Init()
    {
        if (initialised)
        {
            return;
        }

        initialised = true;
        Menu.Init();
        GameScreen.Init();
        GameScreen.OnRestartButtonClicked += RaiseRestartButtonClicked;
        OnOpenShopButtonClicked?.AddListener(ShowShop);
        OnCloseShopButtonClicked?.AddListener(HideShop);
        Lose.Init();
        Finish.Init();
        weaponShopUI?.Init();
        Finish.OnCoinArrived += RaiseCoinArrived;
        Finish.OnCoinLaunched += RaiseCoinLaunched;
    }

    public void ShowMenu()
    {
        HideAllScreens();
        Menu.Show();
    }

    public void ShowGameScreen()
    {
        HideAllScreens();
        GameScreen.Show();
    }

    public void ShowGameScreenWithMenu()
    {
        HideAllScreens();
        GameScreen.Show();
        Menu.Show();
    }

    /// <param name="replayed">The win is a replay's: its reward is shown as one, and not kept.</param>
    public void ShowWinScreen(int coinsAmountBefore, int reward, bool replayed = false)
    {
        HideAllScreens();
        if (winScreenDelay <= 0f)
        {
            ShowWinScreenNow(coinsAmountBefore, reward, replayed);
            return;
        }

        // Any other screen shown meanwhile (a defeat after the win) cancels it.
        int change = screenChanges;
        Invoke(
            () =>
            {
                if (change == screenChanges)
                {
                    ShowWinScreenNow(coinsAmountBefore, reward, replayed);
                }
            },
            winScreenDelay);
    }

    /// <summary>The stars and the par line of the win screen, for a win in <paramref name="shots"/> shots.</summary>
    public void ShowWinScore(int shots, int? par) => Finish.ShowScore(shots, par);

    public void ShowLoseScreenHostage()
    {
        HideAllScreens();
        Lose.ShowHostageIsDead();
    }

    public void ShowLoseScreenKicked()
    {
        HideAllScreens();
        Lose.ShowKickedDead();
    }

    /// <summary>Opens the weapon shop over the current screen and pauses the game.</summary>
    public void ShowShop()
    {
        Time.TimeScale = 0f;
        weaponShopUI?.Show();
    }

    public void HideShop()
    {
        weaponShopUI?.Hide();
        Time.TimeScale = 1f;
    }

    /// <summary>The weapon shop is open over the game.</summary>
    public bool IsOpen => weaponShopUI is Component { SceneObject.ActiveSelf: true };

    /// <summary>Escape closes the shop as its close button does, through the close-shop channel when there is one, so whatever listens to it hears either.</summary>
    public void CloseOnEscape()
    {
        if (OnCloseShopButtonClicked != null)
        {
            OnCloseShopButtonClicked.Raise();
        }
        else
        {
            HideShop();
        }
    }

    public void HideAllScreens()
    {
        screenChanges++;
        try
        {
            Menu.Hide();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }

        GameScreen.Hide();
        Lose.Hide();
        Finish.Hide();
        weaponShopUI?.Hide();
    }

    /// <summary>Restart asked for from elsewhere than the game screen's button (the pause panel): the same event.</summary>
    public void RequestRestart() => RaiseRestartButtonClicked();

    /// <summary>Offers the rate-us dialog, which decides whether to open; nothing when the scene has none.</summary>
    public void TryToShowRateUs() => rateUs?.TryToActivateWindow();

    protected override void OnDestroyed()
    {
        OnOpenShopButtonClicked?.RemoveListener(ShowShop);
        OnCloseShopButtonClicked?.RemoveListener(HideShop);
    }

    private void RaiseRestartButtonClicked() => OnRestartButtonClicked?.Invoke();

    private void RaiseCoinArrived() => OnCoinArrived?.Invoke();

    private void RaiseCoinLaunched() => OnCoinLaunched?.Invoke();

    private InvalidOperationException Missing(string what) => new($"{this}: the {what} is not set");
}
