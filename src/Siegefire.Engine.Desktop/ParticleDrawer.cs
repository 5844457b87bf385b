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

    private Vector3[] worldPositions = new Vector3[64];

    /// <summary>
    /// Draws inside an open 3D mode; answers the number of particles drawn. An effect whose
    /// particles could not be in the view is skipped without moving them, and so is one whose
    /// particles all lie outside it (their sprites' reach included).
    /// </summary>
    public int Draw(RenderRegistry registry, Camera3D camera, ViewVolume view, GpuResources gpu, ref int drawCalls)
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
            // Particles out of view are not moved at all: they catch up once they come into view.
            var (reachCenter, reachExtents) = effect.ReachableBounds();
            if (!view.Touches(reachCenter, reachExtents))
            {
                continue;
            }

            var live = effect.Particles;
            if (live.Length == 0)
            {
                continue;
            }

            if (!InView(effect, live, view))
            {
                continue;
            }

            var key = (effect.texture ?? softDisc, effect.blendMode);
            if (!groups.TryGetValue(key, out var group))
            {
                group = new SpriteBatch();
                groups[key] = group;
            }

            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var position = Conversions.ToRaylib(worldPositions[i]);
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

    /// <summary>Puts the particles' world positions in the scratch list and tests their box, grown by the largest sprite, against the view.</summary>
    private bool InView(ParticleEffect effect, ReadOnlySpan<Particle> live, ViewVolume view)
    {
        if (worldPositions.Length < live.Length)
        {
            worldPositions = new Vector3[Math.Max(live.Length, worldPositions.Length * 2)];
        }

        var toWorld = effect.SimulationToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        for (int i = 0; i < live.Length; i++)
        {
            var w = Vector3.Transform(live[i].Position, toWorld);
            worldPositions[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
            largest = MathF.Max(largest, MathF.Abs(live[i].StartSize));
        }

        // A sprite is a square of its size turned about the view axis: it reaches at most size x 0.71 from its centre.
        float reach = largest * MathF.Abs(effect.sizeOverLifetime.MaxValue) * 0.71f;
        return view.Touches((min + max) * 0.5f, ((max - min) * 0.5f) + new Vector3(reach));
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
