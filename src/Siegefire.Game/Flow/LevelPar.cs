using Siegefire.Engine.Core;

namespace Siegefire.Game.Flow;

/// <summary>
/// The par of a level, on the root of its template: the number of shots its solution wins
/// with. A level without a known solution carries none.
/// </summary>
public sealed class LevelPar : Component
{
    public int shots;
}
