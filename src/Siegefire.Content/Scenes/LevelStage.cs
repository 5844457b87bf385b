using System.Numerics;
using Siegefire.Content.Characters;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Content.Structure;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Scenes;

/// <summary>What every level stands on: a camera, the sun, the floor and the block controller.</summary>
public sealed class LevelStage
{
    public static readonly Vector3 DefaultCameraPosition = new(0f, 9f, -24f);
    public static readonly Vector3 DefaultCameraTarget = new(0f, 3f, 0f);

    /// <summary>The name of the floor's object, by which a level's background finds the ground.</summary>
    public const string FloorName = "Floor";

    /// <summary>The vertical field of view as designed; portrait windows widen it to fit the width.</summary>
    public const float DesignFieldOfView = 55f;

    private const float FloorSize = 240f;

    /// <summary>How deep the floor's collider reaches below the surface: many steps at the physics' top speed.</summary>
    private const float GroundDepth = 20f;

    /// <summary>Bodies above this height are out of play.</summary>
    private const float SkyHeight = 200f;

    /// <summary>
    /// Solver and relaxation passes per physics step while a collapse keeps at least
    /// <see cref="BusyAwakeBodies"/> pieces awake, in place of the simulation's (6, 4): then the
    /// solver's time is what a frame can least afford, and the faster creep of resting stacks on
    /// fewer passes (a few millimetres a second) is lost among the falling debris.
    /// </summary>
    public static readonly (int Solver, int Relaxation) BusySolverIterations = (4, 2);

    /// <summary>A collapse of several hundred pieces: quiet levels keep fewer than 200 bodies awake, the biggest collapses of the shipped levels 300 to 400.</summary>
    public const int BusyAwakeBodies = 300;

    private LevelStage(Camera camera, Light sun, Material floor, BlockController blockController)
    {
        Camera = camera;
        Sun = sun;
        Floor = floor;
        BlockController = blockController;
    }

    public Camera Camera { get; }

    public Light Sun { get; }

    public Material Floor { get; }

    public BlockController BlockController { get; }

    public static LevelStage Build(SceneBuildContext scene)
    {
        Layers.Define(DebrisCube.CoalLayer, DebrisCube.CoalLayerName);
        scene.World.Physics.SetLayerCollision(DebrisCube.CoalLayer, DebrisCube.CoalLayer, false);
        scene.World.Physics.BusySolverIterations = BusySolverIterations;
        scene.World.Physics.BusyAwakeBodies = BusyAwakeBodies;

        // Nothing sleeps in a level, so that its physics may share the step threads and still play as
        // its replay does on one: the pieces of a level seldom rest long enough to sleep anyway (almost
        // every body of a shipped level stays awake), and the 2,000-block collapse runs as fast without.
        scene.World.Physics.BodiesSleep = false;

        // Blocks broken loose touch each other with one point a step: hundreds of such pairs touch
        // right after an explosion, and heaps of debris need no stacks' extra points to lie still.
        scene.World.Physics.PieceContactPoints = false;

        // Debris crashes deep into itself; two boxes found overlapping deep are measured with the exact
        // test of boxes instead of the simulation's costly refinement (shallow touches are unchanged).
        scene.World.Physics.ExactDeepBoxContacts = true;
        RenderRegistry.Of(scene.World).AmbientColor = new Color(0.52f, 0.55f, 0.64f);
        CharacterTemplates.ConfigureLayers(scene.World.Physics);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = DefaultCameraPosition;
        cameraObject.Transform.LookAt(DefaultCameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = DesignFieldOfView;
        var framing = cameraObject.AddComponent<CameraFraming>();
        framing.designVerticalFov = DesignFieldOfView;
        cameraObject.AddComponent<CameraShake>();

        var sunObject = scene.CreateObject("Sun");
        sunObject.Transform.LookAt(new Vector3(0.45f, -1f, 0.6f));
        var sun = sunObject.AddComponent<Light>();
        sun.shadowArea = 48f;

        var floorMaterial = new Material("Floor", Color.White, Art.Surfaces.Grass) { Backdrop = true };
        var floor = scene.CreateObject(FloorName);
        floor.Layer = Layers.Default;
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.mesh = MeshFactory.Plane(FloorSize, 0.25f);
        floorRenderer.SharedMaterial = floorMaterial;
        // Thick, so that nothing thrown at it at the physics' top speed passes through in one step.
        var ground = scene.CreateObject("Ground", floor.Transform);
        ground.Transform.LocalPosition = new Vector3(0f, -GroundDepth / 2f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(FloorSize, GroundDepth, FloorSize);

        // What leaves the floor's square or falls off its edge is out of play and leaves the simulation.
        scene.World.Physics.SimulationBounds = Bounds.FromMinMax(
            new Vector3(-FloorSize / 2f, -GroundDepth, -FloorSize / 2f),
            new Vector3(FloorSize / 2f, SkyHeight, FloorSize / 2f));

        var controller = scene.CreateObject("Block Controller").AddComponent<BlockController>();
        controller.floor = floorMaterial;
        return new LevelStage(camera, sun, floorMaterial, controller);
    }
}
