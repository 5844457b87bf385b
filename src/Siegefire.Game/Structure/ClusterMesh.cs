using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// Draws the intact blocks of a cluster as a few merged meshes, one per region of the
/// structure with a part per material, leaving out the faces where two of its blocks
/// touch: no one can see those. It is built the first time the cluster is drawn, so a run
/// without a window never builds it. A block that stops being an intact cube of the
/// cluster (it catches fire, is destroyed or goes off with another part) is let go before
/// the frame is drawn and draws itself again; the regions it leaves are rebuilt in the
/// same frame and show the faces it covered. A cluster of only a few blocks is left to
/// draw its blocks itself, instanced together with every other block.
/// </summary>
public sealed class ClusterMesh : Renderer
{
    /// <summary>Clusters with fewer intact blocks draw block by block: a merged mesh would cost them a call of their own.</summary>
    public const int MinimumBlocks = 16;

    /// <summary>The side, in blocks, of the cubes a structure's merged meshes are cut into: small enough to rebuild quickly and to be culled.</summary>
    public const float RegionSize = 8f;

    private const int FacesPerBlock = 6;

    /// <summary>Face boxes are compared on a grid of 1/32 of a block, far finer than any gap between blocks.</summary>
    private const float KeyScale = 32f;

    // Tests run many worlds side by side, each on its own thread.
    [ThreadStatic]
    private static MeshCombiner? combiner;

    private readonly Dictionary<Block, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<FaceKey, FaceLink> faces = [];
    private readonly List<Region> regions = [];
    private readonly List<Member> leaving = [];
    private Cluster? cluster;
    private bool built;

    /// <summary>Blocks drawn as part of the merged meshes.</summary>
    public int MergedBlocks => members.Count;

    public override Bounds Bounds
    {
        get
        {
            Bounds? total = null;
            foreach (var region in regions)
            {
                if (region.Mesh == null)
                {
                    continue;
                }

                total = Bounds.Including(total, TransformBounds(region.Mesh.Bounds, region.Anchor!.LocalToWorldMatrix));
            }

            return total ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    public override void CollectItems(List<RenderItem> items)
    {
        if (!built)
        {
            Build();
        }

        for (int i = regions.Count - 1; i >= 0; i--)
        {
            var region = regions[i];
            if (region.Dirty)
            {
                Rebuild(region);
                if (region.Members.Count == 0)
                {
                    regions.RemoveAt(i);
                    continue;
                }
            }

            if (region.Mesh == null)
            {
                continue;
            }

            var matrix = region.Anchor!.LocalToWorldMatrix;
            for (int s = 0; s < region.Materials.Length; s++)
            {
                items.Add(new RenderItem(region.Mesh, s, region.Materials[s], matrix, castShadows));
            }
        }
    }

    /// <summary>Lets go of the blocks that are no longer intact cubes of this cluster, before anything is drawn.</summary>
    protected override void OnLateUpdate()
    {
        if (members.Count == 0)
        {
            return;
        }

        foreach (var region in regions)
        {
            foreach (var member in region.Members)
            {
                if (!StaysMerged(member.Block))
                {
                    leaving.Add(member);
                }
            }
        }

        foreach (var member in leaving)
        {
            LetGo(member);
        }

        leaving.Clear();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        LetGoOfAll();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        LetGoOfAll();
    }

    private bool StaysMerged(Block block) =>
        !block.destroyed && !block.IsBurning && block.cluster == cluster && block.SceneObject.Exists();

    /// <summary>Takes in the cluster's intact blocks, pairs up the faces they share and cuts the rest into regions.</summary>
    /// <remarks>It runs once per cluster, mostly on a level's first frame: compiled at full speed from the first call.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build()
    {
        built = true;
        cluster = GetComponent<Cluster>();
        if (cluster == null)
        {
            return;
        }

        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToCluster);
        var intact = new List<(Block Block, FaceSet Faces)>();
        foreach (var block in cluster.blocks.Values)
        {
            if (IntactFaces(block) is { } blockFaces)
            {
                intact.Add((block, blockFaces));
            }
        }

        if (intact.Count < MinimumBlocks)
        {
            return;
        }

        var byPlace = new Dictionary<(int X, int Y, int Z), Region>();
        members.EnsureCapacity(intact.Count);
        faces.EnsureCapacity(intact.Count * 4);
        foreach (var (block, blockFaces) in intact)
        {
            var centre = Vector3.Transform(block.Center(), worldToCluster) / RegionSize;
            var place = ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            if (!byPlace.TryGetValue(place, out var region))
            {
                region = new Region();
                byPlace[place] = region;
                regions.Add(region);
            }

            var member = new Member(block, blockFaces, region);
            region.Members.Add(member);
            members[block] = member;
            var blockToCluster = block.Transform.LocalToWorldMatrix * worldToCluster;
            for (int f = 0; f < FacesPerBlock; f++)
            {
                Pair(member, f, blockToCluster, worldToCluster);
            }
        }
    }

    /// <summary>The six faces of a block that can be merged: an unscaled, unburnt cube of opaque flat faces.</summary>
    private FaceSet? IntactFaces(Block block)
    {
        if (!StaysMerged(block) || Vector3.DistanceSquared(block.Transform.LossyScale, Vector3.One) > 1e-6f)
        {
            return null;
        }

        if (block.FacesDrawnTogether is { } together)
        {
            // Drawn by the block's own renderer: no face has an object of its own yet.
            return block.SideObjectCount == 0 && together.layout is { Count: FacesPerBlock } layout && together.Enabled
                && together.SceneObject.ActiveInHierarchy && Mergeable(layout.Mesh, together.MaterialCount, together.SharedMaterial)
                ? new FaceSet(together)
                : null;
        }

        if (block.Sides.Count != FacesPerBlock)
        {
            return null;
        }

        var result = new MeshRenderer[FacesPerBlock];
        for (int f = 0; f < FacesPerBlock; f++)
        {
            var renderer = block.Sides[f].SceneObject.GetComponent<MeshRenderer>();
            var material = renderer?.SharedMaterial;
            if (renderer == null || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy || !Mergeable(renderer.mesh, renderer.MaterialCount, material))
            {
                return null;
            }

            result[f] = renderer;
        }

        return new FaceSet(result);
    }

    /// <summary>A flat face of one part in one opaque, lit material.</summary>
    private static bool Mergeable(Mesh? mesh, int materialCount, Material? material) =>
        mesh is { Flat: not null, SubMeshCount: 1 } && materialCount == 1 && material != null && !material.IsSeeThrough && !material.Unlit;

    /// <summary>
    /// Files a face under its box in the cluster's frame; a face of another block already
    /// filed there, facing the other way, is the one it touches: both are hidden.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pair(Member member, int face, in Matrix4x4 blockToCluster, in Matrix4x4 worldToCluster)
    {
        var mesh = member.Faces.MeshOf(face);
        var toCluster = member.Faces.ToFrame(face, blockToCluster, worldToCluster);
        var (centre, extents) = Box(mesh.Bounds, toCluster);
        var flat = mesh.Flat!.Value;
        var front = Vector3.Normalize(Vector3.Cross(Vector3.TransformNormal(flat.EdgeA, toCluster), Vector3.TransformNormal(flat.EdgeB, toCluster)));
        var key = new FaceKey(Round(centre.X), Round(centre.Y), Round(centre.Z), Round(extents.X), Round(extents.Y), Round(extents.Z));
        member.Fronts[face] = front;
        member.Keys[face] = key;
        ref var link = ref CollectionsMarshal.GetValueRefOrAddDefault(faces, key, out bool filed);
        if (!filed)
        {
            link = new FaceLink(member, face, null, 0);
            member.Filed |= 1 << face;
            return;
        }

        if (link.Second == null && Vector3.Dot(link.First.Fronts[link.FirstFace], front) < -0.99f && link.First != member)
        {
            link = link with { Second = member, SecondFace = face };
            member.Filed |= 1 << face;
            member.Hidden |= 1 << face;
            link.First.Hidden |= 1 << link.FirstFace;
        }

        static int Round(float v) => (int)MathF.Round(v * KeyScale);
    }

    /// <summary>A block leaves the merged meshes: it draws itself again and the faces it covered show.</summary>
    private void LetGo(Member member)
    {
        members.Remove(member.Block);
        member.Region.Members.Remove(member);
        member.Region.Dirty = true;
        member.Faces.LetGo(member.Region);

        for (int f = 0; f < FacesPerBlock; f++)
        {
            if ((member.Filed & (1 << f)) == 0)
            {
                continue;
            }

            var key = member.Keys[f];
            var link = faces[key];
            var (other, otherFace) = link.First == member ? (link.Second, link.SecondFace) : (link.First, link.FirstFace);
            if (other == null)
            {
                faces.Remove(key);
                continue;
            }

            other.Hidden &= ~(1 << otherFace);
            other.Region.Dirty = true;
            faces[key] = new FaceLink(other, otherFace, null, 0);
        }
    }

    private void LetGoOfAll()
    {
        foreach (var region in regions)
        {
            foreach (var member in region.Members)
            {
                member.Faces.LetGo(region);
            }

            region.Mesh?.Release();
        }

        regions.Clear();
        members.Clear();
        faces.Clear();
    }

    /// <summary>Builds a region's mesh again from its members' faces that show, in the frame of its first block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(Region region)
    {
        region.Dirty = false;
        region.Mesh?.Release();
        region.Mesh = null;
        region.Materials = [];
        if (region.Members.Count == 0)
        {
            return;
        }

        region.Anchor = region.Members[0].Block.Transform;
        Matrix4x4.Invert(region.Anchor.LocalToWorldMatrix, out var worldToAnchor);
        var joined = combiner ??= new MeshCombiner();
        joined.Clear();
        foreach (var member in region.Members)
        {
            member.Faces.DrawnBy(region);
            var blockToAnchor = member.Block.Transform.LocalToWorldMatrix * worldToAnchor;
            for (int f = 0; f < FacesPerBlock; f++)
            {
                if ((member.Hidden & (1 << f)) == 0)
                {
                    joined.Add(member.Faces.MeshOf(f), 0, member.Faces.MaterialOf(f), member.Faces.ToFrame(f, blockToAnchor, worldToAnchor));
                }
            }
        }

        if (joined.Build(SceneObject.Name + " region") is var (mesh, materials))
        {
            region.Mesh = mesh;
            region.Materials = materials;
        }
    }

    /// <summary>The centre and half-size of a mesh's own box under a matrix.</summary>
    private static (Vector3 Centre, Vector3 Extents) Box(Bounds local, in Matrix4x4 m)
    {
        var b = TransformBounds(local, m);
        return (b.Center, b.Extents);
    }

    [InlineArray(FacesPerBlock)]
    private struct SixKeys
    {
        private FaceKey key;
    }

    [InlineArray(FacesPerBlock)]
    private struct SixFronts
    {
        private Vector3 front;
    }

    /// <summary>A face's box on the comparison grid: two touching faces of neighbouring blocks have the same.</summary>
    private readonly record struct FaceKey(int X, int Y, int Z, int Width, int Height, int Depth)
    {
        // A structure files tens of thousands of faces: a plain mix of the six numbers hashes them fastest.
        public override int GetHashCode() => (X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791) ^ ((((Width * 31) + Height) * 31) + Depth);
    }

    /// <summary>The one or two faces filed under a key.</summary>
    private readonly record struct FaceLink(Member First, int FirstFace, Member? Second, int SecondFace);

    /// <summary>A merged block's six faces: drawn together by the block's own renderer, or each by its face object's.</summary>
    private readonly struct FaceSet
    {
        private readonly BlockFaces? together;
        private readonly MeshRenderer[]? apart;

        public FaceSet(BlockFaces together) => this.together = together;

        public FaceSet(MeshRenderer[] apart) => this.apart = apart;

        public Mesh MeshOf(int face) => together != null ? together.layout!.Mesh : apart![face].mesh!;

        public Material MaterialOf(int face) => together != null ? together.SharedMaterial! : apart![face].SharedMaterial!;

        /// <summary>A face's pose in another frame, given the block's pose and the world's in that frame.</summary>
        public Matrix4x4 ToFrame(int face, in Matrix4x4 blockToFrame, in Matrix4x4 worldToFrame) =>
            together != null ? together.layout![face].Local * blockToFrame : apart![face].Transform.LocalToWorldMatrix * worldToFrame;

        /// <summary>The merged mesh draws these faces: their renderers leave them to it.</summary>
        public void DrawnBy(object region)
        {
            if (together != null)
            {
                together.DrawnBy = region;
                return;
            }

            foreach (var renderer in apart!)
            {
                renderer.DrawnBy = region;
            }
        }

        /// <summary>The region no longer draws these faces: their renderers draw them again.</summary>
        public void LetGo(object region)
        {
            if (together != null)
            {
                LetGo(together, region);
                return;
            }

            foreach (var renderer in apart!)
            {
                LetGo(renderer, region);
            }
        }

        private static void LetGo(Renderer renderer, object region)
        {
            if (ReferenceEquals(renderer.DrawnBy, region))
            {
                renderer.DrawnBy = null;
            }
        }
    }

    /// <summary>A part of the structure drawn as one mesh, in the frame of its first block.</summary>
    private sealed class Region
    {
        public List<Member> Members { get; } = [];

        public bool Dirty { get; set; } = true;

        public Mesh? Mesh { get; set; }

        public Material[] Materials { get; set; } = [];

        public Transform? Anchor { get; set; }
    }

    /// <summary>A merged block: its faces, which of them are filed and hidden, and where each faces.</summary>
    private sealed class Member(Block block, FaceSet faces, Region region)
    {
        public Block Block { get; } = block;

        public FaceSet Faces { get; } = faces;

        public Region Region { get; } = region;

        public SixKeys Keys;

        public SixFronts Fronts;

        public int Filed { get; set; }

        public int Hidden { get; set; }
    }
}
