using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>The body that holds every weapon and stands at the current anchor.</summary>
public sealed partial class Player : Script
{
}
