using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Structure;

/// <summary>
/// The debris template of a burning block: child 0 the whole cube, whose six material
/// slots stand for the block's six sides, and four upright quarters that fall off.
/// </summary>
public static class DebrisCube
{
    /// <summary>Falling coals bounce off blocks and the floor but not off each other.</summary>
    public const int CoalLayer = 9;

    public const string CoalLayerName = "Coal";

    /// <summary>Box faces come as -z, +z, -x, +x, +y, -y; the block's sides as bottom, top, front, back, left, right.</summary>
    private static readonly int[] SideOfBoxFace = [2, 3, 4, 5, 1, 0];

    public static ShutteredCube Create(EffectTemplates effects)
    {
        var root = new SceneObject("Debris");
        var reference = new Material[6];
        for (int i = 0; i < reference.Length; i++)
        {
            reference[i] = new Material("debris side " + i, Color.White);
        }

        var slots = SideOfBoxFace.Select(side => (Material?)reference[side]).ToArray();

        var whole = new SceneObject("whole");
        whole.Transform.SetParent(root.Transform, keepWorldPose: false);
        whole.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var wholeRenderer = whole.AddComponent<MeshRenderer>();
        wholeRenderer.mesh = MeshFactory.Box(Vector3.One, facePerSubMesh: true);
        wholeRenderer.SharedMaterials = reference;

        // Four upright quarters: each falls as a glowing stick of coal.
        var pieceSize = new Vector3(0.5f, 1f, 0.5f);
        var pieceMesh = MeshFactory.Box(pieceSize, facePerSubMesh: true);
        foreach (var (x, z) in new[] { (-0.25f, -0.25f), (0.25f, -0.25f), (-0.25f, 0.25f), (0.25f, 0.25f) })
        {
            var piece = new SceneObject("piece") { Layer = CoalLayer };
            piece.Transform.SetParent(root.Transform, keepWorldPose: false);
            piece.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.mesh = pieceMesh;
            renderer.SharedMaterials = slots;
            var collider = piece.AddComponent<BoxCollider>();
            collider.Size = pieceSize;
            collider.Enabled = false;
        }

        var cube = root.AddComponent<ShutteredCube>();
        cube.FireFX = effects.PieceFire;
        cube.coal = effects.Coal;
        return cube;
    }
}
