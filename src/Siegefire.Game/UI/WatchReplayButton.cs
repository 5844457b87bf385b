using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.UI;

/// <summary>
/// "Watch replay" on the lose and win screens: the level just played is played back, touch
/// for touch, when the game scene loads next; the player's own game goes on after it.
/// </summary>
public sealed class WatchReplayButton : Script
{
    public const string Label = "Watch replay";
    public const string ComingLabel = "Replay coming up";

    public Button? button;
    public Text? label;

    protected override void OnEnabled()
    {
        if (button == null)
        {
            return;
        }

        button.Interactable = !AttemptSession.Of(World).ReplayRequested;
        if (label != null)
        {
            label.Content = button.Interactable ? Label : ComingLabel;
        }
    }

    public void Request()
    {
        if (AttemptSession.Of(World).RequestReplayOfLastAttempt() && button != null)
        {
            button.Interactable = false;
            if (label != null)
            {
                label.Content = ComingLabel;
            }
        }
    }
}
