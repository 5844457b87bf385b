using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// The registry and heartbeat of a running level: it spawns the level's layout, numbers
/// the blocks, builds the first cluster and lets every cluster divide, re-parent and
/// re-centre ten times a second. It keeps the level's enemy counters.
/// </summary>
[ExecutionOrder(0)]
public sealed partial class BlockController : Script
{
    public IntRef killedEnemiesCount = new();
    public IntRef allEnemiesCount = new();
    public IntRef totalHumansLeftToKill = new();
    public int totalEnemyHumansAtStart;
    public EventChannel? OnEnemiesCountChanged;

    public List<Cluster> clusters = [];

    /// <summary>The shared floor material; its main texture comes from the level.</summary>
    public Material? floor;

    private BlockMap blocks = new();
    private readonly List<(Transform Parent, IReadOnlyList<Transform> Children)> adoptions = [];
    private readonly float blockRecalculateDelay = 0.1f;
    private int searchStamp;
    private Flow.CameraShake? cameraShake;
    private bool cameraShakeLooked;
    private UI.VibrationController? vibration;
    private bool vibrationLooked;
    private bool settlePending;
    private float settleAfterFixedTime;
    private FlamePool? flamePool;

    // One running level per thread: tests run many worlds side by side.
    [ThreadStatic]
    private static BlockController? current;

    /// <summary>The block controller of the running level.</summary>
    public static BlockController? instance => current;

    /// <summary>The flames of the level's burning blocks, reused once they have faded.</summary>
    public FlamePool Flames => flamePool ??= SceneObject.AddComponent<FlamePool>();

    /// <summary>Raised when a hostage dies.</summary>
    public event Action? OnHostageDead;

    public BlockMap Blocks => blocks;

    /// <summary>Where the level set-up spent its time (measured only).</summary>
    public LevelLoadTimes LoadTimes { get; } = new();

    public void RecalculateBlocks()
    {
        // Clusters made during this pass are visited too; their flag is already clear.
        for (int i = 0; i < clusters.Count; i++)
        {
            clusters[i].DivideIfNeeded();
        }

        adoptions.Clear();
        foreach (var c in clusters)
        {
            c.CollectBlocksToAdopt(adoptions);
        }

        if (adoptions.Count > 0)
        {
            Transform.AdoptChildren(adoptions);
            adoptions.Clear();
        }

        foreach (var c in clusters)
        {
            c.UpdateCenterAndMass();
        }
    }

    protected override void OnStart()
    {
        current = this;
        totalHumansLeftToKill.Value = 0;
        LoadTimes.Begin();
        SpawnLayout();
        RegisterAnchors();
        totalEnemyHumansAtStart = totalHumansLeftToKill.Value;
        LoadTimes.EndSpawn();

        // Most blocks find their neighbours in a grid of the layout. Only a block off the grid
        // asks the physics, which then takes in every spawned collider as a fixed body, to give
        // them up to the clusters' bodies at the next step; on the grid, the blocks' colliders
        // go straight into the clusters' bodies.
        var found = World.FindObjectsOfType<Block>();
        bool allOnGrid = true;
        var grid = new StartNeighbourGrid(found);
        blocks = new BlockMap(found.Count);
        for (int i = 0; i < found.Count; i++)
        {
            allOnGrid &= found[i].Init(i, grid);
            blocks.Add(found[i].uniqueIndex, found[i]);
        }

        HoldsGoBothWays = allOnGrid || StartNeighboursNameEachOther(found);

        LoadTimes.EndNeighbours();
        var first = Cluster.Create(World);
        clusters.Add(first);
        first.Init(blocks, this, Vector3.Zero);
        LoadTimes.EndClusters();
        first.InitSetParents();
        first.UpdateCenterAndMass();
        LoadTimes.EndParents();

        InvokeRepeating(nameof(RecalculateBlocks), 0f, blockRecalculateDelay);
        RegisterHumans();
        LoadTimes.EndCharacters();
        settleAfterFixedTime = Time.FixedTime;
        settlePending = true;
    }

    protected override void OnUpdate()
    {
        TrackCurrentAnchor();

        // What the load made is settled once, in the frame of the first physics step after it, which
        // gives the structures' bodies their blocks' shapes: the last of the load's making.
        if (settlePending && Time.FixedTime > settleAfterFixedTime)
        {
            settlePending = false;
            LoadTimes.TimeSettle(LoadedMemory.Settle);
        }
    }

    protected override void OnDestroyed()
    {
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>
    /// The camera's shake and the vibration service, found once per level: every explosion asks
    /// for them, and a search of a scene of thousands of blocks for what is not there costs
    /// milliseconds. Both are in place before the level starts (the stage's camera, the service
    /// kept across scenes); one that is gone is looked for again.
    /// </summary>
    internal Flow.CameraShake? CameraShake => Found(ref cameraShake, ref cameraShakeLooked);

    internal UI.VibrationController? Vibration => Found(ref vibration, ref vibrationLooked);

    private T? Found<T>(ref T? cached, ref bool looked)
        where T : Component
    {
        if (!looked || (cached != null && !cached.Exists()))
        {
            looked = true;
            cached = FindObjectOfType<T>();
        }

        return cached;
    }

    /// <summary>The blocks one division search found (reused: a split makes no garbage per block).</summary>
    internal List<Block> SearchScratch { get; } = [];

    /// <summary>The blocks a dividing cluster lost since its last check (reused like <see cref="SearchScratch"/>).</summary>
    internal List<Block> LostScratch { get; } = [];

    /// <summary>Looks around the blocks a cluster lost for whether it still holds together.</summary>
    internal HoldingTogetherSearch HoldingTogether { get; } = new();

    /// <summary>
    /// Whether every block's start neighbours name it back at the same distance, so that a block
    /// holding to a neighbour is held by it in turn: always so when the grid found them all, and
    /// looked at once at level start when some blocks asked the physics.
    /// </summary>
    internal bool HoldsGoBothWays { get; private set; }

    private static bool StartNeighboursNameEachOther(List<Block> all)
    {
        foreach (var block in all)
        {
            var entries = block.StartConnectedBlocks;
            for (int i = 0; i < entries.Count; i++)
            {
                var backs = entries[i].block.StartConnectedBlocks;
                bool named = false;
                for (int j = 0; j < backs.Count && !named; j++)
                {
                    named = backs[j].block == block && backs[j].sqrDistance == entries[i].sqrDistance;
                }

                if (!named)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>A new mark for one search of connected blocks.</summary>
    internal int NextSearchStamp() => ++searchStamp;

    internal void RaiseHostageDead() => OnHostageDead?.Invoke();

    /// <summary>Orders the level's anchors and counts their enemies (between spawning and numbering the blocks).</summary>
    partial void RegisterAnchors();

    /// <summary>Registers every human and hostage, makes them mortal a moment later and picks the first anchor.</summary>
    partial void RegisterHumans();

    /// <summary>The level copy's layout holder, found in the scene; the whole level spawns from it.</summary>
    public BlockPrefabOptimizer? LayoutHolder { get; private set; }

    private void SpawnLayout()
    {
        LayoutHolder = World.FindObjectOfType<BlockPrefabOptimizer>();
        if (LayoutHolder == null)
        {
            Log.Error("BlockController: the scene has no level layout holder (BlockPrefabOptimizer); nothing to spawn");
            return;
        }

        LayoutHolder.Spawn(true);
        ApplyTheme(LayoutHolder);
    }

    private void ApplyTheme(BlockPrefabOptimizer holder)
    {
        if (floor != null)
        {
            floor.MainTexture = holder.overrideFloorTexture;
        }

        var camera = Camera.Main(World);
        if (camera != null)
        {
            camera.backgroundColor = holder.overrideSkyColor;
        }
    }
}
