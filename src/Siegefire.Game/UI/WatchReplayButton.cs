using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.UI;

/// <summary>
/// "Watch replay" on the lose and win screens: the level just played is played back, touch
/// for touch, when the game scene loads next; the player's own game goes on after it. On
/// the menu before a level starts (<see cref="onMenu"/>) it offers the player's last attempt
/// at that level, shown only when there is one, and plays it at once: the game scene loads
/// again with the replay, and the player's attempt starts afresh after it. It sits on a
/// holder above its button, so that it can hide the button.
/// </summary>
public sealed class WatchReplayButton : Script
{
    public const string Label = "Watch replay";
    public const string ComingLabel = "Replay coming up";

    public Button? button;
    public Text? label;
    public bool onMenu;

    private (Attempt Attempt, SceneObject Level)? offer;

    /// <summary>Whether the button is up for the player to press.</summary>
    public bool Offered => button != null && button.SceneObject.ActiveSelf && button.Interactable;

    protected override void OnEnabled()
    {
        if (button == null)
        {
            return;
        }

        if (onMenu)
        {
            offer = FindOfferOnMenu();
            button.SceneObject.SetActive(offer != null);
        }

        button.Interactable = !AttemptSession.Of(World).ReplayRequested;
        if (label != null)
        {
            label.Content = button.Interactable ? Label : ComingLabel;
        }
    }

    public void Request()
    {
        var session = AttemptSession.Of(World);
        bool requested = onMenu
            ? offer is { } last && session.RequestReplay(last.Attempt, last.Level)
            : session.RequestReplayOfLastAttempt();
        if (!requested)
        {
            return;
        }

        if (button != null)
        {
            button.Interactable = false;
        }

        if (label != null)
        {
            label.Content = ComingLabel;
        }

        if (onMenu)
        {
            // Nothing of this attempt has been played yet: the replay comes in its place now.
            World.LoadScene(World.ActiveSceneIndex);
        }
    }

    private (Attempt, SceneObject)? FindOfferOnMenu()
    {
        var levels = FindObjectOfType<LevelController>();
        if (levels == null || LevelController.FindCatalogueProblem(levels.levels, levels.minRepeatedLevelIndex) != null)
        {
            return null;
        }

        int index = LevelController.MapLevelNumber(SaveController.CurrentLevelIndex, levels.levels.Length, levels.minRepeatedLevelIndex);
        var level = levels.levels[index];
        return AttemptSession.Of(World).LastAttemptAt(index, level) is { } attempt ? (attempt, level) : null;
    }
}
