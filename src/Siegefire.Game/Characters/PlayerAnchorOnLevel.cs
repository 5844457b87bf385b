using Siegefire.Engine.Core;

namespace Siegefire.Game.Characters;

/// <summary>A stage of a level: where the player stands, with the enemies to beat there and the hostages to save.</summary>
public sealed partial class PlayerAnchorOnLevel : Script
{
}
