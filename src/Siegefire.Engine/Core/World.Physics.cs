using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Core;

public sealed partial class World
{
    private PhysicsWorld? physics;

    /// <summary>Goes up whenever any transform of this world moves (physics compares it to skip idle syncs).</summary>
    internal int TransformChangeCount { get; set; }

    /// <summary>A level's limits go with its scene: the next scene sets its own, or has none.</summary>
    private void ForgetSceneLimits()
    {
        if (physics != null)
        {
            physics.SimulationBounds = null;
        }
    }

    /// <summary>The world's rigid-body simulation, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= AddModule(new PhysicsWorld { StepThreads = options.PhysicsThreads });
}
