using Siegefire.Engine.Core;

namespace Siegefire.Engine.Tests.Core;

/// <summary>A script that writes every callback it receives into a shared journal.</summary>
/// <summary>A shared journal: a list type of its own, so copies share it rather than copy it.</summary>
internal sealed class Journal : List<string>
{
}

internal class Probe : Script
{
    public List<string> journal = new Journal();
    public string label = "";

    protected override void OnCreated() => journal.Add(label + ".created");

    protected override void OnEnabled() => journal.Add(label + ".enabled");

    protected override void OnStart() => journal.Add(label + ".start");

    protected override void OnUpdate() => journal.Add(label + ".update");

    protected override void OnDisabled() => journal.Add(label + ".disabled");

    protected override void OnDestroyed() => journal.Add(label + ".destroyed");

    public static Probe On(SceneObject obj, Journal journal, string label)
    {
        var p = obj.AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        return p;
    }
}

[ExecutionOrder(-100)]
internal sealed class EarlyProbe : Probe
{
}

/// <summary>A script whose public fields point inside and outside its own object tree.</summary>
internal sealed class Wiring : Script
{
    public SceneObject? child;
    public Transform? childTransform;
    public Wiring? sibling;
    public SceneObject? outside;
    public List<SceneObject> list = [];
    public int[] numbers = [];
    public Siegefire.Engine.Assets.IntRef counter = new(5);
    public Siegefire.Engine.Assets.SharedInt? shared;
    private int runtimeState;

    public int RuntimeState => runtimeState;

    public void Touch() => runtimeState++;
}

/// <summary>Copies a template as soon as it is created, while the copy that made it is still being set up.</summary>
internal sealed class CopyOnCreation : Script
{
    public SceneObject? template;

    public SceneObject? made;

    protected override void OnCreated() => made = template != null ? World.Instantiate(template) : null;
}
