using Siegefire.Engine.Core;
using Siegefire.Engine.Input;

namespace Siegefire.Game.UI;

/// <summary>
/// Switches a menu made of full-screen panels: one panel at a time, the last one shown
/// kept in <see cref="currentScreen"/>. Escape goes back to the main panel; R replays the
/// shown panel's opening animations. Panels left unset are skipped.
/// </summary>
public class MenuManager : Script
{
    public SceneObject? SplashScreen;
    public SceneObject? mainMenuScreen;
    public SceneObject? SettingsScreen;
    public SceneObject? LeaderBoardScreen;
    public SceneObject? LevelScreen;
    public SceneObject? ShopScreen;
    public SceneObject? StatsScreen;
    public SceneObject? SucessDialog;
    public SceneObject? GameplayScreen;

    /// <summary>The panel shown last; none once every panel was closed.</summary>
    public SceneObject? currentScreen;

    public void Show_mainMenuScreen() => Show(mainMenuScreen);

    public void Show_SettingsScreen() => Show(SettingsScreen);

    public void Show_LeaderBoardScreen() => Show(LeaderBoardScreen);

    public void Show_LevelScreen() => Show(LevelScreen);

    public void Show_ShopScreen() => Show(ShopScreen);

    public void Show_StatsScreen() => Show(StatsScreen);

    public void Show_SucessDialog() => Show(SucessDialog);

    public void Show_GameplayScreen() => Show(GameplayScreen);

    /// <summary>Deactivates every panel, in the order of the fields.</summary>
    public void DisableAll()
    {
        foreach (var panel in Panels())
        {
            panel?.SetActive(false);
        }
    }

    /// <summary>Deactivates every panel and forgets the shown one, so nothing is replayed until a panel is shown again.</summary>
    public void CloseAll()
    {
        DisableAll();
        currentScreen = null;
    }

    /// <summary>Whether a panel is shown now.</summary>
    public bool IsShowing(SceneObject? panel) => panel != null && currentScreen == panel && panel.ActiveSelf;

    protected override void OnStart() => Show_mainMenuScreen();

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.WasKeyPressed(Key.Escape))
        {
            // A shop, dialog or advertisement open over the game takes the Escape first: the
            // last one found, as the last is drawn on top (advertisements outlive scenes and come last).
            var panel = currentScreen == null ? World.FindObjectsOfType<IClosesOnEscape>().LastOrDefault(p => p.IsOpen) : null;
            if (panel != null)
            {
                panel.CloseOnEscape();
            }
            else
            {
                Show_mainMenuScreen();
            }
        }

        if (input.WasKeyPressed(Key.R) && currentScreen != null)
        {
            // Off and on again: the panel's enable-time animations start over.
            currentScreen.SetActive(false);
            currentScreen.SetActive(true);
        }
    }

    private void Show(SceneObject? panel)
    {
        // A panel already shown stays as it is: showing it again does not replay it.
        if (IsShowing(panel))
        {
            return;
        }

        DisableAll();
        panel?.SetActive(true);
        currentScreen = panel;
    }

    private SceneObject?[] Panels() =>
        [SplashScreen, mainMenuScreen, SettingsScreen, LeaderBoardScreen, LevelScreen, ShopScreen, StatsScreen, SucessDialog, GameplayScreen];
}
