using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Art;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.App;

/// <summary>
/// A stone wall of the game's blocks, two deep, that comes apart on its own to show how a
/// structure is drawn: a moment after the start a column right of its middle goes (the wall
/// parts in two) and a straw block in its front burns away, opening a hole onto the block
/// behind it.
/// </summary>
public static class StructureDemo
{
    public const string Name = "Structure";

    /// <summary>The wall runs along x from -<see cref="HalfLength"/> to +<see cref="HalfLength"/>, its front at z = 0 facing the camera.</summary>
    public const int HalfLength = 4;

    public const int Height = 4;

    public static readonly Color Sky = new(0.85f, 0.3f, 0.85f);

    public static readonly Vector3 CameraPosition = new(0f, 5f, -11f);
    public static readonly Vector3 CameraTarget = new(0f, 1.5f, 0.5f);

    /// <summary>The column that goes, right of the middle: the larger left half stays with the wall's first body.</summary>
    public const float GoneColumnX = 1f;

    /// <summary>The straw block that burns away: in the left half, one up from the ground, in the front row.</summary>
    public static readonly Vector3 StrawCell = new(-2f, 1f, 0f);

    /// <summary>Seconds from the start until the column goes and the straw catches fire.</summary>
    public const float ChangeAfterSeconds = 0.3f;

    public static void Build(SceneBuildContext scene, GameContent content)
    {
        var stage = LevelStage.Build(scene);
        stage.Camera.Transform.Position = CameraPosition;
        stage.Camera.Transform.LookAt(CameraTarget);
        var template = new SceneObject("Structure demo");
        var holder = template.AddComponent<BlockPrefabOptimizer>();
        holder.overrideSkyColor = Sky;
        holder.overrideFloorTexture = Surfaces.Grass;
        var stone = content.Library.Get("Stone");
        var straw = content.Library.Get("Straw");
        for (int x = -HalfLength; x <= HalfLength; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int z = 0; z < 2; z++)
                {
                    var cell = new Vector3(x, y, z);
                    holder.templatePosRots.Add(new PrefabPosRot(cell == StrawCell ? straw : stone, cell, Quaternion.Identity, 0));
                }
            }
        }

        scene.Instantiate(template);
        scene.CreateObject("Structure demo director").AddComponent<Director>();
    }

    /// <summary>Takes the column out and sets the straw block burning.</summary>
    private sealed class Director : Script
    {
        protected override void OnStart() => Invoke(nameof(Change), ChangeAfterSeconds);

        public void Change()
        {
            foreach (var block in World.FindObjectsOfType<Block>())
            {
                var cell = block.Transform.Position;
                if (MathF.Abs(cell.X - GoneColumnX) < 0.1f)
                {
                    block.Destroy();
                }
                else if (Vector3.Distance(cell, StrawCell) < 0.1f)
                {
                    block.Ignite(igniteImmediately: true, withFX: false);
                }
            }
        }
    }
}
