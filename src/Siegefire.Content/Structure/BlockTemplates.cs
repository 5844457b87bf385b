using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Structure;

/// <summary>
/// The blocks of every structure, as an editor would have made them: a unit cube whose
/// pivot is the centre of its bottom face, a box collider on "Default", six faces drawn by
/// one renderer until a face needs an object of its own (the bottom face first: it gets no
/// flame), the kind's fire sensitivity, the fire effect and the debris cube.
/// </summary>
public sealed class BlockTemplates
{
    /// <summary>Face objects in side order: bottom, top, front, back, left, right.</summary>
    private static readonly (string Name, Vector3 Position, Vector3 Euler)[] Faces =
    [
        ("bottom", new(0f, 0f, 0f), new(-90f, 0f, 0f)),
        ("top", new(0f, 1f, 0f), new(90f, 0f, 0f)),
        ("front", new(0f, 0.5f, -0.5f), new(0f, 0f, 0f)),
        ("back", new(0f, 0.5f, 0.5f), new(0f, 180f, 0f)),
        ("left", new(-0.5f, 0.5f, 0f), new(0f, 90f, 0f)),
        ("right", new(0.5f, 0.5f, 0f), new(0f, -90f, 0f)),
    ];

    private readonly BlockFaceLayout faceLayout = new(
        MeshFactory.FaceQuad(),
        [.. Faces.Select(f => (f.Name, f.Position, EulerAngles.ToQuaternion(f.Euler)))]);
    private readonly Dictionary<string, SceneObject> blocks = [];
    private readonly List<Material> materials = [];

    public BlockTemplates(EffectTemplates effects)
    {
        Effects = effects;
        Debris = DebrisCube.Create(effects);
        foreach (var kind in BlockKinds.All)
        {
            blocks[kind.TemplateName] = MakeBlock(kind);
        }
    }

    public EffectTemplates Effects { get; }

    public ShutteredCube Debris { get; }

    public IReadOnlyDictionary<string, SceneObject> Blocks => blocks;

    /// <summary>The shared face materials of the block kinds, which a level's texture pack re-textures.</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>The look of each kind: texture and tint.</summary>
    public static Material MaterialFor(BlockKind kind) => kind.TemplateName switch
    {
        "Straw" => new Material("Straw", Color.White, Surfaces.Straw),
        "Wood" => new Material("Wood", new Color(1.1f, 0.95f, 0.8f), Surfaces.WoodPlanks),
        "Planks" => new Material("Planks", Color.White, Surfaces.WoodPlanks),
        "Hardwood" => new Material("Hardwood", new Color(0.62f, 0.45f, 0.36f), Surfaces.WoodPlanks),
        "Stone" => new Material("Stone", Color.White, Surfaces.Stone),
        "ExplosiveCrate" => new Material("ExplosiveCrate", Color.White, Surfaces.ExplosiveCrate),
        _ => throw new ArgumentException($"no look for block kind \"{kind.TemplateName}\"", nameof(kind)),
    };

    private SceneObject MakeBlock(BlockKind kind)
    {
        var root = new SceneObject(kind.TemplateName) { Layer = Layers.Default };
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.5f, 0f);
        collider.Size = Vector3.One;

        var material = MaterialFor(kind);
        materials.Add(material);
        var faces = root.AddComponent<BlockFaces>();
        faces.layout = faceLayout;
        faces.SharedMaterial = material;

        var block = root.AddComponent<Block>();
        block.fireSensitivity = kind.FireSensitivity;
        block.FireFX = Effects.BlockFire;
        block.shutteredCubeTemplate = Debris;
        if (kind.Explodes)
        {
            root.AddComponent<ExplodableBlock>().explosionObject = Effects.Explosion;
        }

        return root;
    }
}
