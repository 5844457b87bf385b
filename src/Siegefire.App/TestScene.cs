using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.App;

/// <summary>
/// A small lit scene to show the renderer at work: a grass ground, blocks of the game's
/// surfaces, a sun with shadows, a burning block, a cube behind glass, an outlined cube, a
/// cube hidden behind a tower whose outline shows through it, and a pillar that spins, so
/// that something casts a shadow while moving.
/// </summary>
public static class TestScene
{
    public const string Name = "Test";

    public static readonly Vector3 CameraPosition = new(0f, 5.5f, -10f);
    public static readonly Vector3 CameraTarget = new(0f, 1.6f, 0f);
    public static readonly Color Sky = new(0.53f, 0.8f, 0.98f);

    /// <summary>The red brick cube in the middle, lit from the front-left.</summary>
    public static readonly Vector3 LitCubeCenter = new(0f, 0.5f, 0f);

    /// <summary>A red cube inside a box of blue glass, in front on the right.</summary>
    public static readonly Vector3 GlassCubeCenter = new(0.7f, 0.5f, -3.5f);

    /// <summary>A cube with a black outline, in front on the left.</summary>
    public static readonly Vector3 OutlinedCubeCenter = new(-1f, 0.5f, -4.5f);

    public const float OutlineWidth = 0.08f;

    /// <summary>A small cube hidden behind the stone tower whose magenta outline is seen through walls.</summary>
    public static readonly Vector3 HiddenCubeCenter = new(-1.7f, 0.5f, 2.1f);

    public static readonly Color SeenThroughColor = new(1f, 0f, 1f);

    /// <summary>The spinning pillar, at the back on the right: 0.8 wide and 2.5 tall.</summary>
    public static readonly Vector3 SpinningPillarCenter = new(2.8f, 1.25f, 2.4f);

    /// <summary>A point of the ground that the spinning pillar shades whichever way it is turned.</summary>
    public static readonly Vector3 SpinningPillarShadow = new(4.0f, 0f, 3.7f);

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

        var grass = new Material("Grass", Color.White, ProceduralTextures.Grass()) { Backdrop = true };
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

        // The glass is made before the cube inside it, so drawing in the order things were made would hide the cube.
        var glass = Block(scene, cube, new Material("Glass", new Color(0.3f, 0.5f, 1f, 0.35f)), GlassCubeCenter + new Vector3(0f, 0.3f, 0f));
        glass.Transform.LocalScale = new Vector3(1.6f);
        glass.GetComponent<MeshRenderer>()!.castShadows = false;
        Block(scene, cube, new Material("Red", new Color(0.9f, 0.1f, 0.1f)), GlassCubeCenter);
        var outlined = Block(scene, cube, new Material("Pale", new Color(0.95f, 0.9f, 0.8f)), OutlinedCubeCenter);
        var outline = outlined.AddComponent<Outline>();
        outline.color = Color.Black;
        outline.width = OutlineWidth;

        var hidden = Block(scene, cube, new Material("Hidden", new Color(0.2f, 0.8f, 0.2f)), HiddenCubeCenter);
        hidden.Transform.LocalScale = new Vector3(0.6f);
        var seenThrough = hidden.AddComponent<Outline>();
        seenThrough.color = SeenThroughColor;
        seenThrough.width = 0.05f;
        seenThrough.seenThroughWalls = true;

        // Its own mesh: shadow casters move or stand still by mesh, and the still blocks share theirs.
        var pillar = Block(scene, MeshFactory.Cube(), stone, SpinningPillarCenter);
        pillar.Transform.LocalScale = new Vector3(0.8f, 2.5f, 0.8f);
        pillar.AddComponent<Spinner>();

        var fire = world.Instantiate(ParticleLooks.Template("FireFX", ParticleLooks.Fire, ParticleLooks.Smoke));
        fire.Transform.Position = FirePosition;
    }

    private static SceneObject Block(SceneBuildContext scene, Mesh mesh, Material material, Vector3 position)
    {
        var block = scene.CreateObject(material.Name + " Block");
        block.Transform.Position = position;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.SharedMaterial = material;
        return block;
    }

    /// <summary>Turns its object about the vertical a little every frame.</summary>
    private sealed class Spinner : Script
    {
        protected override void OnUpdate() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f * Time.DeltaTime);
    }
}
