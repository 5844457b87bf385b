using System.Collections;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Flow;

/// <summary>
/// The loading scene's bar: it fills on game time, may be held (the consent window holds
/// it through <see cref="allowLoading"/>), and opens the game scene once it is full.
/// </summary>
public class Loading : Script
{
    public Image? loadingFill;

    public StartScene? startScene;

    /// <summary>Fill gained per second of game time.</summary>
    public float fillSpeed = 1f;

    /// <summary>While false the bar stands still.</summary>
    public bool allowLoading = true;

    /// <summary>
    /// Called when the bar is full, before the game scene opens: waits for what the game still
    /// prepares on other threads. The wait is in real time only, so the game opens on the same
    /// frame however long it takes.
    /// </summary>
    public Action? finishPreparing;

    public void SetAllowLoading() => allowLoading = true;

    public void StartGame()
    {
        if (startScene is null)
        {
            throw new InvalidOperationException($"{this}: no StartScene is set, so the game scene cannot be opened");
        }

        startScene.StartGame();
    }

    // Reached by name from the delayed call scheduled at start.
    public void Delay() => StartRoutine(loading());

    protected override void OnStart()
    {
        Bar.FillAmount = 0f;
        Invoke(nameof(Delay), 0.2f);
    }

    private Image Bar => loadingFill ?? throw new InvalidOperationException($"{this}: no loading bar image is set");

#pragma warning disable IDE1006 // the routine keeps the name the content knows it by
    private IEnumerator loading()
#pragma warning restore IDE1006
    {
        while (Bar.FillAmount < 1f)
        {
            if (allowLoading)
            {
                Bar.FillAmount += Time.DeltaTime * fillSpeed;
            }

            yield return null;
        }

        LaunchTimeline.Mark("loading bar full");
        finishPreparing?.Invoke();
        StartGame();
        yield return null;
    }
}
