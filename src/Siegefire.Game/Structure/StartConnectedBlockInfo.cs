namespace Siegefire.Game.Structure;

/// <summary>A block that touched another face to face when the level started, and how far apart their pivots were.</summary>
public sealed class StartConnectedBlockInfo
{
    public Block block;
    public float sqrDistance;

    public StartConnectedBlockInfo(Block block, float sqrDistance)
    {
        this.block = block;
        this.sqrDistance = sqrDistance;
    }
}
