/*
 * Builds a layout template with one plank record per pose, loads it with the stage as a scene in a
 * new headless host, and hands that host to the caller, who must dispose it.
 */
using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>A level of the game's own plank blocks at the given poses on the stage, loaded and two frames on.</summary>
internal static class PlanksLevel
{
    /// <summary>
    /// Built on the first Load and then shared by later calls, so the planks template must not be
    /// modified.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => new GameContent());

    public static HeadlessHost Load(IEnumerable<(Vector3 Position, Quaternion Rotation)> blocks)
    {
        var template = new SceneObject("level");
        var holder = template.AddComponent<BlockPrefabOptimizer>();
        var planks = Content.Value.Library.Get("Planks");
        foreach (var (position, rotation) in blocks)
        {
            holder.templatePosRots.Add(new PrefabPosRot(planks, position, rotation, 0));
        }

        var host = new HeadlessHost { FrameTime = 0.02f };
        host.RegisterScene("level", scene =>
        {
            // Instantiated after the stage, once per scene load.
            LevelStage.Build(scene);
            scene.Instantiate(template);
        });
        host.LoadScene(0);
        host.Step(2);
        return host;
    }
}
