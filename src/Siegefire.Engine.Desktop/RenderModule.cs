using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using EngineCamera = Siegefire.Engine.Rendering.Camera;
using EngineMaterial = Siegefire.Engine.Rendering.Material;
using EngineMesh = Siegefire.Engine.Rendering.Mesh;

namespace Siegefire.Engine.Desktop;

/// <summary>What the last frame cost the GPU.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int Particles, int Batches);

/// <summary>
/// Draws the world into the window every frame: the shadow map from the main light,
/// then the main camera's view (solid renderers grouped by mesh and material and drawn
/// instanced, one call per group), the outlines, the see-through renderers farthest
/// first, then particles, then the 2D overlays (the interface) in their order. Needs an
/// open window.
/// </summary>
public sealed unsafe class RenderModule : WorldModule
{
    private const int ShadowMapSize = 1024;

    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly List<RenderItem> items = [];
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<(float Distance, RenderItem Item)> seeThrough = [];
    private readonly Dictionary<(EngineMesh Mesh, int SubMesh, Rendering.Color Color), Batch> outlineBatches = [];
    private readonly List<RenderItem> outlineItems = [];
    private readonly Batch scratch = new();
    private readonly List<(int Order, long Sequence, Action Paint)> overlays = [];
    private readonly ParticleDrawer particles = new();
    private GpuResources gpu = null!;
    private ShadowMap? shadowMap;
    private Shader litShader;
    private Shader depthShader;
    private Raylib_cs.Material litMaterial;
    private Raylib_cs.Material depthMaterial;
    private int lightDirLoc;
    private int lightColorLoc;
    private int ambientLoc;
    private int lightVpLoc;
    private int shadowStrengthLoc;
    private int shadowsOnLoc;
    private int shadowMapSizeLoc;
    private int unlitLoc;
    private int viewPosLoc;
    private int normalMappedLoc;
    private int glossMappedLoc;
    private long overlaySequence;
    private string? pendingScreenshot;

    /// <summary>Draws after every other module has updated.</summary>
    public override int Order => 1000;

    public RenderStats LastFrame { get; private set; }

    /// <summary>Text drawing with the system font, for overlays.</summary>
    public TextRenderer Text { get; private set; } = null!;

    /// <summary>Called after a screenshot file was written, with its path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>
    /// Adds a 2D painter drawn after the 3D scene, lower orders first (the interface uses
    /// this). Painters draw with raylib in window pixels, (0, 0) at the top-left. Returns
    /// a handle that removes the painter when disposed.
    /// </summary>
    public IDisposable AddOverlay(Action paint, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var entry = (order, ++overlaySequence, paint);
        overlays.Add(entry);
        overlays.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        return new OverlayHandle(() => overlays.Remove(entry));
    }

    /// <summary>Saves the next drawn frame as a PNG at the path (folders are made).</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = Path.GetFullPath(path);

    public bool ScreenshotPending => pendingScreenshot != null;

    public override void OnAttached()
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the render module needs an open window; open one with DesktopWindow first");
        }

        gpu = new GpuResources();
        litShader = LoadInstanced(Shaders.LitVertex, Shaders.LitFragment, "lit");
        depthShader = LoadInstanced(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        litShader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(litShader, "shadowMap");
        litShader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(litShader, "normalMap");
        litShader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(litShader, "glossMap");
        viewPosLoc = Raylib.GetShaderLocation(litShader, "viewPos");
        normalMappedLoc = Raylib.GetShaderLocation(litShader, "normalMapped");
        glossMappedLoc = Raylib.GetShaderLocation(litShader, "glossMapped");
        lightDirLoc = Raylib.GetShaderLocation(litShader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(litShader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(litShader, "ambient");
        lightVpLoc = Raylib.GetShaderLocation(litShader, "lightVP");
        shadowStrengthLoc = Raylib.GetShaderLocation(litShader, "shadowStrength");
        shadowsOnLoc = Raylib.GetShaderLocation(litShader, "shadowsOn");
        shadowMapSizeLoc = Raylib.GetShaderLocation(litShader, "shadowMapSize");
        unlitLoc = Raylib.GetShaderLocation(litShader, "unlit");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        shadowMap = new ShadowMap(ShadowMapSize);
        int size = ShadowMapSize;
        Raylib.SetShaderValue(litShader, shadowMapSizeLoc, &size, ShaderUniformDataType.Int);
        particles.Load(gpu);
        Text = new TextRenderer(World.Log);
    }

    public override void Render()
    {
        var registry = RenderRegistry.Of(World);
        var camera = EngineCamera.Main(World);
        int drawCalls = 0;
        int instances = 0;

        BuildBatches(registry);
        foreach (var batch in batches.Values)
        {
            instances += batch.Count;
        }

        Raylib.BeginDrawing();
        var light = registry.MainLight;
        bool shadows = light != null && light.shadows && camera != null && shadowMap != null;
        Matrix4x4 lightViewProjection = Matrix4x4.Identity;
        if (shadows)
        {
            lightViewProjection = DrawShadowMap(light!, camera!, ref drawCalls);
        }

        Raylib.ClearBackground(Conversions.ToRaylib(camera?.backgroundColor ?? Rendering.Color.Black));
        int particleCount = 0;
        if (camera != null)
        {
            var view = ToRaylibCamera(camera);
            Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
            Raylib.BeginMode3D(view);
            SetLightUniforms(registry, light, shadows, lightViewProjection, view.Position);
            litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowMap!.DepthTexture;
            foreach (var (key, batch) in batches)
            {
                if (batch.Count > 0 && !key.Material.IsSeeThrough)
                {
                    DrawBatch(key.Mesh, key.SubMesh, key.Material, batch, ref drawCalls);
                }
            }

            DrawOutlines(registry, ref drawCalls);
            DrawSeeThrough(ref drawCalls);
            particleCount = particles.Draw(registry, view, gpu, ref drawCalls);
            Raylib.EndMode3D();
        }

        foreach (var (_, _, paint) in overlays.ToArray())
        {
            paint();
        }

        CaptureScreenshotIfAsked();
        Raylib.EndDrawing();
        LastFrame = new RenderStats(drawCalls, instances, particleCount, batches.Count);
    }

    public override void Shutdown()
    {
        Text?.Dispose();
        particles.Dispose();
        shadowMap?.Dispose();
        gpu?.Dispose();
        Raylib.UnloadShader(litShader);
        Raylib.UnloadShader(depthShader);
    }

    private static Camera3D ToRaylibCamera(EngineCamera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = Conversions.ToRaylib(position),
            Target = Conversions.ToRaylib(position + t.Forward),
            Up = Conversions.ToRaylib(t.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static Shader LoadInstanced(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"the {name} shader did not compile on this GPU");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private void DrawBatch(EngineMesh mesh, int subMesh, EngineMaterial material, Batch batch, ref int drawCalls)
    {
        float unlit = material.Unlit ? 1f : 0f;
        var normalMap = material.NormalMap;
        var glossMap = material.GlossMap;
        int normalMapped = normalMap != null ? 1 : 0;
        int glossMapped = glossMap != null ? 1 : 0;
        Raylib.SetShaderValue(litShader, unlitLoc, &unlit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(litShader, normalMappedLoc, &normalMapped, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(litShader, glossMappedLoc, &glossMapped, ShaderUniformDataType.Int);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.TextureFor(material.MainTexture);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Conversions.ToRaylib(material.Color);
        litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = gpu.TextureFor(normalMap);
        litMaterial.Maps[(int)MaterialMapIndex.Roughness].Texture = gpu.TextureFor(glossMap);
        Raylib.DrawMeshInstanced(gpu.MeshFor(mesh, subMesh), litMaterial, batch.Matrices, batch.Count);
        drawCalls++;
    }

    /// <summary>
    /// Each outlined mesh again in the outline's colour, grown by its width about its own
    /// centre and with its front faces culled: only the rim beyond the silhouette shows.
    /// </summary>
    private void DrawOutlines(RenderRegistry registry, ref int drawCalls)
    {
        foreach (var batch in outlineBatches.Values)
        {
            batch.Count = 0;
        }

        int grown = 0;
        var outlines = registry.Outlines;
        for (int i = 0; i < outlines.Count; i++)
        {
            var outline = outlines[i];
            if (outline.width <= 0f)
            {
                continue;
            }

            outlineItems.Clear();
            foreach (var renderer in outline.Targets)
            {
                if (renderer != null && renderer.RegistryIndex >= 0)
                {
                    renderer.CollectItems(outlineItems);
                }
            }

            foreach (var item in outlineItems)
            {
                var key = (item.Mesh, item.SubMesh, outline.color);
                if (!outlineBatches.TryGetValue(key, out var batch))
                {
                    batch = new Batch();
                    outlineBatches[key] = batch;
                }

                batch.Add(Conversions.ToRaylibInstance(Grown(item.Mesh.Bounds, item.LocalToWorld, outline.width)));
                grown++;
            }
        }

        if (grown == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        foreach (var ((mesh, subMesh, color), batch) in outlineBatches)
        {
            if (batch.Count == 0)
            {
                continue;
            }

            float unlit = 1f;
            int off = 0;
            Raylib.SetShaderValue(litShader, unlitLoc, &unlit, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(litShader, normalMappedLoc, &off, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, glossMappedLoc, &off, ShaderUniformDataType.Int);
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.White;
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Conversions.ToRaylib(color);
            Raylib.DrawMeshInstanced(gpu.MeshFor(mesh, subMesh), litMaterial, batch.Matrices, batch.Count);
            drawCalls++;
        }

        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>A world matrix that grows a mesh by a world-space width on every side, about the centre of its box.</summary>
    private static Matrix4x4 Grown(Bounds local, in Matrix4x4 localToWorld, float width)
    {
        static float Factor(float extent, float axisScale, float width) =>
            extent * axisScale > 1e-5f ? 1f + (width / (extent * axisScale)) : 1f;

        var e = local.Extents;
        var scale = new Vector3(
            Factor(e.X, new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(), width),
            Factor(e.Y, new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(), width),
            Factor(e.Z, new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length(), width));
        return Matrix4x4.CreateTranslation(-local.Center) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(local.Center) * localToWorld;
    }

    /// <summary>
    /// See-through surfaces after everything solid, farthest first, testing depth but not
    /// writing it, so what lies behind them stays visible; neighbours with the same mesh
    /// and material still share one call.
    /// </summary>
    private void DrawSeeThrough(ref int drawCalls)
    {
        if (seeThrough.Count == 0)
        {
            return;
        }

        seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        int start = 0;
        while (start < seeThrough.Count)
        {
            var first = seeThrough[start].Item;
            scratch.Count = 0;
            int end = start;
            while (end < seeThrough.Count && SameLook(seeThrough[end].Item, first))
            {
                scratch.Add(Conversions.ToRaylibInstance(seeThrough[end].Item.LocalToWorld));
                end++;
            }

            DrawBatch(first.Mesh, first.SubMesh, first.Material, scratch, ref drawCalls);
            start = end;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        static bool SameLook(in RenderItem a, in RenderItem b) =>
            ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material);
    }

    private void BuildBatches(RenderRegistry registry)
    {
        foreach (var batch in batches.Values)
        {
            batch.Count = 0;
        }

        items.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].CollectItems(items);
        }

        seeThrough.Clear();
        var eye = EngineCamera.Main(World)?.Transform.Position ?? Vector3.Zero;
        foreach (var item in items)
        {
            if (item.Material.IsSeeThrough)
            {
                var centre = Vector3.Transform(item.Mesh.Bounds.Center, item.LocalToWorld);
                seeThrough.Add((Vector3.DistanceSquared(centre, eye), item));
            }

            var key = new BatchKey(item.Mesh, item.SubMesh, item.Material, item.CastShadows);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new Batch();
                batches[key] = batch;
            }

            batch.Add(Conversions.ToRaylibInstance(item.LocalToWorld));
        }

        // Groups that stayed empty (their renderers are gone) are dropped so materials are not kept alive.
        if (batches.Count > items.Count + 64)
        {
            foreach (var key in batches.Where(b => b.Value.Count == 0).Select(b => b.Key).ToList())
            {
                batches.Remove(key);
            }
        }
    }

    private Matrix4x4 DrawShadowMap(Rendering.Light light, EngineCamera camera, ref int drawCalls)
    {
        // The sun's view is an orthographic box around the point the camera looks at.
        var direction = Vector3.Normalize(light.Direction);
        var focus = camera.Transform.Position + (camera.Transform.Forward * (light.shadowArea * 0.35f));
        var eye = focus - (direction * light.shadowArea * 1.5f);
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var sun = new Camera3D
        {
            Position = Conversions.ToRaylib(eye),
            Target = Conversions.ToRaylib(focus),
            Up = Conversions.ToRaylib(up),
            FovY = light.shadowArea,
            Projection = CameraProjection.Orthographic,
        };

        Raylib.BeginTextureMode(shadowMap!.Target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(0.05, light.shadowArea * 4f);
        Raylib.BeginMode3D(sun);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        foreach (var (key, batch) in batches)
        {
            if (batch.Count > 0 && key.CastShadows && !key.Material.Unlit)
            {
                Raylib.DrawMeshInstanced(gpu.MeshFor(key.Mesh, key.SubMesh), depthMaterial, batch.Matrices, batch.Count);
                drawCalls++;
            }
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return Raymath.MatrixMultiply(view, projection);
    }

    private void SetLightUniforms(RenderRegistry registry, Rendering.Light? light, bool shadows, Matrix4x4 lightViewProjection, Vector3 eye)
    {
        Raylib.SetShaderValue(litShader, viewPosLoc, &eye, ShaderUniformDataType.Vec3);
        var direction = light != null ? Conversions.ToRaylib(Vector3.Normalize(light.Direction)) : new Vector3(0f, -1f, 0f);
        var lightColor = light != null ? Conversions.ToVector(light.color * light.intensity) : Vector4.Zero;
        var ambient = Conversions.ToVector(registry.AmbientColor);
        var lightRgb = new Vector3(lightColor.X, lightColor.Y, lightColor.Z);
        var ambientRgb = new Vector3(ambient.X, ambient.Y, ambient.Z);
        float strength = light?.shadowStrength ?? 0f;
        int on = shadows ? 1 : 0;
        Raylib.SetShaderValue(litShader, lightDirLoc, &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, lightColorLoc, &lightRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, ambientLoc, &ambientRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, shadowStrengthLoc, &strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(litShader, shadowsOnLoc, &on, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(litShader, lightVpLoc, lightViewProjection);
    }

    private void CaptureScreenshotIfAsked()
    {
        if (pendingScreenshot == null)
        {
            return;
        }

        string path = pendingScreenshot;
        pendingScreenshot = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                World.Log.Error($"Could not save the screenshot {path}");
                return;
            }

            World.Log.Info($"Screenshot saved to {path}");
            ScreenshotSaved?.Invoke(path);
        }
        catch (IOException e)
        {
            World.Log.Error($"Could not save the screenshot {path}: {e.Message}");
        }
    }

    private readonly record struct BatchKey(EngineMesh Mesh, int SubMesh, EngineMaterial Material, bool CastShadows);

    /// <summary>The instance matrices of one mesh and material this frame, in a reused array.</summary>
    private sealed class Batch
    {
        public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[16];

        public int Count { get; set; }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length)
            {
                var grown = new Matrix4x4[Matrices.Length * 2];
                Array.Copy(Matrices, grown, Count);
                Matrices = grown;
            }

            Matrices[Count++] = m;
        }
    }

    private sealed class OverlayHandle(Action remove) : IDisposable
    {
        private Action? remove = remove;

        public void Dispose()
        {
            remove?.Invoke();
            remove = null;
        }
    }
}
