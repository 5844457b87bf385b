/*
 * Covers scene changes, the saving of preferences, and event channels with their listeners. Scenes
 * are registered with the host in build-index order, and the first load brings the world into a
 * known state. Later loads and destructions are requested from the world and followed by a step,
 * because they take effect within a frame. The channel tests raise events before and after a
 * listener leaves and compare who was called.
 */
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Tests.Core;

public sealed class SceneAndChannelTests
{
    [Fact]
    public void SceneLoadHappensAtEndOfFrameAndKeepsSurvivors()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        SceneObject survivor = null!;
        SceneObject local = null!;
        host.RegisterScene("loading", ctx =>
        {
            survivor = ctx.CreateObject("survivor");
            ctx.World.KeepAcrossSceneLoads(survivor);
            local = ctx.CreateObject("local");
        });
        host.RegisterScene("game", _ => builds++);
        host.LoadScene(0);

        // Unlike the host's call above, this only files a request: index 0 stays active and its
        // objects live on until the next step ends.
        host.World.LoadScene(1);
        Assert.Equal(0, host.World.ActiveSceneIndex);
        Assert.True(local.Exists());
        host.Step();

        Assert.Equal(1, host.World.ActiveSceneIndex);
        Assert.Equal(1, builds);
        Assert.False(local.Exists());
        Assert.True(survivor.Exists());
        // The survivor is the same instance as before, not a rebuilt one, and can still be found
        // by name.
        Assert.Same(survivor, host.World.FindObject("survivor"));
    }

    [Fact]
    public void PreferencesAreWrittenOnSceneLoadAndOnQuit()
    {
        string file;
        using (var host = new HeadlessHost())
        {
            host.RegisterScene("game", _ => { });
            host.LoadScene(0);
            file = host.World.Preferences.FilePath;
            host.World.Preferences.SetInt("Coins", 50);
            // Reloading the same scene is enough to cause the write, which comes with the load
            // during the step.
            host.World.LoadScene(0);
            host.Step();
            Assert.Contains("\"Coins\": 50", File.ReadAllText(file), StringComparison.Ordinal);

            // A different number from the first, so the file left by the scene load cannot satisfy
            // the check after shutdown.
            host.World.Preferences.SetInt("Coins", 70);
            host.World.Shutdown();
            Assert.Contains("\"Coins\": 70", File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// With two scenes the valid indexes are 0 and 1, so these are the nearest values outside
    /// either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void UnknownSceneIndexIsRefusedWithTheIndex(int index)
    {
        using var host = new HeadlessHost();
        host.RegisterScene("a", _ => { });
        host.RegisterScene("b", _ => { });
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => host.World.LoadScene(index));
        Assert.Contains($"build index {index}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ChannelCallsSceneListenersThenCallbacksNewestFirstAndSurvivesSelfRemoval()
    {
        using var host = new HeadlessHost();
        var channel = new EventChannel("hit");
        var order = new List<string>();
        host.RegisterScene("game", ctx =>
        {
            foreach (var name in new[] { "scene1", "scene2" })
            {
                var target = ctx.CreateObject(name).AddComponent<Named>();
                target.order = order;
                var listener = target.SceneObject.AddComponent<EventChannelListener>();
                listener.channel = channel;
                // The response names its method as text, so Hear is looked up on the target rather
                // than passed as a delegate.
                listener.response.Add(target, nameof(Named.Hear));
            }
        });
        host.LoadScene(0);

        // Declared before it is assigned because the lambda captures the variable: it has to hand
        // the channel the very delegate that was added.
        Action? selfRemoving = null;
        channel.AddListener(() => order.Add("code1"));
        selfRemoving = () =>
        {
            order.Add("code2");
            channel.RemoveListener(selfRemoving!);
        };
        channel.AddListener(selfRemoving);
        channel.AddListener(() => order.Add("code3"));

        channel.Raise();
        // Scene listeners come first, then code callbacks, each group from newest to oldest.
        // Although code2 removes itself in the middle of the round, code1 after it is still
        // called, once.
        Assert.Equal(["scene2", "scene1", "code3", "code2", "code1"], order);

        order.Clear();
        channel.Raise();
        Assert.Equal(["scene2", "scene1", "code3", "code1"], order);
    }

    [Fact]
    public void ListenerComponentStopsHearingWhenDestroyed()
    {
        using var host = new HeadlessHost();
        var channel = new Vector3EventChannel("point");
        var heard = new List<Vector3>();
        SceneObject holder = null!;
        host.RegisterScene("game", ctx =>
        {
            holder = ctx.CreateObject("holder");
            var listener = holder.AddComponent<Vector3EventChannelListener>();
            listener.channel = channel;
            listener.response.Add(heard.Add);
        });
        host.LoadScene(0);
        channel.Raise(Vector3.One);
        host.World.Destroy(holder);
        // The step lets the destruction take effect, and the listener leaves the channel with its
        // object, so the second point goes unheard.
        host.Step();
        channel.Raise(Vector3.Zero);
        Assert.Equal([Vector3.One], heard);
        Assert.Equal(0, channel.ListenerCount);
    }

    [Fact]
    public void IntRefReadsAndWritesItsConstantOrTheSharedVariable()
    {
        var shared = new SharedInt("kills", 3);
        var bound = new IntRef(shared);
        var constant = new IntRef(7);
        // The bound reference writes through to the shared variable, 3 + 1 = 4, while the other
        // changes only its own number, 7 + 1 = 8.
        bound.Value += 1;
        constant.Value += 1;
        Assert.Equal(4, shared.Value);
        Assert.Equal(8, constant.Value);
    }

    private sealed class Named : Script
    {
        public List<string> order = [];

        public void Hear() => order.Add(Name);
    }
}
