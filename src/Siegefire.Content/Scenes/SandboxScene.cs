using System.Numerics;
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
        tools.help = BuildHelp(canvas.SceneObject);
    }

    /// <summary>The controls, listed at the top of the screen (H hides them).</summary>
    public const string HelpText =
        "Drag and release: shoot   Click a block: fire\n" +
        "Right-click: explosion   1 to 9: weapon\n" +
        "Arrow keys, wheel: view   R: build again\n" +
        "H: hide this help";

    private static SceneObject BuildHelp(SceneObject canvas)
    {
        var backing = UiBuilder.Image(canvas, "Sandbox Help", UiShapes.RoundedPanel, UiColor.FromBytes(24, 18, 36, 170));
        backing.RaycastTarget = false;
        backing.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-40f, 250f), new Vector2(0f, -20f));
        var text = UiBuilder.Text(backing.SceneObject, "Text", HelpText, 36f, UiColor.White);
        text.ShrinkToFit = true;
        text.Wrap = false;
        text.RectTransform.Stretch(24f, 12f, 24f, 12f);
        return backing.SceneObject;
    }
}
