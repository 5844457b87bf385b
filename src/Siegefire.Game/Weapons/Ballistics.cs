using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Launch speeds that keep a fired projectile on its dotted preview. The physics step adds
/// a whole step of gravity before it first moves a new body, so a body launched at the
/// plain speed falls a little faster than the drag-free path the preview draws, by half a
/// step of gravity per second of flight. Launched with half a step of gravity taken off,
/// its stepped flight passes through that path exactly.
/// </summary>
internal static class Ballistics
{
    public static Vector3 LaunchVelocity(World world, Vector3 velocity) =>
        velocity - (world.Physics.Gravity * (world.Time.FixedDeltaTime * 0.5f));
}
