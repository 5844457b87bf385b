using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>Makes its object and the colliders beneath it one moving body.</summary>
public sealed class Rigidbody : Component
{
}
