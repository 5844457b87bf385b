using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>A shape attached to a scene object's transform.</summary>
public abstract class Collider : Component
{
}
