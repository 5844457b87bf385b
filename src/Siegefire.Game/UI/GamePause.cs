using Siegefire.Engine.Core;

namespace Siegefire.Game.UI;

/// <summary>
/// Stops game time and physics while the window has lost the focus or a pause panel is
/// open, and gives back the time scale it found once neither holds (a shop that had
/// paused the game stays paused). Per-frame code and the interface keep running.
/// </summary>
public class GamePause : Script
{
    /// <summary>Whether losing the window's focus pauses the game.</summary>
    public bool pauseOnFocusLoss = true;

    private bool focusLost;
    private bool panelOpen;
    private bool paused;
    private float resumeScale = 1f;

    public bool IsPaused => paused;

    public bool FocusLost => focusLost;

    /// <summary>Called by the pause panel when it opens and closes.</summary>
    public void SetPanelOpen(bool open)
    {
        panelOpen = open;
        Apply();
    }

    protected override void OnStart() => WatchFocus();

    protected override void OnUpdate() => WatchFocus();

    private void WatchFocus()
    {
        focusLost = pauseOnFocusLoss && !World.Input.HasFocus;
        Apply();
    }

    private void Apply()
    {
        bool wanted = focusLost || panelOpen;
        if (wanted == paused)
        {
            return;
        }

        paused = wanted;
        if (paused)
        {
            resumeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = resumeScale;
        }
    }
}
