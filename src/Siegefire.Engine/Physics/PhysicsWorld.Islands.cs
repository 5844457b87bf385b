using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Islands to spare. The simulation keeps bodies that touch in groups (islands) and makes a new
/// group object, in the middle of its step, whenever the bodies come apart into more groups than
/// ever before: a collapse parts a structure into hundreds of pieces, and nearly every step of it
/// allocated a group. The groups it lets go of are kept for later, so as many spare ones as there
/// could be new groups (a body each, at most) are handed over before each step, as bodies come.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Room made in a spare group's body set: pieces part mostly into ones and twos.</summary>
    private const int SpareIslandBodies = 4;

    /// <summary>False once the simulation turned out not to keep its spare groups where this looks (another version of it).</summary>
    private static bool islandPoolReachable = true;

    /// <summary>Spare groups the simulation holds now (-1 when it cannot be seen), for tests and diagnostics.</summary>
    internal int SpareIslands => islandPoolReachable ? IslandPoolOf(sim).Count : -1;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>Tops the simulation's spare groups up to the most new groups its bodies could part into.</summary>
    private void KeepIslandsInReserve()
    {
        if (!islandPoolReachable)
        {
            return;
        }

        int mostNewGroups = sim.RigidBodies.Count - sim.Islands.Count;
        try
        {
            var pool = IslandPoolOf(sim);
            while (pool.Count < mostNewGroups)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(SpareIslandBodies);
                pool.Push(island);
            }
        }
        catch (MissingFieldException)
        {
            // Only the allocation is lost: the simulation makes its groups itself, as before.
            islandPoolReachable = false;
        }
    }
}
