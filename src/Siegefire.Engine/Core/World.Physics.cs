using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Core;

public sealed partial class World
{
    private PhysicsWorld? physics;

    /// <summary>Goes up whenever any transform of this world moves (physics compares it to skip idle syncs).</summary>
    internal int TransformChangeCount { get; set; }

    /// <summary>The world's rigid-body simulation, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= AddModule(new PhysicsWorld { StepThreads = options.PhysicsThreads });
}
