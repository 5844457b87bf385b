using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Flow;

/// <summary>
/// Plays an attempt's touches back into the world's input, each event in the frame of the
/// level it was recorded in, so that they go the way the player's did:
/// through the touch surface and the input controller. Before a touch it puts the shot's
/// weapon in hand, as the weapon bar does.
/// </summary>
internal sealed class AttemptFeeder
{
    private Attempt? attempt;
    private int shotIndex;
    private int pathIndex;
    private bool held;
    private bool straightDragPending;

    public void Start(Attempt? played)
    {
        attempt = played;
        shotIndex = 0;
        pathIndex = 0;
        held = false;
        straightDragPending = false;
    }

    public void Feed(World world, int frame)
    {
        if (attempt == null || shotIndex >= attempt.Shots.Count)
        {
            return;
        }

        var shot = attempt.Shots[shotIndex];
        var input = world.Input;
        if (!held)
        {
            if (frame < Shot.FrameOf(shot.Time))
            {
                return;
            }

            SelectWeapon(world, shot.Weapon);
            AimAsRecorded(world, attempt.AimSensitivity, attempt.AimVerticalSensitivity);
            input.FeedPointerDown(ToPixels(input, shot.StartPoint));
            held = true;
            pathIndex = 0;
            straightDragPending = shot.Path == null;
            return;
        }

        if (frame >= Shot.FrameOf(shot.Release))
        {
            input.FeedPointerUp(ToPixels(input, shot.EndPoint));
            held = false;
            shotIndex++;
            return;
        }

        if (straightDragPending)
        {
            input.FeedPointerMove(ToPixels(input, shot.EndPoint));
            straightDragPending = false;
        }

        var path = shot.Path ?? [];
        while (pathIndex < path.Length && Shot.FrameOf(path[pathIndex][0]) <= frame)
        {
            input.FeedPointerMove(ToPixels(input, new Vector2(path[pathIndex][1], path[pathIndex][2])));
            pathIndex++;
        }
    }

    private static Vector2 ToPixels(Engine.Input.InputState input, Vector2 fraction) =>
        new(fraction.X * input.ScreenWidth, fraction.Y * input.ScreenHeight);

    // The same drag turns the weapon as far as it did when the attempt was played.
    private static void AimAsRecorded(World world, float sensitivity, float verticalSensitivity)
    {
        var controller = world.FindObjectOfType<InputController>();
        if (controller != null)
        {
            controller.sensitivity = sensitivity;
            controller.verticalSensitivity = verticalSensitivity;
        }
    }

    private static void SelectWeapon(World world, string weapon)
    {
        var player = world.FindObjectOfType<Player>();
        if (player != null && player.weaponConfigs.Find(c => c.IsSelected.Value)?.WeaponName != weapon)
        {
            player.SelectWeapon(weapon);
        }
    }
}
