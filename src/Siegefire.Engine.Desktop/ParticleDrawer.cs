using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Rendering;
using EngineTexture = Siegefire.Engine.Rendering.Texture;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// Draws every live particle as a camera-facing sprite: see-through ones back to front,
/// then glowing (additive) ones, one instanced call per sprite texture and blend mode.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private readonly Dictionary<(EngineTexture, ParticleBlendMode), SpriteBatch> groups = [];
    private readonly EngineTexture softDisc = TexturePainter.SoftDisc();
    private readonly Rendering.Mesh quad = MeshFactory.FaceQuad();
    private Shader shader;
    private Raylib_cs.Material material;

    public void Load(GpuResources gpu)
    {
        _ = gpu;
        shader = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("the particle shader did not compile on this GPU");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Draws inside an open 3D mode; answers the number of particles drawn.</summary>
    public int Draw(RenderRegistry registry, Camera3D camera, GpuResources gpu, ref int drawCalls)
    {
        foreach (var g in groups.Values)
        {
            g.Clear();
        }

        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var up = Vector3.Cross(right, forward);
        int total = 0;
        foreach (var effect in registry.ParticleEffects)
        {
            var live = effect.Particles;
            if (live.Length == 0)
            {
                continue;
            }

            var key = (effect.texture ?? softDisc, effect.blendMode);
            if (!groups.TryGetValue(key, out var group))
            {
                group = new SpriteBatch();
                groups[key] = group;
            }

            var toWorld = effect.SimulationToWorld;
            foreach (ref readonly var p in live)
            {
                var position = Conversions.ToRaylib(Vector3.Transform(p.Position, toWorld));
                var (size, color) = effect.Appearance(p);
                float angle = p.Rotation * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(angle);
                var r = ((right * cos) + (up * sin)) * size;
                var u = ((up * cos) - (right * sin)) * size;
                var m = new Matrix4x4(
                    r.X, u.X, forward.X, position.X,
                    r.Y, u.Y, forward.Y, position.Y,
                    r.Z, u.Z, forward.Z, position.Z,
                    color.R, color.G, color.B, color.A);
                group.Add(m, Vector3.DistanceSquared(position, camera.Position));
                total++;
            }
        }

        if (total == 0)
        {
            return 0;
        }

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var mesh = gpu.MeshFor(quad, 0);
        foreach (var mode in (ReadOnlySpan<ParticleBlendMode>)[ParticleBlendMode.Alpha, ParticleBlendMode.Additive])
        {
            Raylib.BeginBlendMode(mode == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var ((texture, blend), group) in groups)
            {
                if (blend != mode || group.Count == 0)
                {
                    continue;
                }

                if (mode == ParticleBlendMode.Alpha)
                {
                    group.SortFarToNear();
                }

                material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.TextureFor(texture);
                Raylib.DrawMeshInstanced(mesh, material, group.Matrices, group.Count);
                drawCalls++;
            }

            Raylib.EndBlendMode();
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return total;
    }

    public void Dispose()
    {
        if (shader.Id != 0)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private sealed class SpriteBatch
    {
        private float[] distances = new float[64];

        public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[64];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Add(in Matrix4x4 m, float distance)
        {
            if (Count == Matrices.Length)
            {
                var grownMatrices = new Matrix4x4[Count * 2];
                var grownDistances = new float[Count * 2];
                Array.Copy(Matrices, grownMatrices, Count);
                Array.Copy(distances, grownDistances, Count);
                Matrices = grownMatrices;
                distances = grownDistances;
            }

            Matrices[Count] = m;
            distances[Count] = -distance;
            Count++;
        }

        public void SortFarToNear() => Array.Sort(distances, Matrices, 0, Count);
    }
}
