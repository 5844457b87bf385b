using Siegefire.Engine.Core;

namespace Siegefire.Game.Structure;

/// <summary>What a named template is, as far as level layouts care.</summary>
public enum TemplateKind
{
    /// <summary>A unit block that fills one grid cell.</summary>
    Block,

    /// <summary>A prepared piece carrying its own layout holder.</summary>
    Layout,

    /// <summary>Anything else a level may place.</summary>
    Other,
}

/// <summary>
/// The templates that level layouts name, by name: blocks, prepared pieces and whatever
/// else a level places. Layout records hold the templates themselves; this is where the
/// names in level files are resolved.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, (SceneObject Template, TemplateKind Kind)> entries = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    /// <summary>Names in registration order.</summary>
    public IReadOnlyList<string> Names => names;

    public void Register(string name, SceneObject template, TemplateKind kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate)
        {
            throw new ArgumentException($"'{name}' must be a template (new SceneObject(...)), not a live object of a scene", nameof(template));
        }

        if (entries.ContainsKey(name))
        {
            throw new ArgumentException($"a template named '{name}' is already registered", nameof(name));
        }

        if (kind == TemplateKind.Layout && template.GetComponent<BlockPrefabOptimizer>() is null)
        {
            throw new ArgumentException($"the layout piece '{name}' has no BlockPrefabOptimizer on its root", nameof(template));
        }

        entries.Add(name, (template, kind));
        names.Add(name);
    }

    public bool Contains(string name) => entries.ContainsKey(name);

    public bool TryGet(string name, out SceneObject template, out TemplateKind kind)
    {
        if (entries.TryGetValue(name, out var entry))
        {
            (template, kind) = entry;
            return true;
        }

        template = null!;
        kind = TemplateKind.Other;
        return false;
    }

    public SceneObject Get(string name) =>
        entries.TryGetValue(name, out var entry)
            ? entry.Template
            : throw new KeyNotFoundException($"no template named '{name}'; known templates: {string.Join(", ", names)}");

    public TemplateKind KindOf(string name) => entries.TryGetValue(name, out var entry)
        ? entry.Kind
        : throw new KeyNotFoundException($"no template named '{name}'");
}
