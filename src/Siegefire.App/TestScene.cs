using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.App;

/// <summary>
/// A small lit scene to show the renderer at work until the game's scenes exist: a grass
/// ground, blocks of the game's surfaces, a sun with shadows and a burning block.
/// </summary>
public static class TestScene
{
    public const string Name = "Test";

    public static readonly Vector3 CameraPosition = new(0f, 5.5f, -10f);
    public static readonly Vector3 CameraTarget = new(0f, 1.6f, 0f);
    public static readonly Color Sky = new(0.53f, 0.8f, 0.98f);

    /// <summary>The red brick cube in the middle, lit from the front-left.</summary>
    public static readonly Vector3 LitCubeCenter = new(0f, 0.5f, 0f);

    /// <summary>Where the fire burns, on top of the wooden tower.</summary>
    public static readonly Vector3 FirePosition = new(1.6f, 2.05f, 1.2f);

    public static void Build(SceneBuildContext scene)
    {
        var world = scene.World;
        RenderRegistry.Of(world).AmbientColor = new Color(0.5f, 0.53f, 0.62f);

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);
        camera.AddComponent<Camera>().backgroundColor = Sky;

        var sun = scene.CreateObject("Sun");
        sun.Transform.LookAt(sun.Transform.Position + new Vector3(0.45f, -1f, 0.55f));
        sun.AddComponent<Light>();

        var grass = new Material("Grass", Color.White, ProceduralTextures.Grass());
        var ground = scene.CreateObject("Ground");
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.mesh = MeshFactory.Plane(40f, 0.5f);
        groundRenderer.SharedMaterial = grass;

        var cube = MeshFactory.Cube();
        Block(scene, cube, new Material("Brick", Color.White, ProceduralTextures.Brick()), LitCubeCenter);
        var wood = new Material("Wood", Color.White, ProceduralTextures.WoodPlanks());
        Block(scene, cube, wood, new Vector3(1.6f, 0.5f, 1.2f));
        Block(scene, cube, wood, new Vector3(1.6f, 1.5f, 1.2f));
        var stone = new Material("Stone", Color.White, ProceduralTextures.Stone());
        Block(scene, cube, stone, new Vector3(-1.7f, 0.5f, 0.8f));
        Block(scene, cube, stone, new Vector3(-1.7f, 1.5f, 0.8f));
        Block(scene, cube, stone, new Vector3(-1.7f, 2.5f, 0.8f));
        Block(scene, cube, new Material("Straw", Color.White, ProceduralTextures.Straw()), new Vector3(-0.4f, 0.5f, 3.2f));
        Block(scene, cube, new Material("Sand", Color.White, ProceduralTextures.Sand()), new Vector3(0.8f, 0.5f, 4.5f));

        var fire = world.Instantiate(ParticleLooks.Template("FireFX", ParticleLooks.Fire, ParticleLooks.Smoke));
        fire.Transform.Position = FirePosition;
    }

    private static void Block(SceneBuildContext scene, Mesh mesh, Material material, Vector3 position)
    {
        var block = scene.CreateObject(material.Name + " Block");
        block.Transform.Position = position;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
