using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Solving;

/// <summary>
/// Works out, in a running level, the drag that sends the weapon in hand's projectile through
/// each standing enemy: the weapon is turned as a drag would turn it and its flight path (the
/// one the dotted preview shows) is followed, and the drag is searched until the path passes
/// through the enemy's middle. An aim grid alone misses a man at twelve blocks.
/// </summary>
public static class AimFinder
{
    /// <summary>Where on an enemy to aim, above its feet.</summary>
    public const float BodyHeight = 0.9f;

    /// <summary>Aims that pass further than this from their enemy are no aims.</summary>
    public const float MostMiss = 0.35f;

    private const float FlightSeconds = 3f;

    /// <summary>The lowest aim there is: the drag a little downwards.</summary>
    private const float LowestDragUp = -0.3f;

    /// <summary>A lob is searched this much higher than the flat shot.</summary>
    private const float LobAbove = 0.2f;
    private const float TimeStep = 0.01f;

    /// <summary>The drag vectors that aim at the standing enemies, the nearest miss first.</summary>
    public static IReadOnlyList<Vector2> AimsAtStandingEnemies(World world)
    {
        var level = BlockController.instance;
        var weapon = world.FindObjectsOfType<Weapon>().FirstOrDefault(w => w.IsSelected);
        if (level == null || level.World != world || weapon?.trajectory == null)
        {
            return [];
        }

        var targets = level.RegisteredHumans
            .Where(h => h is not Hostage && h.Exists() && !h.IsDead)
            .Select(h => h.Transform.Position + new Vector3(0f, BodyHeight, 0f))
            .ToList();
        // A drag shorter than this lets go without a shot: such aims are searched past.
        float shortest = world.FindObjectOfType<InputController>()?.minAimLengthToRelease ?? 0f;
        var rest = weapon.Transform.LocalRotation;
        try
        {
            var aims = new List<(Vector2 Drag, float Miss)>();
            foreach (var target in targets)
            {
                // The flat shot, and the lob over what may stand in its way.
                var flat = Search(weapon, world.Physics.Gravity.Y, target, shortest, LowestDragUp);
                aims.Add(flat);
                aims.Add(Search(weapon, world.Physics.Gravity.Y, target, shortest, flat.Drag.Y + LobAbove));
            }

            return [.. aims.Where(aim => aim.Miss < MostMiss).OrderBy(aim => aim.Miss).Select(aim => aim.Drag)];
        }
        finally
        {
            weapon.Transform.LocalRotation = rest;
        }
    }

    private static (Vector2 Drag, float Miss) Search(Weapon weapon, float gravity, Vector3 target, float shortest, float lowestUp)
    {
        // A coarse sweep of every drag at least this far up, then a pattern search that halves its step.
        var best = (Drag: Vector2.Zero, Miss: float.PositiveInfinity);
        for (float x = -1f; x <= 1.001f; x += 0.05f)
        {
            for (float y = lowestUp; y <= 1.001f; y += 0.05f)
            {
                var drag = new Vector2(x, y);
                float miss = Miss(weapon, gravity, target, drag, shortest);
                if (miss < best.Miss)
                {
                    best = (drag, miss);
                }
            }
        }

        for (float step = 0.025f; step > 0.0005f; step /= 2f)
        {
            bool moved = true;
            while (moved)
            {
                moved = false;
                foreach (var offset in new[] { new Vector2(step, 0f), new Vector2(-step, 0f), new Vector2(0f, step), new Vector2(0f, -step) })
                {
                    var drag = best.Drag + offset;
                    float miss = drag.Y < lowestUp ? float.PositiveInfinity : Miss(weapon, gravity, target, drag, shortest);
                    if (miss < best.Miss - 1e-5f)
                    {
                        best = (drag, miss);
                        moved = true;
                    }
                }
            }
        }

        return best;
    }

    /// <summary>How close the flight path of a drag passes by the target.</summary>
    private static float Miss(Weapon weapon, float gravity, Vector3 target, Vector2 drag, float shortest)
    {
        // Aims of at least the shortest drag that fires, within the longest drag there is.
        if (drag.Length() > 1f || drag.Length() < shortest + 0.005f)
        {
            return float.PositiveInfinity;
        }

        weapon.Transform.LocalRotation = weapon.AimRotationFor(new Vector3(drag, 0f));
        var trajectory = weapon.trajectory!;
        var origin = trajectory.Transform.Position;
        var velocity = trajectory.Transform.Forward * trajectory.StartVelocity;
        float closest = float.PositiveInfinity;
        for (float t = 0f; t < FlightSeconds; t += TimeStep)
        {
            var point = origin + (velocity * t) + new Vector3(0f, 0.5f * gravity * t * t, 0f);
            closest = MathF.Min(closest, Vector3.DistanceSquared(point, target));
            if (point.Y < target.Y - 3f && velocity.Y + (gravity * t) < 0f)
            {
                break;
            }
        }

        return MathF.Sqrt(closest);
    }
}
