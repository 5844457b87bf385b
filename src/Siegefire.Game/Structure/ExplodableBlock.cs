using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Structure;

/// <summary>Makes a block blow up once it has burned down; explosive blocks set each other off.</summary>
public sealed class ExplodableBlock : Script
{
    public ExplosionObject? explosionObject;

    private bool hasExploded;

    /// <summary>Raised once, when the block blows up.</summary>
    public event Action<ExplodableBlock>? OnExploded;

    public void Explode()
    {
        if (hasExploded || explosionObject == null)
        {
            return;
        }

        hasExploded = true;
        World.Instantiate(explosionObject.SceneObject, Transform.Position, Quaternion.Identity);
        OnExploded?.Invoke(this);
    }

    protected override void OnStart()
    {
        var block = GetComponent<Block>();
        if (block != null)
        {
            block.OnFullyBurned += Explode;
        }
    }
}
