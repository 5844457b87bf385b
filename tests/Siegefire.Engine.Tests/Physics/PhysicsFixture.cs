using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

/// <summary>A headless world with helpers to build floors, blocks and bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Host = new HeadlessHost();
        Host.FrameTime = 0.02f;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsWorld Physics => World.Physics;

    public SceneObject Floor(float top = 0f)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        return floor;
    }

    /// <summary>A unit block whose pivot is at its bottom centre, as the level's blocks are.</summary>
    public SceneObject Block(Vector3 bottomCentre, Transform? parent = null, string name = "Block")
    {
        var block = World.CreateObject(name, parent);
        block.Transform.Position = bottomCentre;
        block.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        return block;
    }

    public SceneObject Body(string name, Vector3 position, float mass = 1f)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<Rigidbody>().Mass = mass;
        return obj;
    }

    public void Steps(int count) => Host.Step(count);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records what physics tells an object.</summary>
internal sealed class ContactRecorder : Script
{
    public readonly List<Collision> Begins = [];
    public readonly List<(int Frame, Collider Other)> Overlaps = [];

    /// <summary>The physics lends a collision for the callback only: the recorder keeps a copy.</summary>
    protected override void OnCollisionBegin(Collision collision) =>
        Begins.Add(new Collision(collision.Collider, collision.Rigidbody, collision.RelativeVelocity, [.. collision.Contacts]));

    protected override void OnTriggerOverlap(Collider other) => Overlaps.Add((Time.FrameCount, other));
}
