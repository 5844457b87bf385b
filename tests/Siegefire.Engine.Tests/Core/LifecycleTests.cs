/*
 * Pins down the order in which scripts hear their callbacks, from scene load through updates,
 * disabling and destruction of their neighbours. The tests build a small scene in a headless host,
 * let scripts write into a shared journal, and compare the whole list after loading, stepping or
 * changing objects. Loading comes before stepping, since creation and enabling belong to the load
 * while start and update belong to a frame. Searches, failing callbacks and changes of parent are
 * checked with the same host.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesEverythingBeforeAnyStartAndStartsByExecutionOrder()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        host.RegisterScene("game", ctx =>
        {
            var a = ctx.CreateObject("a");
            Probe.On(a, journal, "a");
            var b = ctx.CreateObject("b");
            // The label and journal are set only after the component is added, yet its created
            // entry carries them: the callbacks wait until the builder has returned.
            var early = b.AddComponent<EarlyProbe>();
            early.journal = journal;
            early.label = "early";
        });

        host.LoadScene(0);
        Assert.Equal(["a.created", "a.enabled", "early.created", "early.enabled"], journal);

        host.Step();
        // Skip(4) drops the entries made by the load. The early probe was added last but has
        // execution order -100, so it leads in both the start and the update round.
        Assert.Equal(["early.start", "a.start", "early.update", "a.update"], journal.Skip(4));
    }

    [Fact]
    public void FieldsSetByTheSceneBuilderAreVisibleWhenCreated()
    {
        using var host = new HeadlessHost();
        string? seen = null;
        host.RegisterScene("game", ctx =>
        {
            var obj = ctx.CreateObject("x");
            var p = obj.AddComponent<LabelReader>();
            p.label = "from content";
            // If OnCreated ran inside AddComponent, report would still be null there, the call
            // would be skipped and seen would stay null.
            p.report = s => seen = s;
        });

        host.LoadScene(0);
        Assert.Equal("from content", seen);
    }

    [Fact]
    public void ObjectInstantiatedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        // Built with new rather than through the world, so the template itself stays out of the
        // scene and only its copy writes to the journal.
        var template = new SceneObject("copy");
        Probe.On(template, journal, "copy");
        host.RegisterScene("game", ctx =>
        {
            var spawner = ctx.CreateObject("spawner").AddComponent<Spawner>();
            spawner.template = template;
        });

        host.LoadScene(0);
        // The spawner's first update makes the copy in this step. Creation and enabling happen at
        // once, while start and the first update wait for the next step.
        host.Step();
        Assert.Equal(["copy.created", "copy.enabled"], journal);
        host.Step();
        Assert.Equal(["copy.created", "copy.enabled", "copy.start", "copy.update"], journal);
    }

    [Fact]
    public void TemplatesGetNoCallbacksAndAreNotFound()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var template = new SceneObject("template");
        Probe.On(template, journal, "t");
        host.RegisterScene("game", _ => { });
        host.LoadScene(0);
        host.Step(3);
        Assert.Empty(journal);
        // Even a search that includes inactive objects misses the template, because it was never
        // part of the world.
        Assert.Null(host.World.FindObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void InactiveObjectsGetNoCallbacksUntilActivatedAndSearchesSkipThemUnlessAsked()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        SceneObject parent = null!;
        host.RegisterScene("game", ctx =>
        {
            parent = ctx.CreateObject("parent");
            // The parent is switched off before the child exists, so the child, active in itself,
            // is inactive through its parent from the beginning.
            parent.SetActive(false);
            var child = ctx.CreateObject("child", parent.Transform);
            Probe.On(child, journal, "child");
        });

        host.LoadScene(0);
        host.Step(2);
        Assert.Empty(journal);
        Assert.Null(host.World.FindObjectOfType<Probe>());
        Assert.NotNull(host.World.FindObjectOfType<Probe>(includeInactive: true));

        parent.SetActive(true);
        // No step lies between activation and this check: the held-back created and enabled
        // callbacks run inside SetActive, and only start and update need a frame.
        Assert.Equal(["child.created", "child.enabled"], journal);
        host.Step();
        Assert.Equal(["child.created", "child.enabled", "child.start", "child.update"], journal);

        parent.SetActive(false);
        Assert.Equal("child.disabled", journal[^1]);
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesAndResumesWithoutAnotherStart()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        Probe probe = null!;
        host.RegisterScene("game", ctx => probe = Probe.On(ctx.CreateObject("p"), journal, "p"));
        host.LoadScene(0);
        host.Step();
        probe.Enabled = false;
        // These two steps leave no update in the journal. Enabling again adds a second enabled
        // entry but no second start, as start comes once in a script's life.
        host.Step(2);
        probe.Enabled = true;
        host.Step();
        Assert.Equal(["p.created", "p.enabled", "p.start", "p.update", "p.disabled", "p.enabled", "p.update"], journal);
    }

    [Fact]
    public void SearchesFollowHierarchyOrder()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("game", ctx =>
        {
            var first = ctx.CreateObject("first");
            var deep = ctx.CreateObject("first/deep", first.Transform);
            // Components are added in the order second, deep, first, the reverse of the expected
            // result, so only a walk of the hierarchy, parent before child before next root, can
            // give it.
            ctx.CreateObject("second").AddComponent<Probe>().label = "second";
            deep.AddComponent<Probe>().label = "deep";
            first.AddComponent<Probe>().label = "first";
        });

        host.LoadScene(0);
        var labels = host.World.FindObjectsOfType<Probe>().Select(p => p.label);
        Assert.Equal(["first", "deep", "second"], labels);
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndTheFrameGoesOn()
    {
        // Rethrowing must be off here, or the exception would leave Step and end the test before
        // the log could be read.
        using var host = new HeadlessHost(rethrowExceptions: false);
        var journal = new Journal();
        host.RegisterScene("game", ctx =>
        {
            ctx.CreateObject("bad").AddComponent<Thrower>();
            Probe.On(ctx.CreateObject("good"), journal, "good");
        });

        host.LoadScene(0);
        host.Step();
        Assert.Contains("good.update", journal);
        Assert.True(host.LogContains(LogLevel.Error, "Thrower.OnUpdate on 'bad' failed"));
    }

    private sealed class LabelReader : Script
    {
        public string label = "";
        public Action<string>? report;

        protected override void OnCreated() => report?.Invoke(label);
    }

    private sealed class Spawner : Script
    {
        public SceneObject? template;
        /// <summary>
        /// Set before the copy is made, so just one copy appears. Without it the second step would
        /// add another pair of created and enabled entries.
        /// </summary>
        private bool done;

        protected override void OnUpdate()
        {
            if (!done)
            {
                done = true;
                Instantiate(template!);
            }
        }
    }

    [Fact]
    public void ANewParentIsHeardByTheListenersOfTheMovedObjectAndBelowItWhetherMovedAloneOrWithOthers()
    {
        using var host = EmptyScene();
        var world = host.World;
        var journal = new Journal();
        // The added Probe has no OnParentChanged and keeps its own default journal, so it is a
        // bystander: its entries must not show up in the list under test.
        SceneObject Listening(string name, Transform? parent = null)
        {
            var obj = world.CreateObject(name, parent);
            obj.AddComponent<ParentListener>().journal = journal;
            obj.AddComponent<Probe>();
            return obj;
        }

        var target = world.CreateObject("target");
        var a = Listening("a");
        Listening("a child", a.Transform);
        var b = Listening("b");
        var c = Listening("c");
        host.Step();
        // Drops whatever was written while the objects were being built, so the checks see only
        // the moves that follow.
        journal.Clear();

        a.Transform.SetParent(target.Transform);
        // The child's own parent is still a, yet it hears the move too, after the object that was
        // moved.
        Assert.Equal(["a", "a child"], journal);

        journal.Clear();
        // Moves two objects in one call. Each hears it once, in the order given; a, already under
        // the target, hears nothing.
        target.Transform.AdoptChildren([b.Transform, c.Transform]);
        Assert.Equal(["b", "c"], journal);
    }

    [Fact]
    public void ListenersStillHearANewParentAfterOthersWereDestroyedAloneOrWithTheirObjects()
    {
        using var host = EmptyScene();
        var world = host.World;
        var journal = new Journal();
        var target = world.CreateObject("target");
        var template = new SceneObject("copied");
        // The list has to be a Journal: copies share that type, whereas a plain list would be
        // copied and the entries would never reach this one.
        template.AddComponent<ParentListener>().journal = journal;
        var first = world.Instantiate(template);
        var second = world.Instantiate(template);
        var third = world.Instantiate(template);
        host.Step();

        // One listener goes alone while its object lives on, the next goes with its object. The
        // step lets both removals take effect before the third, made last, is moved.
        world.Destroy(first.GetComponent<ParentListener>()!);
        world.Destroy(second);
        host.Step();
        third.Transform.SetParent(target.Transform);
        Assert.Equal(["copied"], journal);

        // The last listener gone, a new one made later hears again.
        journal.Clear();
        world.Destroy(third);
        host.Step();
        var fourth = world.Instantiate(template);
        fourth.Transform.SetParent(target.Transform);
        Assert.Equal(["copied"], journal);
    }

    /// <summary>
    /// Loads a scene whose builder does nothing, for tests that create objects straight through the
    /// world. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost EmptyScene()
    {
        var host = new HeadlessHost();
        host.RegisterScene("game", _ => { });
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Writes the name of its object, not of the new parent, so the journal tells who heard the
    /// change and in what order.
    /// </summary>
    private sealed class ParentListener : Script
    {
        public List<string> journal = [];

        protected override void OnParentChanged() => journal.Add(Name);
    }

    private sealed class Thrower : Script
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
