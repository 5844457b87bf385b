using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Content.Weapons;

/// <summary>Small helpers for building template trees out of mesh parts.</summary>
internal static class TemplateParts
{
    /// <summary>An empty child of a template at a local pose.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 position, Vector3? euler = null)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = position;
        child.Transform.LocalEulerAngles = euler ?? Vector3.Zero;
        return child;
    }

    /// <summary>A drawn child of a template: a mesh with a material at a local pose and scale.</summary>
    public static SceneObject Mesh(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Vector3? scale = null, bool castShadows = true)
    {
        var part = Child(parent, name, position, euler);
        part.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.castShadows = castShadows;
        return part;
    }
}
