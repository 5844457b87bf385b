using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Flow;

/// <summary>
/// The fingerprint of a running level: game time, every body's pose and motion, every
/// block's burn state and every human's state. Two runs of one attempt that agree bit for
/// bit give the same hash; the first difference anywhere changes it.
/// </summary>
public static class WorldStateHash
{
    public static string Compute(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hasher = new StateHasher();
        hasher.Add(world.Time.FixedTime);
        world.Physics.AddStateTo(hasher);
        var controller = BlockController.instance;
        if (controller != null && controller.World == world)
        {
            AddStructure(hasher, controller);
        }

        return hasher.Hex;
    }

    private static void AddStructure(StateHasher hasher, BlockController controller)
    {
        hasher.Add(controller.Blocks.Count);
        foreach (var block in controller.Blocks.Values)
        {
            bool exists = block.Exists();
            hasher.Add(exists);
            if (exists)
            {
                hasher.Add(block.IsBurning).Add(block.destroyed).Add(block.IsSeparated);
            }
        }

        hasher.Add(controller.RegisteredHumans.Count);
        foreach (var human in controller.RegisteredHumans)
        {
            bool exists = human.Exists();
            hasher.Add(exists);
            if (exists)
            {
                hasher.Add(human.IsDead).Add(human.IsOnFire).Add(human.AllowToDie).Add(human.Transform.Position);
            }
        }

        hasher.Add(controller.totalHumansLeftToKill.Value);
    }
}
