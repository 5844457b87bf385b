using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Desktop;
using Siegefire.Engine.Rendering;

namespace Siegefire.Bench;

/// <summary>
/// Frames per second and draw calls of a field of blocks (six face quads each) with 20
/// fires, drawn in a real window (under Xvfb here). Prints its figures; asserts nothing.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Siegefire.Bench -- render
/// </summary>
public static class RenderBenchmark
{
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 300;

    public static void Run()
    {
        DesktopWindow.Open(540, 960, vsync: false, targetFps: 0);
        try
        {
            Console.WriteLine($"renderer: {Rlgl.GetVersion()} (raylib GL version id)");
            foreach (int blocks in (int[])[100, 1000, 5000])
            {
                Measure(blocks);
            }
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private static void Measure(int blockCount)
    {
        using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false });
        var render = world.AddModule(new RenderModule());
        world.RegisterScene("Bench", scene => Build(scene, blockCount));
        world.LoadSceneNow(0);
        world.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        for (int i = 0; i < WarmUpFrames; i++)
        {
            world.Frame(1f / 60f);
        }

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            world.Frame(1f / 60f);
        }

        double seconds = clock.Elapsed.TotalSeconds;
        var stats = render.LastFrame;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"blocks {blockCount,5} ({stats.Instances,6} instances, {stats.Particles,4} particles): {MeasuredFrames / seconds,7:0.0} fps, {seconds * 1000.0 / MeasuredFrames,6:0.00} ms/frame, {stats.DrawCalls} draw calls, {stats.Batches} batches"));
        world.Shutdown();
    }

    private static void Build(SceneBuildContext scene, int blockCount)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 22f, -45f);
        camera.Transform.LookAt(new Vector3(0f, 4f, 0f));
        camera.AddComponent<Camera>();
        var sun = scene.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(0.45f, -1f, 0.55f));
        sun.AddComponent<Light>().shadowArea = 60f;

        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = MeshFactory.Plane(80f, 0.5f);
        ground.SharedMaterial = new Material("Grass", Color.White, ProceduralTextures.Grass());

        var quad = MeshFactory.FaceQuad();
        Material[] materials =
        [
            new("Wood", Color.White, ProceduralTextures.WoodPlanks()),
            new("Stone", Color.White, ProceduralTextures.Stone()),
            new("Brick", Color.White, ProceduralTextures.Brick()),
        ];
        var faces = new (Vector3 Offset, Quaternion Rotation)[]
        {
            (new(0f, 0f, -0.5f), Quaternion.Identity),
            (new(0f, 0f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
            (new(-0.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)),
            (new(0.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f)),
            (new(0f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            (new(0f, -0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)),
        };

        // Towers of ten blocks on a square grid, centred on the origin.
        int towers = (blockCount + 9) / 10;
        int side = (int)MathF.Ceiling(MathF.Sqrt(towers));
        for (int b = 0; b < blockCount; b++)
        {
            int tower = b / 10;
            var position = new Vector3(((tower % side) - (side / 2f)) * 1.5f, (b % 10) + 0.5f, ((tower / side) - (side / 2f)) * 1.5f);
            var block = scene.CreateObject("Block");
            block.Transform.Position = position;
            var material = materials[tower % materials.Length];
            foreach (var (offset, rotation) in faces)
            {
                var face = scene.CreateObject("Face", block.Transform);
                face.Transform.LocalPosition = offset;
                face.Transform.LocalRotation = rotation;
                var r = face.AddComponent<MeshRenderer>();
                r.mesh = quad;
                r.SharedMaterial = material;
            }
        }

        var fire = ParticleLooks.Template("FireFX", ParticleLooks.Fire, ParticleLooks.Smoke);
        for (int i = 0; i < 20; i++)
        {
            int tower = i * Math.Max(1, towers / 20) % towers;
            var top = new Vector3(((tower % side) - (side / 2f)) * 1.5f, Math.Min(10, blockCount) + 0.1f, ((tower / side) - (side / 2f)) * 1.5f);
            scene.World.Instantiate(fire).Transform.Position = top;
        }
    }
}
