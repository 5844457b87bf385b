using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Services;

/// <summary>
/// One house advertisement on screen, as the content draws it: a tree kept across scene
/// loads, its countdown and progress, and a close button that appears once it may close.
/// </summary>
public interface IHouseAdView
{
    SceneObject Root { get; }

    Button CloseButton { get; }

    /// <summary>Shows the whole seconds left and the part of the advertisement played (0 to 1).</summary>
    void ShowCountdown(int secondsLeft, float progress);

    /// <summary>The countdown is over: the close button shows, and a rewarded advertisement says its reward is earned.</summary>
    void ShowFinished();

    /// <summary>The offer was taken before the countdown ended: it says it will be followed when the advertisement ends.</summary>
    void ShowOfferTaken();
}

/// <summary>Draws the house advertisements of the desktop's simulated advertising service.</summary>
public interface IHouseAdScreens
{
    /// <summary>
    /// Builds the <paramref name="sequence"/>-th advertisement shown in this run over
    /// everything; <paramref name="close"/> is what its close button does and
    /// <paramref name="click"/> what a click on its offer does.
    /// </summary>
    IHouseAdView Create(World world, AdKind kind, int sequence, Action close, Action click);

    /// <summary>Takes the player where a taken offer leads, once its advertisement has closed.</summary>
    void FollowOffer(World world);
}
