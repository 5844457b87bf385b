/*
 * Builds a landing marker from three flat meshes under one root. CreateTemplate picks radii,
 * colours and heights, Part turns each choice into an unlit child without a shadow, and Annulus
 * computes the geometry. Root and children are on the IgnoreRaycast layer, so raycasts that skip
 * it pass through the marker.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Content.Weapons;

/// <summary>The mark where a previewed shot lands: a flat bright ring with a dark rim, lying on the surface.</summary>
public static class LandingRing
{
    public const float OuterRadius = 0.5f;
    public const float InnerRadius = 0.34f;

    public static SceneObject CreateTemplate()
    {
        var root = new SceneObject("LandingRing") { Layer = Layers.IgnoreRaycast };
        Part(root, "Rim", OuterRadius + 0.06f, OuterRadius, new Color(0.15f, 0.1f, 0.05f), 0f);
        // The rim's inner radius equals this outer one, so the two meet at 0.5 without
        // overlapping.
        Part(root, "Ring", OuterRadius, InnerRadius, new Color(1f, 0.86f, 0.25f), 0.005f);
        Part(root, "Centre", 0.08f, 0.0f, new Color(1f, 0.86f, 0.25f), 0.005f);
        return root;
    }

    private static void Part(SceneObject root, string name, float outer, float inner, Color color, float lift)
    {
        var part = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        // The pose is kept relative to the root, so lift is measured from the marker's own plane.
        part.Transform.SetParent(root.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = Annulus(name, outer, inner, 32);
        renderer.SharedMaterial = new Material("Landing " + name, color) { Unlit = true };
        renderer.castShadows = false;
    }

    /// <summary>A flat ring in the xz plane facing up (+y); an inner radius of 0 makes a disc.</summary>
    public static Mesh Annulus(string name, float outer, float inner, int segments)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            float a1 = (i + 1) * MathF.Tau / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            int at = vertices.Count;
            // Segments share no vertices: 32 of them give 128 vertices and 192 indices. With an
            // inner radius of 0, i0 and i1 coincide, so one triangle of each pair has no area and
            // the other forms the wedge.
            vertices.AddRange([o0, o1, i1, i0]);

            // Clockwise seen from above: (b - a) x (c - a) points up.
            triangles.AddRange([at, at + 2, at + 1, at, at + 3, at + 2]);
        }

        var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        // Maps -outer to outer onto 0 to 1: with outer 0.5, an X of 0.25 gives 0.75. Outer must
        // not be zero.
        var uvs = vertices.Select(v => new Vector2((v.X / outer * 0.5f) + 0.5f, (v.Z / outer * 0.5f) + 0.5f)).ToArray();
        return new Mesh("Landing " + name, [.. vertices], normals, uvs, [.. triangles]);
    }
}
