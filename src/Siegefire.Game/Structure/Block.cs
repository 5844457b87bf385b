using System.Collections;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Game.Structure;

/// <summary>
/// The building unit of every structure: a unit cube whose pivot is the centre of its
/// bottom face. It knows its face neighbours from level start, can be set on fire,
/// spreads fire once a second and burns away; an explosion can tear it out of its
/// structure. It never moves by itself: its cluster's body carries it.
/// </summary>
public partial class Block : Script
{
    public const string ArrowTag = "Arrow";

    /// <summary>Blocks closer than this to a neighbour's remembered squared distance still hold together.</summary>
    private const float HoldingTolerance = 0.1f;

    public ShutteredCube? shutteredCubeTemplate;

    /// <summary>0 never burns; higher ignites sooner and burns down faster.</summary>
    public float fireSensitivity = 0.5f;

    public SceneObject? FireFX;

    public Cluster? cluster;
    public int uniqueIndex;
    public bool IsSeparated;
    public bool destroyed;

    // Made when the block has sides of its own: most blocks' faces are drawn together by one renderer.
    private List<Transform>? sides;
    private StartConnectedBlockInfo[] startConnectedBlocks = [];

    // Made on first use: most blocks find their neighbours in the level's grid and never ask.
    private List<Collider>? queryResults;

    // The faces drawn by the block's own renderer, until they get objects of their own.
    private BlockFaces? facesToMake;
    private bool withFX;

    // Tests run many worlds side by side, each on its own thread.
    [ThreadStatic]
    private static Stack<(Block Block, int Next)>? searchStack;

    /// <summary>The last connection search that found this block.</summary>
    internal int SearchStamp { get; set; }

    /// <summary>Which of the searches running side by side found this block (see <see cref="HoldingTogetherSearch"/>).</summary>
    internal int SearchGroup { get; set; }

    /// <summary>Raised when the block was destroyed or separated (after its cluster was told to check itself).</summary>
    public event Action? RequestUpdatingClusters;

    /// <summary>Raised when the block is destroyed after burning down.</summary>
    public event Action? OnFullyBurned;

    /// <summary>From the moment an ignition is accepted for the rest of the block's life.</summary>
    public bool IsBurning { get; private set; }

    /// <summary>Seconds from the start of burning to burning down.</summary>
    public float BurnTime => (2f * (1f - fireSensitivity)) + 1f;

    /// <summary>
    /// The block's sides: every active transform below it at level start, in the engine's order.
    /// Faces drawn together by the block's own renderer get their objects here, first in the list.
    /// </summary>
    public IReadOnlyList<Transform> Sides
    {
        get
        {
            MakeFaceObjects();
            return (IReadOnlyList<Transform>?)sides ?? [];
        }
    }

    /// <summary>The renderer that draws all of this block's faces, while the faces have no objects of their own.</summary>
    internal BlockFaces? FacesDrawnTogether => facesToMake is { MadeObjects: false } faces && faces.Exists() ? faces : null;

    /// <summary>The sides that are objects already (every side but the faces drawn together).</summary>
    internal int SideObjectCount => sides?.Count ?? 0;

    public IReadOnlyList<StartConnectedBlockInfo> StartConnectedBlocks => startConnectedBlocks;

    /// <summary>
    /// Numbers the block and remembers its sides and its face neighbours; the grid, made from
    /// the level's blocks in the order they are numbered, answers for the blocks on it. True when
    /// the grid answered (the neighbours of blocks on the grid name each other), false when the
    /// block asked the physics.
    /// </summary>
    internal bool Init(int uniqueIndex, StartNeighbourGrid? grid = null)
    {
        this.uniqueIndex = uniqueIndex;
        sides?.Clear();
        if (Transform.ChildCount > 0)
        {
            sides ??= new List<Transform>(Transform.ChildCount);
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                CollectActiveTransforms(Transform.GetChild(i), sides);
            }
        }

        facesToMake = GetComponent<BlockFaces>();
        var position = Transform.Position;
        if (grid != null && grid.TryFind(uniqueIndex, out var neighbours))
        {
            startConnectedBlocks = neighbours.Count == 0 ? [] : new StartConnectedBlockInfo[neighbours.Count];
            for (int i = 0; i < neighbours.Count; i++)
            {
                var neighbour = neighbours[i];
                startConnectedBlocks[i] = new StartConnectedBlockInfo(neighbour, Vector3.DistanceSquared(neighbour.Transform.Position, position));
            }

            return true;
        }

        var found = new List<StartConnectedBlockInfo>();
        foreach (var collider in CloseByColliders())
        {
            var neighbour = collider.SceneObject.GetComponent<Block>();
            if (neighbour != null)
            {
                found.Add(new StartConnectedBlockInfo(neighbour, Vector3.DistanceSquared(neighbour.Transform.Position, position)));
            }
        }

        startConnectedBlocks = [.. found];
        return false;
    }

    /// <summary>Asks the block to start burning; true when this call started it.</summary>
    public bool Ignite(bool igniteImmediately, bool withFX)
    {
        this.withFX = withFX;
        if (IsBurning || fireSensitivity == 0f)
        {
            return false;
        }

        IsBurning = true;
        Invoke(nameof(StartBurning), igniteImmediately ? 0f : 2f * (1f - fireSensitivity));
        return true;
    }

    /// <summary>An explosion reached the block: it is torn out of its structure (the push goes to the cluster).</summary>
    public void Explode(Vector3 force, bool ignite)
    {
        IsSeparated = true;
        if (ignite)
        {
            Ignite(true, false);
        }

        RequestClusterCheck(burnedAway: false);
    }

    /// <summary>The centre of the cube in world space.</summary>
    public Vector3 Center() => Transform.Position + (0.5f * Transform.Up);

    /// <summary>
    /// The colliders on "Default" that touch this block face to face: a capsule along the
    /// block's height, as thin as the block is (shrinking blocks lose their side neighbours).
    /// </summary>
    public Collider[] GetCloseByColliders() => [.. CloseByColliders()];

    /// <summary>
    /// What <see cref="GetCloseByColliders"/> answers, in this block's own list (good until its next
    /// query): a burning block asks every second, and each answer made a list and an array.
    /// </summary>
    private List<Collider> CloseByColliders()
    {
        queryResults ??= [];
        queryResults.Clear();
        if (destroyed)
        {
            return queryResults;
        }

        float h = 0.5f * Transform.LocalScale.X;
        var position = Transform.Position;
        var up = Transform.Up;
        World.Physics.OverlapCapsule(position + (h * up), position + ((1f - h) * up), 1.05f * h, queryResults, 1 << Layers.Default);
        var own = GetComponent<Collider>();
        if (own != null)
        {
            queryResults.Remove(own);
        }

        return queryResults;
    }

    /// <summary>Fills the map with the blocks connected to this one through the start neighbours of the same cluster.</summary>
    public void GetConnectedBlocks(BlockMap connectedBlocks)
    {
        if (!connectedBlocks.ContainsKey(uniqueIndex))
        {
            Search(new List<Block>(), new InMap(connectedBlocks));
        }
    }

    /// <summary>
    /// Adds to the list, in the order of <see cref="GetConnectedBlocks"/>, the blocks connected to
    /// this one; <paramref name="stamp"/> marks them as found and must not have been used before.
    /// </summary>
    internal void CollectConnectedBlocks(List<Block> found, int stamp) => Search(found, new Stamped(stamp));

    private void Search<TFound>(List<Block> found, TFound set)
        where TFound : struct, IFoundBlocks
    {
        // Iterative depth-first search in the same order as the recursive rule, so large
        // structures cannot overflow the stack.
        var stack = searchStack ??= new Stack<(Block Block, int Next)>();
        stack.Clear();
        set.Add(this);
        found.Add(this);
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (block, next) = stack.Pop();
            var list = block.startConnectedBlocks;
            var position = block.Transform.Position;
            for (int i = next; i < list.Length; i++)
            {
                var entry = list[i];
                var neighbour = entry.block;
                if (set.Contains(neighbour) || !block.Holds(entry, position))
                {
                    continue;
                }

                set.Add(neighbour);
                found.Add(neighbour);
                stack.Push((block, i + 1));
                stack.Push((neighbour, 0));
                break;
            }
        }
    }

    /// <summary>The blocks a connection search has found so far.</summary>
    private interface IFoundBlocks
    {
        bool Contains(Block block);

        void Add(Block block);
    }

    private readonly struct InMap(BlockMap map) : IFoundBlocks
    {
        public bool Contains(Block block) => map.ContainsKey(block.uniqueIndex);

        public void Add(Block block) => map.Add(block.uniqueIndex, block);
    }

    private readonly struct Stamped(int stamp) : IFoundBlocks
    {
        public bool Contains(Block block) => block.SearchStamp == stamp;

        public void Add(Block block) => block.SearchStamp = stamp;
    }

    public void StartBurning()
    {
        float burnTime = BurnTime;
        if (withFX)
        {
            EnableFire();
        }

        if (shutteredCubeTemplate == null || !withFX)
        {
            StartRoutine(ScaleDown(0.9f * burnTime, 0.1f * burnTime));
        }
        else
        {
            ShowDebris(burnTime);
        }

        Invoke(nameof(BurnedDown), burnTime);
        InvokeRepeating(nameof(BurnCloseBy), 0.5f, 1f);
    }

    public IEnumerator ScaleDown(float delay, float inSec)
    {
        yield return new WaitSeconds(delay);
        float t = 1f;
        while (true)
        {
            Transform.LocalScale = new Vector3(t, t, t);
            t -= Time.DeltaTime / inSec;
            yield return null;
            if (t <= 0f)
            {
                yield break;
            }
        }
    }

    public virtual void BurnCloseBy()
    {
        // Catching fire only schedules the burning: nothing asks this block's list again meanwhile.
        foreach (var collider in CloseByColliders())
        {
            collider.SceneObject.GetComponent<Block>()?.Ignite(false, true);
        }
    }

    public virtual void BurnedDown()
    {
        FadeOutFlames();
        Destroy();
    }

    public void Destroy()
    {
        destroyed = true;
        RequestClusterCheck(burnedAway: true);
        OnFullyBurned?.Invoke();
        World.Destroy(SceneObject);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var body = collision.Rigidbody;
        if (body != null && body.SceneObject.CompareTag(ArrowTag))
        {
            Ignite(false, true);
        }
    }

    /// <summary>The block's cluster divides at its next check; a cluster the block left has nothing of it to check.</summary>
    private void RequestClusterCheck(bool burnedAway)
    {
        if (cluster != null)
        {
            cluster.requestedToCheck = true;

            // A block burned away can only part its own neighbours, which the check looks at first;
            // one blown loose no longer holds on to anything, and the whole cluster is searched.
            cluster.requestedWholeCheck |= !burnedAway;
        }

        RequestUpdatingClusters?.Invoke();
    }

    /// <summary>
    /// Whether a start neighbour still holds to this block (standing at <paramref name="position"/>).
    /// A neighbour burned down or blown apart holds nothing, though it stays in the scene until the frame ends.
    /// </summary>
    internal bool Holds(StartConnectedBlockInfo entry, Vector3 position)
    {
        var neighbour = entry.block;
        return neighbour.SceneObject.Exists()
            && !neighbour.destroyed
            && !neighbour.IsSeparated
            && neighbour.cluster == cluster
            && MathF.Abs(Vector3.DistanceSquared(neighbour.Transform.Position, position) - entry.sqrDistance) < HoldingTolerance;
    }

    /// <summary>The faces drawn together get objects of their own, put first among the sides.</summary>
    private void MakeFaceObjects()
    {
        if (FacesDrawnTogether is not { } faces)
        {
            return;
        }

        var made = new List<Transform>(faces.layout?.Count ?? 0);
        faces.MakeObjects(made);
        (sides ??= new List<Transform>(made.Count)).InsertRange(0, made);
    }

    private static void CollectActiveTransforms(Transform t, List<Transform> into)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectActiveTransforms(t.GetChild(i), into);
        }
    }
}
