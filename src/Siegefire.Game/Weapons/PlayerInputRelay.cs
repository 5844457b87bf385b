using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Passes the input channels on to the player: a drag aims, a tap up fires and then ends
/// the aim, a failed tap up only ends it. The game controller connects it in the game
/// scene; scenes without game rules (the sandbox) connect it themselves.
/// </summary>
public sealed class PlayerInputRelay : Script
{
    private Vector2EventChannel? pressingChannel;
    private Vector3EventChannel? tapUpChannel;
    private EventChannel? tapUpFailedChannel;

    public Player? player;

    /// <summary>Listens to the three channels on behalf of <paramref name="target"/>, in place of any earlier ones.</summary>
    public void Connect(Player? target, Vector2EventChannel? pressing, Vector3EventChannel? tapUp, EventChannel? tapUpFailed)
    {
        Disconnect();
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

    private void OnPressing(Vector2 drag) => player?.ChangeAimDirection(new Vector3(drag.X, drag.Y, 0f));

    private void OnTapUp(Vector3 point)
    {
        player?.Launch(point);
        player?.ResetAim();
    }

    private void OnTapUpFailed() => player?.ResetAim();
}
