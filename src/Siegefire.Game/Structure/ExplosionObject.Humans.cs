using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Characters;

namespace Siegefire.Game.Structure;

/// <summary>An igniting explosion blows up every human it reaches.</summary>
public sealed partial class ExplosionObject
{
    partial void ReachHuman(SceneObject obj, Vector3 force) => obj.GetComponent<Human>()?.Explode(force);
}
