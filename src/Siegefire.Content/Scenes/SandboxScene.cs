using Siegefire.Content.LevelFormat;
using Siegefire.Content.UI;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Content.Scenes;

/// <summary>
/// A level on its own with the player, its weapons and the weapon bar but without screens or
/// game rules, to aim and shoot and to watch fire, collapse and explosions.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static int Register(World world, GameContent content, LoadedLevel level) =>
        world.RegisterScene(Name, scene => Build(scene, content, level));

    public static void Build(SceneBuildContext scene, GameContent content, LoadedLevel level)
    {
        var stage = LevelStage.Build(scene);
        scene.Instantiate(level.Template);
        if (!SaveController.IsOpen)
        {
            // Nothing shot in the sandbox is worth keeping.
            SaveController.Open(new InMemoryPreferences(), scene.World.Log);
        }

        var player = PlayerContent.Build(scene, content, stage.Camera);
        PlayerContent.ConnectInput(scene, player);
        UiSystem.Of(scene.World);
        var canvas = UiBuilder.CreateCanvas(scene.World, "Sandbox Canvas");
        WeaponBar.Build(canvas.SceneObject, content.Weapons);
        var tools = scene.CreateObject("Sandbox Tools").AddComponent<SandboxTools>();
        tools.explosion = content.Effects.Explosion;
    }
}
