using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.UI;

/// <summary>
/// The pause overlay: a panel switcher whose main panel is the pause panel (resume,
/// settings, restart, quit) and whose settings panel is the game's settings. Escape opens
/// the pause panel (the switcher goes to its main panel), goes back from the settings, and
/// on the pause panel resumes. The game stands still while any panel of it is open. While a
/// shop, a dialog or an advertisement has stopped the game, Escape leaves the panel shut.
/// Restart is offered only while the attempt is still being played.
/// </summary>
[ExecutionOrder(10)]
public class PauseMenu : Script
{
    public MenuManager? menu;
    public GamePause? pause;
    public UIController? screens;
    public Controller? controller;

    public Button? resumeButton;
    public Button? settingsButton;
    public Button? restartButton;
    public Button? quitButton;

    private bool settingsFromOutside;
    private bool pauseShownBefore;
    private bool settingsShownBefore;
    private bool connected;

    public bool IsOpen => Menu.currentScreen is { ActiveSelf: true };

    public bool IsPausePanelShown => Menu.IsShowing(Menu.mainMenuScreen);

    public bool IsSettingsShown => Menu.IsShowing(Menu.SettingsScreen);

    private MenuManager Menu => menu ?? throw new InvalidOperationException($"{this}: no panel switcher (menu) is set");

    public void OpenPausePanel()
    {
        settingsFromOutside = false;
        Menu.Show_mainMenuScreen();
        Refresh();
    }

    /// <summary>The settings straight from a screen's gear button: closing them resumes the game.</summary>
    public void OpenSettings()
    {
        settingsFromOutside = !IsOpen;
        Menu.Show_SettingsScreen();
        Refresh();
    }

    /// <summary>The settings' close button and backdrop: back to the pause panel, or to the game when they were opened from a screen.</summary>
    public void Back()
    {
        if (IsSettingsShown && !settingsFromOutside)
        {
            Menu.Show_mainMenuScreen();
        }
        else
        {
            Close();
        }

        Refresh();
    }

    public void Close()
    {
        settingsFromOutside = false;
        Menu.CloseAll();
        Refresh();
    }

    public void Restart()
    {
        if (!CanRestart)
        {
            return;
        }

        Close();
        screens?.RequestRestart();
    }

    public void Quit() => World.Quit();

    protected override void OnStart()
    {
        if (!connected)
        {
            connected = true;
            resumeButton?.OnClick.AddListener(Close);
            settingsButton?.OnClick.AddListener(OpenSettings);
            restartButton?.OnClick.AddListener(Restart);
            quitButton?.OnClick.AddListener(Quit);
        }

        // The switcher opened its main panel when it started; the game begins unpaused.
        Close();
    }

    protected override void OnUpdate()
    {
        // The switcher has already seen this frame's Escape (it runs first): closed, it opened
        // the pause panel; on the settings it went back to the pause panel. What is left for
        // here: Escape on the pause panel resumes, and on settings opened from a screen it
        // returns to the game.
        bool escape = World.Input.WasKeyPressed(Key.Escape);
        bool wasClosed = !pauseShownBefore && !settingsShownBefore;
        if (escape && (pauseShownBefore || (settingsShownBefore && settingsFromOutside)))
        {
            Close();
        }
        else if (escape && wasClosed && PausedByOthers)
        {
            // A shop, a dialog or an advertisement holds the game: Escape is theirs, the pause panel stays shut.
            Close();
        }

        Refresh();
    }

    /// <summary>The game stands still, and not by this overlay or the window's focus.</summary>
    private bool PausedByOthers => Time.TimeScale == 0f && (pause == null || !pause.IsPaused);

    private bool CanRestart => controller == null || !(controller.Won || controller.Defeated);

    private void Refresh()
    {
        pause?.SetPanelOpen(IsOpen);
        if (restartButton != null)
        {
            restartButton.Interactable = CanRestart;
        }

        pauseShownBefore = IsPausePanelShown;
        settingsShownBefore = IsSettingsShown;
    }
}
