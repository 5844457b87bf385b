using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Game.Structure;

/// <summary>
/// One rigid body made of blocks that hold together. When a block of it is destroyed
/// or separated it is flagged; at the controller's next recalculation it keeps its
/// larger connected part and hands every other part to a new cluster that moves off
/// with its velocity.
/// </summary>
public sealed class Cluster : Script
{
    public const string ObjectName = "Cluster";

    public Rigidbody? rb;

    /// <summary>Blocks by unique index, in insertion order; replaced when the cluster divides, burned-down blocks taken out in place.</summary>
    public BlockMap blocks = new();
    public bool requestedToCheck;

    /// <summary>The next check searches the whole cluster, not only around the blocks burned away since the last.</summary>
    public bool requestedWholeCheck;
    public bool requestToUpdateCenterAndMass;

    private BlockController? blockController;

    public bool HasSetParents { get; private set; }

    public Vector3 Velocity => rb?.Velocity ?? Vector3.Zero;

    /// <summary>Makes a new cluster object in the scene; the caller runs its <see cref="Init"/>.</summary>
    public static Cluster Create(World world)
    {
        var cluster = world.CreateObject(ObjectName);
        cluster.AddComponent<ClusterMesh>();
        return cluster.AddComponent<Cluster>();
    }

    /// <param name="holdsTogether">
    /// The blocks are a part a search just found hanging together from the first of them: the
    /// cluster's own check would only find them again.
    /// </param>
    public void Init(BlockMap blocks, BlockController blockController, Vector3 speed, bool holdsTogether = false)
    {
        this.blocks = blocks;
        this.blockController = blockController;
        foreach (var block in blocks.Values)
        {
            block.cluster = this;
        }

        rb = SceneObject.AddComponent<Rigidbody>();
        rb.Velocity = speed;
        // A cluster weighs its blocks; one made of none (a level without blocks) still needs a body to deactivate.
        rb.Mass = Math.Max(blocks.Count, 1);
        requestedToCheck = !holdsTogether;
        requestedWholeCheck = !holdsTogether;
        requestToUpdateCenterAndMass = true;
        DivideIfNeeded();
    }

    /// <summary>
    /// Keeps one connected part and hands each other part to a new cluster. Parts are peeled off
    /// from the first block of what is left: while the part reached from it is not larger than the
    /// rest, that part leaves; once it is, the rest leaves as one new cluster (which divides in
    /// turn) and the part stays. Each block is searched from once, so the work grows with the
    /// cluster's size, not with the number of parts. A cluster that only lost burned-down blocks
    /// first looks around them: when it still holds together, nothing else is searched.
    /// </summary>
    public void DivideIfNeeded()
    {
        if (!requestedToCheck)
        {
            return;
        }

        requestedToCheck = false;
        bool whole = requestedWholeCheck;
        requestedWholeCheck = false;
        var lost = blockController!.LostScratch;
        TakeOutDeadBlocks(lost);
        if (blocks.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }

        // Every division leaves a cluster that hangs together from its first block, the only one
        // that may have been blown loose (nothing reaches such a block; it is searched from first).
        if (!whole && !blocks.First.IsSeparated && blockController.HoldsGoBothWays
            && (lost.Count == 0 || blockController.HoldingTogether.StillWhole(this, lost, blockController.NextSearchStamp(), LocalSearchBudget(blocks.Count))))
        {
            return;
        }

        var candidates = blocks.Values;
        int cursor = 0;
        int remaining = candidates.Count;

        // Shared by every cluster of the level: each use of it ends before a new cluster divides in turn.
        var reached = blockController.SearchScratch;
        while (true)
        {
            // Blocks already handed to a new cluster belong to it now.
            while (candidates[cursor].cluster != this)
            {
                cursor++;
            }

            reached.Clear();
            candidates[cursor].CollectConnectedBlocks(reached, blockController.NextSearchStamp());
            if (reached.Count >= remaining)
            {
                break;
            }

            var newCluster = Create(World);
            blockController.clusters.Add(newCluster);
            var velocity = Velocity;
            requestToUpdateCenterAndMass = true;
            if (remaining - reached.Count < reached.Count)
            {
                // The part reached stays; everything else leaves together.
                var stays = ToMap(reached);
                var leaves = new BlockMap(remaining - reached.Count);
                for (int i = cursor; i < candidates.Count; i++)
                {
                    var block = candidates[i];
                    if (block.cluster == this && !stays.ContainsKey(block.uniqueIndex))
                    {
                        leaves.Add(block.uniqueIndex, block);
                    }
                }

                blocks = stays;
                newCluster.Init(leaves, blockController, velocity);
                return;
            }

            remaining -= reached.Count;
            newCluster.Init(ToMap(reached), blockController, velocity, holdsTogether: true);
        }

        if (remaining < candidates.Count)
        {
            var kept = new BlockMap(remaining);
            for (int i = cursor; i < candidates.Count; i++)
            {
                if (candidates[i].cluster == this)
                {
                    kept.Add(candidates[i].uniqueIndex, candidates[i]);
                }
            }

            blocks = kept;
        }
    }

    public void InitSetParents()
    {
        var adoption = new List<(Transform Parent, IReadOnlyList<Transform> Children)>(1);
        CollectBlocksToAdopt(adoption);
        Transform.AdoptChildren(adoption);
    }

    /// <summary>
    /// Once in the cluster's life, lists its blocks to be put under it; the controller moves the
    /// blocks of every new cluster in one go, so the structure they leave closes its gaps once.
    /// </summary>
    internal void CollectBlocksToAdopt(List<(Transform Parent, IReadOnlyList<Transform> Children)> adoptions)
    {
        if (HasSetParents)
        {
            return;
        }

        HasSetParents = true;
        var moving = new List<Transform>(blocks.Count);
        foreach (var block in blocks.Values)
        {
            moving.Add(block.Transform);
        }

        adoptions.Add((Transform, moving));
        requestToUpdateCenterAndMass = true;
    }

    public void UpdateCenterAndMass()
    {
        if (!requestToUpdateCenterAndMass)
        {
            return;
        }

        if (blocks.Count > 0)
        {
            var sum = Vector3.Zero;
            foreach (var block in blocks.Values)
            {
                sum += block.Center();
            }

            var center = sum / blocks.Count;
            var offset = center - Transform.Position;
            Transform.Position = center;
            // The child blocks moved with the pivot; put each back where it stood.
            foreach (var block in blocks.Values)
            {
                block.Transform.Position -= offset;
            }
        }

        requestToUpdateCenterAndMass = false;
    }

    /// <summary>Takes the burned-down blocks out of the map, listing them in <paramref name="dead"/>.</summary>
    private void TakeOutDeadBlocks(List<Block> dead)
    {
        dead.Clear();
        foreach (var block in blocks.Values)
        {
            if (IsGone(block))
            {
                dead.Add(block);
            }
        }

        if (dead.Count == 0)
        {
            return;
        }

        if (blocks == blockController!.Blocks)
        {
            // The level's first cluster starts with the level's own map, which keeps every block.
            blocks = blocks.Where(static b => !IsGone(b));
        }
        else
        {
            blocks.RemoveAll(IsGone);
        }
    }

    private static bool IsGone(Block block) => !block.Exists() || block.destroyed;

    /// <summary>How many blocks the look around the lost ones may visit: a small share of the cluster, for a quick answer or none.</summary>
    private static int LocalSearchBudget(int blocks) => Math.Max(64, blocks / 8);

    private static BlockMap ToMap(List<Block> part)
    {
        var map = new BlockMap(part.Count);
        foreach (var block in part)
        {
            map.Add(block.uniqueIndex, block);
        }

        return map;
    }

    /// <summary>A push from an explosion: a direct change of velocity, whatever the mass.</summary>
    public void ApplyExplostionForce(Vector3 force)
    {
        if (rb != null)
        {
            rb.Velocity += force;
        }
    }
}
