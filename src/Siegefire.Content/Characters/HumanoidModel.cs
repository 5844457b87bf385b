using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Characters;

namespace Siegefire.Content.Characters;

/// <summary>
/// The low-poly humanoid every human is made of, about 1.7 units tall with its pivot
/// between the feet and its face along +z: a skeleton of named bones (hips, spine, head,
/// upper and lower arms and legs), each carrying one box piece of the model, a kinematic
/// rigid body and a collider that stays off while the human lives, and a limited
/// ball-socket joint to its parent bone, so a dead human falls as a ragdoll.
/// </summary>
internal static class HumanoidModel
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Head = "Hips/Spine/Head";
    public const string UpperArmLeft = "Hips/Spine/UpperArm.L";
    public const string LowerArmLeft = "Hips/Spine/UpperArm.L/LowerArm.L";
    public const string UpperArmRight = "Hips/Spine/UpperArm.R";
    public const string LowerArmRight = "Hips/Spine/UpperArm.R/LowerArm.R";
    public const string UpperLegLeft = "Hips/UpperLeg.L";
    public const string LowerLegLeft = "Hips/UpperLeg.L/LowerLeg.L";
    public const string UpperLegRight = "Hips/UpperLeg.R";
    public const string LowerLegRight = "Hips/UpperLeg.R/LowerLeg.R";

    public const float Height = 1.7f;
    public const float BodyRadius = 0.25f;

    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>Bones parents first: path, position in the parent, piece size and centre, mass, joint axis and limits.</summary>
    private static readonly BoneShape[] Bones =
    [
        new(Hips, new(0f, 0.95f, 0f), new(0.32f, 0.2f, 0.2f), Vector3.Zero, 3f, Vector3.UnitY, 0f, 0f),
        new(Spine, new(0f, 0.1f, 0f), new(0.36f, 0.42f, 0.22f), new(0f, 0.21f, 0f), 3f, Vector3.UnitY, 25f, 15f),
        new(Head, new(0f, 0.43f, 0f), new(0.22f, 0.22f, 0.22f), new(0f, 0.12f, 0f), 1f, Vector3.UnitY, 35f, 30f),
        new(UpperArmLeft, new(-0.24f, 0.38f, 0f), new(0.1f, 0.3f, 0.1f), new(0f, -0.15f, 0f), 0.8f, Down, 80f, 30f),
        new(LowerArmLeft, new(0f, -0.3f, 0f), new(0.09f, 0.28f, 0.09f), new(0f, -0.14f, 0f), 0.6f, Down, 70f, 10f),
        new(UpperArmRight, new(0.24f, 0.38f, 0f), new(0.1f, 0.3f, 0.1f), new(0f, -0.15f, 0f), 0.8f, Down, 80f, 30f),
        new(LowerArmRight, new(0f, -0.3f, 0f), new(0.09f, 0.28f, 0.09f), new(0f, -0.14f, 0f), 0.6f, Down, 70f, 10f),
        new(UpperLegLeft, new(-0.1f, -0.05f, 0f), new(0.14f, 0.45f, 0.14f), new(0f, -0.225f, 0f), 2f, Down, 60f, 15f),
        new(LowerLegLeft, new(0f, -0.45f, 0f), new(0.12f, 0.42f, 0.12f), new(0f, -0.21f, 0f), 1.5f, Down, 60f, 10f),
        new(UpperLegRight, new(0.1f, -0.05f, 0f), new(0.14f, 0.45f, 0.14f), new(0f, -0.225f, 0f), 2f, Down, 60f, 15f),
        new(LowerLegRight, new(0f, -0.45f, 0f), new(0.12f, 0.42f, 0.12f), new(0f, -0.21f, 0f), 1.5f, Down, 60f, 10f),
    ];

    private static readonly Mesh HeadMesh = MeshFactory.Sphere(0.5f, 8, 6);
    private static readonly Mesh BoxMesh = MeshFactory.Box(Vector3.One);

    /// <summary>Builds the skeleton under the human's root and wires the human's bone references.</summary>
    public static void Build(SceneObject root, Human human, Material body)
    {
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMaterial = body;
        human.smr = smr;
        var bodies = new Dictionary<string, Rigidbody>(StringComparer.Ordinal);
        foreach (var shape in Bones)
        {
            int slash = shape.Path.LastIndexOf('/');
            var parent = slash < 0 ? root.Transform : root.Transform.Find(shape.Path[..slash])!;
            var bone = new SceneObject(shape.Path[(slash + 1)..]);
            bone.Transform.SetParent(parent, keepWorldPose: false);
            bone.Transform.LocalPosition = shape.Position;

            smr.parts.Add(new BonePart
            {
                bone = bone.Transform,
                mesh = shape.Path == Head ? HeadMesh : BoxMesh,
                offset = shape.PieceCenter,
                scale = shape.PieceSize,
            });

            var rb = bone.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = shape.Mass;
            rb.AngularDrag = 0.5f;
            var collider = bone.AddComponent<BoxCollider>();
            collider.Center = shape.PieceCenter;
            collider.Size = shape.PieceSize * 0.92f;
            collider.Enabled = false;
            bone.AddComponent<HumanColliderTransmitter>().parentHuman = human;
            human.childRbs.Add(rb);
            bodies[shape.Path] = rb;

            if (slash >= 0)
            {
                var joint = bone.AddComponent<CharacterJoint>();
                joint.ConnectedBody = bodies[shape.Path[..slash]];
                joint.Axis = shape.JointAxis;
                joint.SwingLimit = shape.Swing;
                joint.LowTwistLimit = -shape.Twist;
                joint.HighTwistLimit = shape.Twist;
            }
        }

        // Feet ride on the lower legs.
        foreach (var leg in new[] { LowerLegLeft, LowerLegRight })
        {
            smr.parts.Add(new BonePart
            {
                bone = root.Transform.Find(leg),
                mesh = BoxMesh,
                offset = new Vector3(0f, -0.42f, 0.04f),
                scale = new Vector3(0.12f, 0.06f, 0.22f),
            });
        }
    }

    public static Transform Bone(SceneObject root, string path) =>
        root.Transform.Find(path) ?? throw new InvalidOperationException($"the humanoid '{root.Name}' has no bone '{path}'");

    /// <summary>A plain box piece riding on a bone, in its own material (helmets, shields).</summary>
    public static SceneObject Piece(string name, Transform parent, Vector3 position, Vector3 size, Material material)
    {
        var piece = new SceneObject(name);
        piece.Transform.SetParent(parent, keepWorldPose: false);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalScale = size;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.mesh = BoxMesh;
        renderer.SharedMaterial = material;
        return piece;
    }

    private sealed record BoneShape(string Path, Vector3 Position, Vector3 PieceSize, Vector3 PieceCenter, float Mass, Vector3 JointAxis, float Swing, float Twist);
}
