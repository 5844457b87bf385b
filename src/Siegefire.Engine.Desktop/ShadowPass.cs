using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Siegefire.Engine.Rendering.Mesh;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// Draws the sun's depth maps. Casters are grouped by mesh (the material does not matter
/// to depth) and only those inside the sun's box are drawn. Groups that stood still are
/// kept drawn in a second depth map: while none of them moves and the sun's view stays,
/// a frame clears the first map and draws only the groups that move into it, and the lit
/// shader takes the darker of the two maps' answers, which gives the same shadow as one map
/// of everything. A still structure is therefore not drawn again frame after frame, nor its
/// depths copied, and while nothing moves at all both maps are left as they are.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>A moving group that stays still this many frames joins the kept map when it is next rebuilt.</summary>
    private const int FramesToSettle = 30;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    private readonly Dictionary<(EngineMesh Mesh, int SubMesh), Caster> casters = [];
    private readonly List<(EngineMesh Mesh, int SubMesh)> released = [];
    private readonly ShadowMap map;
    private readonly ShadowMap kept;
    private readonly ShadowMap far;
    private readonly Shader depthShader;
    private Raylib_cs.Material depthMaterial;
    private Matrix4x4 lastViewProjection;
    private bool keptValid;
    private bool mapValid;
    private EngineMesh? lastMesh;
    private int lastSubMesh;
    private Caster? lastCaster;
    private bool keptHasContent;
    private bool keptSampled;
    private bool lastMoversApart = true;

    public ShadowPass(int size)
    {
        Size = size;
        map = new ShadowMap(size);
        kept = new ShadowMap(size);

        // One texel as far as depth goes: it shadows nothing, and is read in place of the kept map while that is not in use.
        far = new ShadowMap(1);
        Raylib.BeginTextureMode(far.Target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        depthShader = LitProgram.LoadInstanced(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    public int Size { get; }

    public Texture2D DepthTexture => map.DepthTexture;

    /// <summary>The still casters' depths the lit shader must also read this frame (a map that shadows nothing when there are none).</summary>
    public Texture2D KeptDepthTexture => keptSampled ? kept.DepthTexture : far.DepthTexture;

    /// <summary>
    /// Moving casters get the first map to themselves, cleared each frame, beside the kept map;
    /// off, the kept depths are copied into the first map under them (one map to read, a copy a frame).
    /// </summary>
    public bool MoversApart { get; set; } = true;

    /// <summary>Draw calls of the last frame's pass (the copy not counted).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Whether the last frame kept the whole map of the frame before, as nothing had moved.</summary>
    public bool LastUnchanged { get; private set; }

    /// <summary>Whether the last frame reused the kept depths of still casters.</summary>
    public bool LastReusedKept { get; private set; }

    /// <summary>Starts a frame's list of casters.</summary>
    public void BeginCollecting()
    {
        (lastMesh, lastSubMesh, lastCaster) = (null, 0, null);
        foreach (var caster in casters.Values)
        {
            caster.Current.Count = 0;
        }
    }

    public void Add(EngineMesh mesh, int subMesh, in Matrix4x4 raylibInstance)
    {
        // Casters come in runs of the same mesh (the faces of a structure): the last one is kept at hand.
        if (!ReferenceEquals(mesh, lastMesh) || subMesh != lastSubMesh || lastCaster == null)
        {
            if (!casters.TryGetValue((mesh, subMesh), out lastCaster))
            {
                lastCaster = new Caster();
                casters[(mesh, subMesh)] = lastCaster;
            }

            (lastMesh, lastSubMesh) = (mesh, subMesh);
        }

        lastCaster.Current.Add(raylibInstance);
    }

    /// <summary>Draws the map from the sun's camera and answers its view-projection matrix.</summary>
    public Matrix4x4 Draw(Camera3D sun, float far, GpuResources gpu)
    {
        LastDrawCalls = 0;
        Rlgl.SetClipPlanes(0.05, far);
        var viewProjection = SunViewProjection(sun, map);
        if (MoversApart != lastMoversApart)
        {
            // The maps hold what the other way drew: start again from the casters.
            (mapValid, keptValid, lastMoversApart) = (false, false, MoversApart);
        }

        bool sunStill = viewProjection == lastViewProjection;
        lastViewProjection = viewProjection;
        bool settledOneJoins = false;
        bool anyMoved = false;
        foreach (var caster in casters.Values)
        {
            bool moved = !caster.Current.SameAs(caster.Previous);
            anyMoved |= moved;
            if (moved)
            {
                caster.Previous.CopyFrom(caster.Current);
                caster.StillFrames = 0;
                keptValid &= !caster.Kept;
            }
            else
            {
                caster.StillFrames++;
                settledOneJoins |= !caster.Kept && caster.StillFrames == FramesToSettle && caster.Current.Count > 0;
            }
        }

        DropReleased();
        keptValid &= sunStill;
        if (sunStill && !anyMoved && mapValid)
        {
            // Nothing moved and the sun looks on from where it did: last frame's map holds.
            LastUnchanged = true;
            return viewProjection;
        }

        LastUnchanged = false;
        if (sunStill && (!keptValid || settledOneJoins))
        {
            RebuildKept(sun, gpu);
        }

        LastReusedKept = keptValid && keptHasContent;
        keptSampled = LastReusedKept && MoversApart;
        if (LastReusedKept && !MoversApart)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, kept.Target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, map.Target.Id);
            BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        }

        Raylib.BeginTextureMode(map.Target);
        if (!LastReusedKept || MoversApart)
        {
            Raylib.ClearBackground(Raylib_cs.Color.White);
        }

        Raylib.BeginMode3D(sun);
        foreach (var ((mesh, subMesh), caster) in casters)
        {
            if (caster.Current.Count > 0 && !(LastReusedKept && caster.Kept))
            {
                Raylib.DrawMeshInstanced(gpu.MeshFor(mesh, subMesh), depthMaterial, caster.Current.Matrices, caster.Current.Count);
                LastDrawCalls++;
            }
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        mapValid = true;
        return viewProjection;
    }

    public void Dispose()
    {
        map.Dispose();
        kept.Dispose();
        far.Dispose();
        Raylib.UnloadShader(depthShader);
    }

    /// <summary>Forgets the casters of meshes released during play once they have left the map.</summary>
    private void DropReleased()
    {
        foreach (var (key, caster) in casters)
        {
            if (key.Mesh.IsReleased && caster.Current.Count == 0 && caster.Previous.Count == 0)
            {
                released.Add(key);
            }
        }

        foreach (var key in released)
        {
            casters.Remove(key);
        }

        released.Clear();
    }

    /// <summary>The matrices raylib uses for the sun's camera inside a map's target (its aspect is the map's).</summary>
    private static Matrix4x4 SunViewProjection(Camera3D sun, ShadowMap target)
    {
        Raylib.BeginTextureMode(target.Target);
        Raylib.BeginMode3D(sun);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return Raymath.MatrixMultiply(view, projection);
    }

    /// <summary>Draws every caster that stood still since the last frame into the kept map.</summary>
    private void RebuildKept(Camera3D sun, GpuResources gpu)
    {
        keptHasContent = false;
        Raylib.BeginTextureMode(kept.Target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(sun);
        foreach (var ((mesh, subMesh), caster) in casters)
        {
            caster.Kept = caster.StillFrames > 0 && caster.Current.Count > 0;
            if (caster.Kept)
            {
                Raylib.DrawMeshInstanced(gpu.MeshFor(mesh, subMesh), depthMaterial, caster.Current.Matrices, caster.Current.Count);
                LastDrawCalls++;
                keptHasContent = true;
            }
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        keptValid = true;
    }

    // The binding's BlitFramebuffer takes no arguments; the library's own takes the two rectangles and the buffers.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private sealed class Caster
    {
        public InstanceBatch Current { get; } = new();

        public InstanceBatch Previous { get; } = new();

        public int StillFrames { get; set; }

        /// <summary>Drawn into the kept map as it was when the map was last rebuilt.</summary>
        public bool Kept { get; set; }
    }
}
