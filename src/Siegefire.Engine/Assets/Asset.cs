namespace Siegefire.Engine.Assets;

/// <summary>A named piece of content that lives for the whole run, outside every scene; copies share it.</summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
