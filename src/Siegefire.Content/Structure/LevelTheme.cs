using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Structure;

/// <summary>
/// Dresses a level in its texture pack as soon as the level's copy is made, before the
/// block controller gives the floor its texture, and points the level's background at
/// the stage's ground and camera (a level template cannot hold references into a scene).
/// </summary>
public sealed class LevelTheme : Script
{
    public TexturePackApplier? pack;
    public Background? background;

    protected override void OnCreated()
    {
        pack?.Change();
        if (background != null)
        {
            background.ground = World.FindObject(LevelStage.FloorName)?.GetComponent<MeshRenderer>();
            background.cam = Camera.Main(World);
        }
    }
}
