using Siegefire.Content.LevelFormat;
using Siegefire.Engine.Core;

namespace Siegefire.Content.Scenes;

/// <summary>A level on its own, without player or screens, to watch fire, collapse and explosions.</summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static int Register(World world, GameContent content, LoadedLevel level) =>
        world.RegisterScene(Name, scene => Build(scene, content, level));

    public static void Build(SceneBuildContext scene, GameContent content, LoadedLevel level)
    {
        LevelStage.Build(scene);
        scene.Instantiate(level.Template);
        var tools = scene.CreateObject("Sandbox Tools").AddComponent<SandboxTools>();
        tools.explosion = content.Effects.Explosion;
    }
}
