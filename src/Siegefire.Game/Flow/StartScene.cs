using Siegefire.Engine.Core;

namespace Siegefire.Game.Flow;

/// <summary>Leaves the loading scene for the game scene.</summary>
public class StartScene : Script
{
    /// <summary>Build index of the game scene.</summary>
    public int MainSceneIndex = 1;

    /// <summary>Loads the game scene (at the end of the frame), replacing the loading scene.</summary>
    public void StartGame() => World.LoadScene(MainSceneIndex);
}
