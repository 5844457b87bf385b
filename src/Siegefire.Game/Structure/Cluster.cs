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

    /// <summary>Blocks by unique index, in insertion order; replaced, never changed in place.</summary>
    public BlockMap blocks = new();
    public bool requestedToCheck;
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

    public void Init(BlockMap blocks, BlockController blockController, Vector3 speed)
    {
        this.blocks = blocks;
        this.blockController = blockController;
        foreach (var block in blocks.Values)
        {
            block.RequestUpdatingClusters += () => requestedToCheck = true;
            block.cluster = this;
        }

        rb = SceneObject.AddComponent<Rigidbody>();
        rb.Velocity = speed;
        // A cluster weighs its blocks; one made of none (a level without blocks) still needs a body to deactivate.
        rb.Mass = Math.Max(blocks.Count, 1);
        requestedToCheck = true;
        requestToUpdateCenterAndMass = true;
        DivideIfNeeded();
    }

    public void DivideIfNeeded()
    {
        if (!requestedToCheck)
        {
            return;
        }

        requestedToCheck = false;
        blocks = blocks.Where(static b => b.Exists() && !b.destroyed);
        if (blocks.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }

        var reached = new BlockMap();
        blocks.First.GetConnectedBlocks(reached);
        var current = blocks;
        var result = reached.Where(b => current.ContainsKey(b.uniqueIndex));
        if (result.Count >= blocks.Count)
        {
            return;
        }

        var rest = blocks.Where(b => !result.ContainsKey(b.uniqueIndex));
        var newCluster = Create(World);
        blockController!.clusters.Add(newCluster);
        var velocity = Velocity;
        if (rest.Count < result.Count)
        {
            newCluster.Init(rest, blockController, velocity);
            blocks = result;
        }
        else
        {
            newCluster.Init(result, blockController, velocity);
            blocks = rest;
        }

        requestedToCheck = true;
        requestToUpdateCenterAndMass = true;
        DivideIfNeeded();
    }

    public void InitSetParents()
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

        Transform.AdoptChildren(moving);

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

    /// <summary>A push from an explosion: a direct change of velocity, whatever the mass.</summary>
    public void ApplyExplostionForce(Vector3 force)
    {
        if (rb != null)
        {
            rb.Velocity += force;
        }
    }
}
