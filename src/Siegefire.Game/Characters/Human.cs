using Siegefire.Engine.Core;

namespace Siegefire.Game.Characters;

/// <summary>An enemy on the structure (hostages are humans too).</summary>
public partial class Human : Script
{
}
