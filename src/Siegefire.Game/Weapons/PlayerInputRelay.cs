using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Passes the input channels on to the player: a drag aims, a tap up fires and then ends
/// the aim, a failed tap up only ends it. The game controller connects it in the game
/// scene; scenes without game rules (the sandbox) connect it themselves. Once the level
/// is won or lost it holds fire: a drag no longer aims and a release only ends the aim.
/// </summary>
public sealed class PlayerInputRelay : Script
{
    private Vector2EventChannel? pressingChannel;
    private Vector3EventChannel? tapUpChannel;
    private EventChannel? tapUpFailedChannel;

    public Player? player;

    /// <summary>The level is decided: touches neither aim nor fire, nor spend ammunition.</summary>
    public bool HoldsFire { get; private set; }

    public void HoldFire()
    {
        HoldsFire = true;

        // A drag still held aims no more: the weapon goes back to rest and its path out of view.
        player?.ResetAim();
    }

    /// <summary>Listens to the three channels on behalf of <paramref name="target"/>, in place of any earlier ones.</summary>
    public void Connect(Player? target, Vector2EventChannel? pressing, Vector3EventChannel? tapUp, EventChannel? tapUpFailed)
    {
        Disconnect();
        HoldsFire = false;
        player = target;
        pressingChannel = pressing;
        tapUpChannel = tapUp;
        tapUpFailedChannel = tapUpFailed;
        tapUpChannel?.AddListener(OnTapUp);
        tapUpFailedChannel?.AddListener(OnTapUpFailed);
        pressingChannel?.AddListener(OnPressing);
    }

    public void Disconnect()
    {
        tapUpChannel?.RemoveListener(OnTapUp);
        tapUpFailedChannel?.RemoveListener(OnTapUpFailed);
        pressingChannel?.RemoveListener(OnPressing);
        pressingChannel = null;
        tapUpChannel = null;
        tapUpFailedChannel = null;
    }

    // The channels outlive the scene.
    protected override void OnDestroyed() => Disconnect();

    private void OnPressing(Vector2 drag)
    {
        if (!HoldsFire)
        {
            player?.ChangeAimDirection(new Vector3(drag.X, drag.Y, 0f));
        }
    }

    private void OnTapUp(Vector3 point)
    {
        if (HoldsFire)
        {
            Log.Info("The level is decided: the release fires no shot");
        }
        else
        {
            Log.Info("The release fires a shot");
            player?.Launch(point);
        }

        player?.ResetAim();
    }

    private void OnTapUpFailed() => player?.ResetAim();
}
