/*
 * Checks what a copied object tree shares with its template and when a destroyed object really
 * goes away. The copy tests build templates with plain constructors, outside the world, wire
 * components together and compare the result of World.Instantiate by reference. The destroy tests
 * create objects in the world, call Destroy and step the host, because removal waits for the end
 * of a frame or for a delay in game time. Small scripts nested here or shared with other tests
 * record what happened.
 */
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Core;

public sealed class CopyAndDestroyTests
{
    /// <summary>
    /// The scene must be registered before it is loaded by index; its builder adds nothing, so a
    /// test sees the objects it makes itself. The caller disposes the host.
    /// </summary>
    private static HeadlessHost EmptyScene()
    {
        var host = new HeadlessHost();
        host.RegisterScene("game", _ => { });
        host.LoadScene(0);
        return host;
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheTreeAndSharesTheRest()
    {
        using var host = EmptyScene();
        var shared = new SharedInt("shared");
        var outside = host.World.CreateObject("outside");
        var template = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var wiring = template.AddComponent<Wiring>();
        var childWiring = child.AddComponent<Wiring>();
        wiring.child = child;
        wiring.childTransform = child.Transform;
        wiring.sibling = childWiring;
        wiring.outside = outside;
        // The list mixes an object inside the tree with one outside it, so the copy needs a new
        // list in which only the first entry is redirected.
        wiring.list = [child, outside];
        wiring.numbers = [1, 2];
        wiring.shared = shared;
        // Runs on the template before it is copied; the copy must still read 0 for RuntimeState.
        wiring.Touch();

        var copy = host.World.Instantiate(template);
        var w = copy.GetComponent<Wiring>()!;
        var copiedChild = copy.Transform.GetChild(0).SceneObject;

        // References into the template's tree must lead to the matching object or component of the
        // copy. A reference left on the template would let a copy change its source.
        Assert.Same(copiedChild, w.child);
        Assert.Same(copiedChild.Transform, w.childTransform);
        Assert.Same(copiedChild.GetComponent<Wiring>(), w.sibling);
        Assert.Same(outside, w.outside);
        Assert.Same(shared, w.shared);
        Assert.Equal([copiedChild, outside], w.list);
        Assert.NotSame(wiring.list, w.list);
        Assert.NotSame(wiring.numbers, w.numbers);
        Assert.Equal(0, w.RuntimeState);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);

        // Writing through the copy and reading the template shows that the counter is not shared,
        // which comparing equal values could not show.
        w.counter.Value = 99;
        Assert.Equal(5, wiring.counter.Value);
    }

    [Fact]
    public void EveryCopyPointsIntoItsOwnTreeWhetherMadeInTurnOrFromAnotherCopysCreation()
    {
        using var host = EmptyScene();
        SceneObject Template(string name)
        {
            var root = new SceneObject(name);
            var child = new SceneObject(name + " child");
            child.Transform.SetParent(root.Transform);
            var wiring = root.AddComponent<Wiring>();
            wiring.child = child;
            wiring.sibling = child.AddComponent<Wiring>();
            return root;
        }

        var inner = Template("inner");
        var outer = Template("outer");
        // The component makes its own copy of inner while outer is being copied, so one copy
        // operation runs inside another. Reference maps mixed up between the two would show in the
        // checks at the end.
        outer.AddComponent<CopyOnCreation>().template = inner;

        var copies = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var copy = host.World.Instantiate(outer);
            // The inner template lies outside outer's tree, so the field keeps pointing at it.
            Assert.Same(inner, copy.GetComponent<CopyOnCreation>()!.template);
            copies.Add(copy);
            copies.Add(copy.GetComponent<CopyOnCreation>()!.made!);
            copies.Add(host.World.Instantiate(inner));
        }

        // Three rounds add three objects each: the outer copy, the inner copy made during its
        // creation, and an inner copy made directly.
        Assert.Equal(9, copies.Distinct().Count());
        foreach (var copy in copies)
        {
            var wiring = copy.GetComponent<Wiring>()!;
            var child = copy.Transform.GetChild(0).SceneObject;
            Assert.Same(child, wiring.child);
            Assert.Same(child.GetComponent<Wiring>(), wiring.sibling);
        }
    }

    [Fact]
    public void CopyTakesTheTemplatesLocalPoseUnderTheParent()
    {
        using var host = EmptyScene();
        var parent = host.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        var template = new SceneObject("t");
        template.Transform.LocalPosition = new Vector3(0, 0, 1);

        var copy = host.World.Instantiate(template, parent.Transform);

        Assert.Equal(new Vector3(0, 0, 1), copy.Transform.LocalPosition);
        // Turning 90 degrees about Y takes the local +z offset to world +x, so 10 + 1 gives 11.
        // The rotation brings rounding, hence the tolerance, while the local position is carried
        // over exactly.
        AssertClose(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Equal(parent.Scene, copy.Scene);
    }

    [Fact]
    public void InstantiatingADestroyedObjectNamesIt()
    {
        using var host = EmptyScene();
        var obj = host.World.CreateObject("ghost");
        host.World.Destroy(obj);
        // Without this step the object would still exist and could be copied.
        host.Step();
        var e = Assert.Throws<ArgumentException>(() => host.World.Instantiate(obj));
        Assert.Contains("'ghost'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheObjectAnswersUntilThen()
    {
        using var host = EmptyScene();
        var journal = new Journal();
        var victim = host.World.CreateObject("victim");
        var child = host.World.CreateObject("child", victim.Transform);
        var probe = Probe.On(child, journal, "child");
        var killer = host.World.CreateObject("killer").AddComponent<Killer>();
        killer.victim = victim;
        // One frame covers it all: the killer calls Destroy during its update, and the objects are
        // removed when the frame ends.
        host.Step();

        // Recorded inside the killer's update, straight after Destroy, when the victim and its
        // child's component still had to answer.
        Assert.True(killer.stillThereAfterDestroy);
        Assert.False(victim.Exists());
        Assert.False(child.Exists());
        Assert.False(probe.Exists());
        Assert.Null(host.World.FindObjectOfType<Probe>(includeInactive: true));
        // The last two entries show the order at the end: a component is disabled before it is
        // destroyed.
        Assert.Equal("child.disabled", journal[^2]);
        Assert.Equal("child.destroyed", journal[^1]);
    }

    [Fact]
    public void DestroyingEndsPendingCallsAndRoutines()
    {
        using var host = EmptyScene();
        var recorder = host.World.CreateObject("r").AddComponent<TimeAndCallsTests.Recorder>();
        host.Step();
        recorder.InvokeRepeating(nameof(TimeAndCallsTests.Recorder.Tick), 0f, 0.05f);
        recorder.StartRoutine(recorder.WaitGameSeconds(0.1f));
        // Called with a repeating call due every 0.05 s and a routine waiting 0.1 s, both of which
        // would finish or repeat within the 0.5 s that follow.
        host.World.Destroy(recorder.SceneObject);
        host.StepSeconds(0.5f);
        Assert.False(recorder.IsInvoking());
        Assert.False(recorder.gameWaitDone);
        // One tick is allowed, since the object lives to the end of the frame and the first call
        // is due at once. About ten would have run had it lived on.
        Assert.True(recorder.ticks <= 1);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var host = EmptyScene();
        var obj = host.World.CreateObject("later");
        host.World.Destroy(obj, 0.5f);
        // The checks fall at 0.4 s and about 0.6 s, on either side of the 0.5 s delay and clear of
        // frame rounding.
        host.StepSeconds(0.4f);
        Assert.True(obj.Exists());
        host.StepSeconds(0.2f);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void DestroyingOneComponentKeepsTheObject()
    {
        using var host = EmptyScene();
        var obj = host.World.CreateObject("obj");
        var probe = obj.AddComponent<Probe>();
        host.World.Destroy(probe);
        // The component is still found until the frame ends; afterwards it is gone while its
        // object stays.
        Assert.NotNull(obj.GetComponent<Probe>());
        host.Step();
        Assert.Null(obj.GetComponent<Probe>());
        Assert.True(obj.Exists());
        Assert.False(probe.Exists());
    }

    [Fact]
    public void A_copied_value_class_gets_its_own_lists_and_values_with_references_into_the_copy()
    {
        using var host = EmptyScene();
        var outside = host.World.CreateObject("outside");
        var template = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(template.Transform);
        var holder = template.AddComponent<RecipeHolder>();
        holder.recipe.points.Add(new Vector2(0.5f, 2f));
        holder.recipe.colors = [new Color(1f, 0f, 0f)];
        holder.recipe.objects.AddRange([child, outside]);
        // Makes the template's read-only list [7, 8], so a copy that carried it over would differ
        // from a freshly constructed [7].
        holder.recipe.fixedPart.Add(8);
        // The field behind this is private, so finding 42 in the copy shows that private fields
        // are copied as well.
        holder.recipe.SetSecret(42);

        var copy = host.World.Instantiate(template);
        var recipe = copy.GetComponent<RecipeHolder>()!.recipe;

        Assert.NotSame(holder.recipe, recipe);
        Assert.Equal(42, recipe.Secret);
        Assert.Equal([new Vector2(0.5f, 2f)], recipe.points);
        Assert.NotSame(holder.recipe.points, recipe.points);
        Assert.Equal([new Color(1f, 0f, 0f)], recipe.colors);
        Assert.NotSame(holder.recipe.colors, recipe.colors);
        Assert.Equal([copy.Transform.GetChild(0).SceneObject, outside], recipe.objects);

        // A read-only part is the fresh instance's own, as its constructor made it.
        Assert.Equal([7], recipe.fixedPart);
        // Overwriting entries in the copy and rereading the template proves the list and the array
        // have separate storage.
        recipe.points[0] = Vector2.Zero;
        recipe.colors[0] = Color.White;
        Assert.Equal(new Vector2(0.5f, 2f), holder.recipe.points[0]);
        Assert.Equal(new Color(1f, 0f, 0f), holder.recipe.colors[0]);
    }

    /// <summary>
    /// Its fields cover the cases a copy must tell apart: a read-only list, a list and an array of
    /// plain values, a list of object references and a private number.
    /// </summary>
    [Serializable]
    private sealed class Recipe
    {
        public readonly List<int> fixedPart = [7];
        public List<Vector2> points = [];
        public Color[] colors = [];
        public List<SceneObject> objects = [];
        private int secret;

        public int Secret => secret;

        public void SetSecret(int value) => secret = value;
    }

    private sealed class RecipeHolder : Script
    {
        public Recipe recipe = new();
    }

    /// <summary>
    /// Compares by distance, because world positions computed through a rotation are rarely exact.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Killer : Script
    {
        public SceneObject? victim;
        public bool stillThereAfterDestroy;

        protected override void OnUpdate()
        {
            // Once the victim is gone the block is skipped, so the flag keeps what was seen in the
            // frame of the Destroy call.
            if (victim.Exists())
            {
                Destroy(victim!);
                stillThereAfterDestroy = victim.Exists() && victim!.Transform.GetChild(0).SceneObject.GetComponent<Probe>() != null;
            }
        }
    }
}
