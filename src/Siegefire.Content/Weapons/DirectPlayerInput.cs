using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// Connects the input channels straight to the player, as the game controller does in
/// the game scene: a drag aims, a tap up fires and then ends the aim, a failed tap up
/// only ends it. For scenes without a game controller (the sandbox).
/// </summary>
public sealed class DirectPlayerInput : Script
{
    public Player? player;
    public Vector2EventChannel? OnPressing;
    public Vector3EventChannel? OnTapUp;
    public EventChannel? OnTapUpFailed;

    private Action<Vector2>? pressing;
    private Action<Vector3>? tapUp;
    private Action? tapUpFailed;

    /// <summary>Adds the wiring to a scene that has the player.</summary>
    public static DirectPlayerInput Wire(SceneBuildContext scene, PlayerRig rig)
    {
        var wiring = scene.CreateObject("Player Input").AddComponent<DirectPlayerInput>();
        wiring.player = rig.Player;
        wiring.OnPressing = rig.Channels.OnPressing;
        wiring.OnTapUp = rig.Channels.OnTapUp;
        wiring.OnTapUpFailed = rig.Channels.OnTapUpFailed;
        return wiring;
    }

    protected override void OnCreated()
    {
        pressing = drag => player?.ChangeAimDirection(new Vector3(drag, 0f));
        tapUp = point =>
        {
            player?.Launch(point);
            player?.ResetAim();
        };
        tapUpFailed = () => player?.ResetAim();
        OnPressing?.AddListener(pressing);
        OnTapUp?.AddListener(tapUp);
        OnTapUpFailed?.AddListener(tapUpFailed);
    }

    protected override void OnDestroyed()
    {
        // The channels outlive the scene.
        if (pressing != null)
        {
            OnPressing?.RemoveListener(pressing);
            OnTapUp?.RemoveListener(tapUp!);
            OnTapUpFailed?.RemoveListener(tapUpFailed!);
        }
    }
}
