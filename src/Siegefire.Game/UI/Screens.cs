using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.UI;

/// <summary>The menu before the first touch ("tap to start"); its shop button raises the open-shop channel in content.</summary>
public class MenuUI : ScreenUI
{
    public EventChannel? OnOpenShopButtonClicked;
}

/// <summary>The screen during play, with the restart button.</summary>
public class GameUI : ScreenUI
{
    public Button? restartButton;

    private bool connected;

    public event Action? OnRestartButtonClicked;

    public override void Init()
    {
        if (restartButton is null)
        {
            throw new InvalidOperationException($"{this}: no restart button is set on the game screen");
        }

        if (!connected)
        {
            connected = true;
            restartButton.OnClick.AddListener(RaiseRestart);
        }
    }

    private void RaiseRestart() => OnRestartButtonClicked?.Invoke();
}

/// <summary>The screen after a defeat, with one message for a dead hostage and one for the kick.</summary>
public class LoseUI : ScreenUI
{
    public SceneObject? hostageText;
    public SceneObject? kickedText;

    public void ShowHostageIsDead()
    {
        Show();
        hostageText?.SetActive(true);
        kickedText?.SetActive(false);
    }

    public void ShowKickedDead()
    {
        Show();
        hostageText?.SetActive(false);
        kickedText?.SetActive(true);
    }
}

/// <summary>Writes the number of the level being played (the first level is 1) whenever its label is shown.</summary>
public class LevelNumberLabel : Script
{
    public Text? text;

    /// <summary>The label's text; {0} is the level number.</summary>
    public string format = "LEVEL {0}";

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        if (text != null && Game.Flow.SaveController.IsOpen)
        {
            text.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Game.Flow.SaveController.CurrentLevelIndex + 1);
        }
    }
}
