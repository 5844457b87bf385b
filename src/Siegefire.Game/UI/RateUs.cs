using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;

namespace Siegefire.Game.UI;

/// <summary>
/// Asks the player for a star rating after a won level: only from saved level index 10 on,
/// at most three times in all, at most once a day by the device's local clock, and never
/// again once rated. Five stars open the store page. The game is paused while it is open.
/// A clock set backwards, or a saved time in the future, keeps the dialog away until the
/// clock has passed the saved moment by a day.
/// </summary>
public class RateUs : Script, IRateUsWindow, IClosesOnEscape
{
    public const int MinimumLevelIndex = 10;
    public const int MaximumShownTimesBefore = 2;
    public const long DayTicks = 864_000_000_000;
    public const int HighestRating = 5;

    public Image[] starButtons = [];
    public Sprite? activeStar;
    public Sprite? disabledStar;
    public Button? rateButton;
    public Vector4 activeColor = UiColor.White;
    public Vector4 disabledColor = new(0.6f, 0.6f, 0.6f, 1f);
    public SceneObject? tooltip;

    private int lastRate;

    public int LastRate => lastRate;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void TryToActivateWindow()
    {
        if (SaveController.CurrentLevelIndex < MinimumLevelIndex || SaveController.RateWindowShownTimes > MaximumShownTimesBefore || SaveController.Rated)
        {
            return;
        }

        // Written this way round it cannot overflow, whatever was saved.
        var clock = GameServices.Of(World).Clock;
        if (clock.NowTicks - DayTicks < SaveController.LastTimeRateWindowOpened)
        {
            return;
        }

        SceneObject.SetActive(true);
        Time.TimeScale = 0f;
        SaveController.RateWindowShownTimes++;
        SaveController.LastTimeRateWindowOpened = clock.NowTicks;
    }

    public void PressedStarButton(int rate)
    {
        lastRate = rate;
        for (int i = 1; i <= starButtons.Length; i++)
        {
            starButtons[i - 1].Sprite = i <= rate ? activeStar : disabledStar;
        }

        Tint(activeColor);
        tooltip?.SetActive(false);
    }

    public void SendRate()
    {
        if (lastRate == 0)
        {
            tooltip?.SetActive(true);
            return;
        }

        SaveController.Rated = true;
        if (lastRate == HighestRating)
        {
            OpenStore();
        }

        SceneObject.SetActive(false);
    }

    /// <summary>Escape closes the dialog like its close button: unrated, one showing spent.</summary>
    public void CloseOnEscape() => SceneObject.SetActive(false);

    public void OpenStore()
    {
        string address = GameServices.Of(World).Settings.StorePage;
        if (!GameServices.Of(World).AddressOpener.Open(address))
        {
            Log.Warning("The store page was not opened: no http or https store address is set");
        }
    }

    protected override void OnStart()
    {
        foreach (var star in starButtons)
        {
            star.Sprite = disabledStar;
        }

        rateButton?.OnClick.AddListener(SendRate);
        Tint(disabledColor);
    }

    protected override void OnDisabled() => Time.TimeScale = 1f;

    private void Tint(Vector4 color)
    {
        if (rateButton?.TargetGraphic != null)
        {
            rateButton.TargetGraphic.Color = color;
        }
    }
}
