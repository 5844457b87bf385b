using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using EngineCamera = Siegefire.Engine.Rendering.Camera;
using EngineMaterial = Siegefire.Engine.Rendering.Material;
using EngineMesh = Siegefire.Engine.Rendering.Mesh;

namespace Siegefire.Engine.Desktop;

/// <summary>What the last frame cost the GPU: draw calls, instances drawn in the main view, particles, groups.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int Particles, int Batches)
{
    /// <summary>Renderer parts left out because the camera could not see them.</summary>
    public int Culled { get; init; }

    /// <summary>Whether the sun's depths of still casters were reused instead of drawn again.</summary>
    public bool ShadowsReused { get; init; }

    /// <summary>Whether the sun's whole depth map was left as it was, as nothing had moved.</summary>
    public bool ShadowsUnchanged { get; init; }

    /// <summary>CPU time spent gathering and grouping what to draw.</summary>
    public double CollectMilliseconds { get; init; }
}

/// <summary>
/// Draws the world into the window every frame: the shadow map from the main light,
/// then the main camera's view (solid renderers grouped by mesh and material and drawn
/// instanced, one call per group), the outlines and the outlined renderers, the
/// see-through renderers farthest first, then particles, then the 2D overlays (the interface) in their order. What lies
/// outside the camera's view (or, for the shadow map, outside the sun's box) is not
/// drawn. Needs an open window.
/// </summary>
public sealed unsafe class RenderModule : WorldModule
{
    private const int ShadowMapSize = 1024;

    private readonly List<RenderItem> items = [];
    private readonly Dictionary<BatchKey, InstanceBatch> batches = [];
    private readonly List<(float Distance, RenderItem Item)> seeThrough = [];
    private readonly Dictionary<BatchKey, InstanceBatch> outlinedBatches = [];
    private readonly Dictionary<(EngineMesh Mesh, int SubMesh, Rendering.Color Color, bool ThroughWalls), InstanceBatch> outlineBatches = [];
    private readonly List<Outline?> itemOutlines = [];
    private readonly Dictionary<Renderer, Outline> outlineOf = new(ReferenceEqualityComparer.Instance);
    private readonly InstanceBatch scratch = new();
    private readonly List<(int Order, long Sequence, Action Paint)> overlays = [];
    private readonly ParticleDrawer particles = new();
    private GpuResources gpu = null!;
    private ShadowPass? shadowPass;
    private LitProgram plain = null!;
    private LitProgram mapped = null!;
    private long overlaySequence;
    private string? pendingScreenshot;
    private RenderTexture2D sceneTarget;

    /// <summary>Draws after every other module has updated.</summary>
    public override int Order => 1000;

    public RenderStats LastFrame { get; private set; }

    /// <summary>
    /// Whether moving shadow casters are drawn into a map of their own each frame (the default)
    /// rather than over a copy of the still casters' depths; the drawing benchmark compares the two.
    /// </summary>
    public bool ShadowMoversApart { get; set; } = true;

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at, then stretched to
    /// fill it (the interface is drawn over it at full size); none lets the renderer choose by
    /// the window's size and whether it draws in software (<see cref="SceneScaling.Automatic"/>).
    /// </summary>
    public float? SceneScale { get; set; }

    /// <summary>The share the last frame's scene was drawn at.</summary>
    public float DrawnSceneScale { get; private set; } = 1f;

    /// <summary>Whether the pictures are drawn by the processor (a software renderer) rather than a graphics card.</summary>
    public bool SoftwareRenderer { get; private set; }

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

    /// <summary>Width over height of the picture the camera draws (raylib's 3D mode uses the same).</summary>
    private static float ScreenAspect => Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());

    public override void OnAttached()
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the render module needs an open window; open one with DesktopWindow first");
        }

        gpu = new GpuResources();
        plain = new LitProgram(mapped: false);
        mapped = new LitProgram(mapped: true);
        shadowPass = new ShadowPass(ShadowMapSize);
        particles.Load(gpu);
        Text = new TextRenderer(World.Log);
        string renderer = GlNative.Renderer();
        SoftwareRenderer = GlNative.IsSoftwareRenderer(renderer);
        World.Log.Info(SoftwareRenderer
            ? $"Drawing with {renderer}, a software renderer: in windows larger than about {SceneScaling.SoftwarePixelBudget / 1000} thousand pixels the scene is drawn smaller and stretched, unless the settings choose another size"
            : $"Drawing with {renderer}");
    }

    public override void Render()
    {
        var registry = RenderRegistry.Of(World);
        var camera = EngineCamera.Main(World);
        var light = registry.MainLight;
        bool shadows = light != null && light.shadows && camera != null && shadowPass != null;
        int drawCalls = 0;
        Camera3D sun = default;
        if (shadows)
        {
            sun = SunCamera(light!, camera!);
        }

        long collectStart = System.Diagnostics.Stopwatch.GetTimestamp();
        gpu.FreeReleasedMeshes();
        var (instances, culled) = BuildBatches(registry, camera, shadows ? light : null, sun);
        double collectMs = System.Diagnostics.Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;

        Raylib.BeginDrawing();
        Matrix4x4 lightViewProjection = Matrix4x4.Identity;
        if (shadows)
        {
            shadowPass!.MoversApart = ShadowMoversApart;
            lightViewProjection = shadowPass.Draw(sun, light!.shadowArea * 4f, gpu);
            drawCalls += shadowPass.LastDrawCalls;
        }

        int screenWidth = Raylib.GetScreenWidth();
        int screenHeight = Raylib.GetScreenHeight();
        DrawnSceneScale = Math.Clamp(SceneScale ?? SceneScaling.Automatic(screenWidth, screenHeight, SoftwareRenderer), SceneScaling.Smallest, 1f);
        bool scaled = DrawnSceneScale < 0.999f && camera != null;
        if (scaled)
        {
            UseSceneTarget(screenWidth, screenHeight);
            Raylib.BeginTextureMode(sceneTarget);
        }

        Raylib.ClearBackground(Conversions.ToRaylib(camera?.backgroundColor ?? Rendering.Color.Black));
        int particleCount = 0;
        if (camera != null)
        {
            var view = ToRaylibCamera(camera);
            Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
            Raylib.BeginMode3D(view);
            SetLight(registry, light, shadows, lightViewProjection, view.Position);
            DrawBatches(batches, ref drawCalls);
            DrawOutlines(ref drawCalls);
            DrawBatches(outlinedBatches, ref drawCalls);
            DrawSeeThrough(ref drawCalls);
            particleCount = particles.Draw(registry, view, camera.ViewVolume(ScreenAspect), gpu, ref drawCalls);
            Raylib.EndMode3D();
        }

        if (scaled)
        {
            StretchSceneOverWindow(screenWidth, screenHeight);
        }

        foreach (var (_, _, paint) in overlays.ToArray())
        {
            paint();
        }

        // Overlays may leave shapes in raylib's batch: they must be on the picture before it is read.
        Rlgl.DrawRenderBatchActive();
        CaptureScreenshotIfAsked();
        Raylib.EndDrawing();
        LastFrame = new RenderStats(drawCalls, instances, particleCount, batches.Count)
        {
            Culled = culled,
            ShadowsReused = shadows && (shadowPass!.LastReusedKept || shadowPass.LastUnchanged),
            ShadowsUnchanged = shadows && shadowPass!.LastUnchanged,
            CollectMilliseconds = collectMs,
        };
    }

    /// <summary>The smaller picture the scene is drawn into, made again when the window or the scale changes.</summary>
    private void UseSceneTarget(int screenWidth, int screenHeight)
    {
        int width = Math.Max(1, (int)MathF.Round(screenWidth * DrawnSceneScale));
        int height = Math.Max(1, (int)MathF.Round(screenHeight * DrawnSceneScale));
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height)
        {
            return;
        }

        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }

        sceneTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The scene's picture stretched over the whole window, blended between its pixels. It is
    /// copied, not blended: see-through surfaces left their alpha in it, and the window behind
    /// must not show through.
    /// </summary>
    private void StretchSceneOverWindow(int screenWidth, int screenHeight)
    {
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // Render targets are stored bottom row first: the source is read upside down.
        var source = new Rectangle(0, 0, sceneTarget.Texture.Width, -sceneTarget.Texture.Height);
        Raylib.DrawTexturePro(sceneTarget.Texture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public override void Shutdown()
    {
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }

        Text?.Dispose();
        particles.Dispose();
        shadowPass?.Dispose();
        gpu?.Dispose();
        plain?.Dispose();
        mapped?.Dispose();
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

    /// <summary>The sun's view: an orthographic box around the point the camera looks at.</summary>
    private static Camera3D SunCamera(Rendering.Light light, EngineCamera camera)
    {
        var (eye, focus, up) = SunPose(light, camera);
        return new Camera3D
        {
            Position = Conversions.ToRaylib(eye),
            Target = Conversions.ToRaylib(focus),
            Up = Conversions.ToRaylib(up),
            FovY = light.shadowArea,
            Projection = CameraProjection.Orthographic,
        };
    }

    private static (Vector3 Eye, Vector3 Focus, Vector3 Up) SunPose(Rendering.Light light, EngineCamera camera)
    {
        var direction = Vector3.Normalize(light.Direction);
        var focus = camera.Transform.Position + (camera.Transform.Forward * (light.shadowArea * 0.35f));
        var eye = focus - (direction * light.shadowArea * 1.5f);
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return (eye, focus, up);
    }

    /// <summary>
    /// Gathers this frame's renderer parts: those the camera may see into the groups of the
    /// main view (see-through ones into their own list), those in the sun's box into the
    /// shadow casters. Answers how many were drawn and how many the camera could not see.
    /// </summary>
    private (int Drawn, int Culled) BuildBatches(RenderRegistry registry, EngineCamera? camera, Rendering.Light? sunLight, Camera3D sun)
    {
        foreach (var batch in batches.Values)
        {
            batch.Count = 0;
        }

        foreach (var batch in outlinedBatches.Values)
        {
            batch.Count = 0;
        }

        foreach (var batch in outlineBatches.Values)
        {
            batch.Count = 0;
        }

        FindOutlined(registry);
        items.Clear();
        itemOutlines.Clear();
        seeThrough.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].DrawnBy != null)
            {
                continue;
            }

            renderers[i].CollectItems(items);
            var outline = outlineOf.GetValueOrDefault(renderers[i]);
            while (itemOutlines.Count < items.Count)
            {
                itemOutlines.Add(outline);
            }
        }

        var eye = camera?.Transform.Position ?? Vector3.Zero;
        var view = camera?.ViewVolume(ScreenAspect);
        ViewVolume? sunBox = null;
        var sunDirection = sunLight != null ? Vector3.Normalize(sunLight.Direction) : Vector3.Zero;
        if (sunLight != null && camera != null)
        {
            var (sunEye, focus, up) = SunPose(sunLight, camera);
            sunBox = ViewVolume.Orthographic(sunEye, focus - sunEye, up, sunLight.shadowArea * 0.5f, 0.05f, sunLight.shadowArea * 4f);
            shadowPass!.BeginCollecting();
        }

        int drawn = 0;
        int culled = 0;
        BatchKey lastKey = default;
        InstanceBatch? lastBatch = null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var (center, extents) = WorldBox(item.Mesh.Bounds, item.LocalToWorld);
            bool seen = view?.Touches(center, extents) ?? false;
            bool casts = sunBox is ViewVolume box && item.CastShadows && !item.Material.Unlit && box.Touches(center, extents);
            if (item.Mesh.Flat is FlatSide flat && (seen || casts))
            {
                // The GPU would drop a flat face seen from behind anyway; dropping it here saves its vertices.
                var m = item.LocalToWorld;
                var front = Vector3.Cross(Vector3.TransformNormal(flat.EdgeA, m), Vector3.TransformNormal(flat.EdgeB, m));
                float tolerance = 1e-4f * front.Length();
                seen &= Vector3.Dot(front, eye - Vector3.Transform(flat.Corner, m)) > -tolerance;
                casts &= Vector3.Dot(front, sunDirection) < tolerance;
            }

            if (!seen && !casts)
            {
                culled++;
                continue;
            }

            var instance = Conversions.ToRaylibInstance(item.LocalToWorld);
            if (casts)
            {
                shadowPass!.Add(item.Mesh, item.SubMesh, instance);
            }

            if (!seen)
            {
                culled++;
            }
            else if (item.Material.IsSeeThrough)
            {
                seeThrough.Add((Vector3.DistanceSquared(center, eye), item));
                drawn++;
            }
            else
            {
                var outline = itemOutlines[i];
                if (outline == null)
                {
                    // Neighbouring items mostly share their group (the faces of one block, blocks of one kind).
                    var key = new BatchKey(item.Mesh, item.SubMesh, item.Material);
                    if (lastBatch == null || !lastKey.Equals(key))
                    {
                        (lastKey, lastBatch) = (key, Group(batches, key));
                    }

                    lastBatch.Add(instance);
                }
                else
                {
                    Group(outlinedBatches, new BatchKey(item.Mesh, item.SubMesh, item.Material)).Add(instance);
                    Group(outlineBatches, (item.Mesh, item.SubMesh, outline.color, outline.seenThroughWalls)).Add(Conversions.ToRaylibInstance(Grown(item.Mesh.Bounds, item.LocalToWorld, outline.width)));
                }

                drawn++;
            }
        }

        DropEmpty(batches);
        DropEmpty(outlinedBatches);
        DropEmpty(outlineBatches);

        return (drawn, culled);
    }

    /// <summary>Groups that stayed empty (their renderers are gone) are dropped now and then, so materials are not kept alive.</summary>
    private void DropEmpty<TKey>(Dictionary<TKey, InstanceBatch> groups)
        where TKey : notnull
    {
        if (groups.Count > items.Count + 64)
        {
            foreach (var key in groups.Where(b => b.Value.Count == 0).Select(b => b.Key).ToList())
            {
                groups.Remove(key);
            }
        }
    }

    private static InstanceBatch Group<TKey>(Dictionary<TKey, InstanceBatch> groups, TKey key)
        where TKey : notnull
    {
        if (!groups.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch();
            groups[key] = batch;
        }

        return batch;
    }

    /// <summary>Which drawn renderers wear an outline this frame.</summary>
    private void FindOutlined(RenderRegistry registry)
    {
        outlineOf.Clear();
        var outlines = registry.Outlines;
        for (int i = 0; i < outlines.Count; i++)
        {
            if (outlines[i].width <= 0f)
            {
                continue;
            }

            foreach (var renderer in outlines[i].Targets)
            {
                if (renderer != null && renderer.RegistryIndex >= 0)
                {
                    outlineOf[renderer] = outlines[i];
                }
            }
        }
    }

    /// <summary>The world-space box (centre and half-size) around a mesh's own box under a matrix.</summary>
    private static (Vector3 Center, Vector3 Extents) WorldBox(Bounds local, in Matrix4x4 m)
    {
        var e = local.Extents;
        var center = Vector3.Transform(local.Center, m);
        var extents = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return (center, extents);
    }

    private void SetLight(RenderRegistry registry, Rendering.Light? light, bool shadows, Matrix4x4 lightViewProjection, Vector3 eye)
    {
        var direction = light != null ? Conversions.ToRaylib(Vector3.Normalize(light.Direction)) : new Vector3(0f, -1f, 0f);
        var lightColor = light != null ? Conversions.ToVector(light.color * light.intensity) : Vector4.Zero;
        var ambient = Conversions.ToVector(registry.AmbientColor);
        var lightRgb = new Vector3(lightColor.X, lightColor.Y, lightColor.Z);
        var ambientRgb = new Vector3(ambient.X, ambient.Y, ambient.Z);
        float strength = light?.shadowStrength ?? 0f;
        var depth = shadowPass!.DepthTexture;
        var keptDepth = shadowPass.KeptDepthTexture;
        plain.SetFrame(direction, lightRgb, ambientRgb, strength, shadows, lightViewProjection, depth, keptDepth, eye);
        mapped.SetFrame(direction, lightRgb, ambientRgb, strength, shadows, lightViewProjection, depth, keptDepth, eye);
    }

    /// <summary>Materials with a normal or gloss map take the mapped program; the rest the cheaper plain one.</summary>
    private void DrawBatch(EngineMesh mesh, int subMesh, EngineMaterial material, InstanceBatch batch, ref int drawCalls)
    {
        var program = material.NormalMap != null || material.GlossMap != null ? mapped : plain;
        program.Draw(gpu.MeshFor(mesh, subMesh), material, gpu, batch.Matrices, batch.Count);
        drawCalls++;
    }

    /// <summary>Solid groups, backdrops last: what stands in front of them is then in the depth buffer, and their hidden parts cost no shading.</summary>
    private void DrawBatches(Dictionary<BatchKey, InstanceBatch> groups, ref int drawCalls)
    {
        foreach (bool backdrops in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (var (key, batch) in groups)
            {
                if (batch.Count > 0 && key.Material.Backdrop == backdrops)
                {
                    DrawBatch(key.Mesh, key.SubMesh, key.Material, batch, ref drawCalls);
                }
            }
        }
    }

    /// <summary>
    /// The outlined meshes grown by their outline's width in its flat colour, after the
    /// rest of the solid world and before the outlined meshes themselves, without writing
    /// depth: the outlined meshes then cover all of it but the rim beyond their silhouette.
    /// Outlines seen through walls are drawn without the depth test as well, so the part of
    /// their shape that the world hides shows in their colour.
    /// </summary>
    private void DrawOutlines(ref int drawCalls)
    {
        bool any = false;
        foreach (var batch in outlineBatches.Values)
        {
            any |= batch.Count > 0;
        }

        if (!any)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (bool throughWalls in (ReadOnlySpan<bool>)[false, true])
        {
            if (throughWalls)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }

            foreach (var ((mesh, subMesh, color, seenThrough), batch) in outlineBatches)
            {
                if (batch.Count > 0 && seenThrough == throughWalls)
                {
                    plain.DrawFlat(gpu.MeshFor(mesh, subMesh), color, gpu, batch.Matrices, batch.Count);
                    drawCalls++;
                }
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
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
                World.Log.Error($"Could not save the screenshot {World.ShownPath(path)}");
                return;
            }

            World.Log.Info($"Screenshot saved to {World.ShownPath(path)}");
            ScreenshotSaved?.Invoke(path);
        }
        catch (IOException e)
        {
            World.Log.Error($"Could not save the screenshot {World.ShownPath(path)}: {e.Message.Replace(World.DataFolderPath, "", StringComparison.Ordinal)}");
        }
    }

    private readonly record struct BatchKey(EngineMesh Mesh, int SubMesh, EngineMaterial Material);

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
