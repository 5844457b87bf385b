namespace Siegefire.Game.Structure;

/// <summary>What a burning block shows: flames on its sides, debris instead of its faces.</summary>
public partial class Block
{
    private void EnableFire()
    {
    }

    private void ShowDebris(float burnTime)
    {
        StartRoutine(ScaleDown(0.9f * burnTime, 0.1f * burnTime));
    }

    private void FadeOutFlames()
    {
    }
}
