namespace Siegefire.Game.Structure;

/// <summary>A block that touched another face to face when the level started, and how far apart their pivots were.</summary>
/// <remarks>A value held in the block's list: a level of 20,000 blocks has some 100,000 of them.</remarks>
public struct StartConnectedBlockInfo
{
    public Block block;
    public float sqrDistance;

    public StartConnectedBlockInfo(Block block, float sqrDistance)
    {
        this.block = block;
        this.sqrDistance = sqrDistance;
    }
}
