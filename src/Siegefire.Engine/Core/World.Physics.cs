using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Core;

public sealed partial class World
{
    private PhysicsWorld? physics;

    /// <summary>The world's rigid-body simulation, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= AddModule(new PhysicsWorld());
}
