/*
 * Holds the components and active state of one scene node, while its Transform holds the parent
 * and child links. Component lookups scan a plain list in the order of adding and skip destroyed
 * entries; the variants for children and parents walk the Transform links. The effective active
 * flag is cached on each node and pushed down the tree by RefreshActive, so reading it needs no
 * walk. Reparenting runs in two halves around the Transform's relinking: BeforeParentChange
 * validates and leaves the root list, then AfterParentChange joins a new one, notifies the world
 * and refreshes the flag.
 */
namespace Siegefire.Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a transform and its
/// components. Created with <c>new SceneObject(name)</c> it is a template: inert,
/// outside every scene, ready to be instantiated. Live objects come from
/// <see cref="World.CreateObject"/> and <see cref="World.Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private int layer;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parent's own cached flag; RefreshActive must
    /// run whenever either input changes.
    /// </summary>
    private bool activeInHierarchy;

    /// <summary>Makes a template object: it belongs to no world and receives no callbacks.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        // A new object has no parent and is active itself, so the cache starts true without a
        // notification.
        activeInHierarchy = true;
    }

    /// <summary>
    /// The object is not yet in a scene's root list: RootScene stays null until Scene.AddRoot sets
    /// it.
    /// </summary>
    internal SceneObject(World world, string name)
        : this(name)
    {
        World = world;
        Sequence = world.NextSequence();
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>A layer number from 0 to 31; see <see cref="Layers"/> for the names.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // Both ends are allowed: 0 and 31 pass, while -1 and 32 throw and leave the old layer
            // in place.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"'{Name}': layer must be between 0 and 31");
            }

            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The world, or null for a template.</summary>
    public World? World { get; private set; }

    public bool IsTemplate => World == null;

    /// <summary>The scene that holds the object's root; null for templates.</summary>
    public Scene? Scene => Transform.Root.SceneObject.RootScene;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public ListView<Component> Components => new(components);

    /// <summary>
    /// Set on roots alone; a child finds its scene through Transform.Root, so moving a subtree
    /// needs no update below its top.
    /// </summary>
    internal Scene? RootScene { get; set; }

    internal long Sequence { get; set; }

    internal bool IsDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    internal bool SurvivesSceneLoads { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        // A root has no parent to ask and counts as having an active one. Under an inactive parent
        // only activeSelf changes, and the new value takes effect once the parent becomes active.
        RefreshActive(Transform.Parent?.SceneObject.activeInHierarchy ?? true);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{Name}': {type.Name} is not a concrete component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The result is null when the method returns false, despite the non-nullable out type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole branch, since none of its descendants
        // can be active in the hierarchy.
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object itself, and inactive objects are searched too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal int RootIndex() => RootScene?.IndexOfRoot(this) ?? 0;

    internal void SetRootIndex(int index) => RootScene?.MoveRoot(this, index);

    /// <summary>Room for exactly as many components, made before a copy adds its components.</summary>
    internal void ReserveComponents(int count)
    {
        // Only grows: setting a capacity below the current count would throw.
        if (components.Capacity < count)
        {
            components.Capacity = count;
        }
    }

    /// <summary>Adds a new component; a copy passes its source's type facts, found already.</summary>
    internal Component AddComponent(Component component, ComponentTypeInfo? typeInfo = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to '{Name}': it has been destroyed");
        }

        // The owner, type facts and sequence are filled in before the world hears of the
        // component. On a template the sequence is 0 and nobody is told.
        component.SceneObject = this;
        component.TypeInfo = typeInfo ?? ComponentTypeInfo.For(component.GetType());
        component.CreationSequence = World?.NextSequence() ?? 0;
        components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void BeforeParentChange(SceneObject? newParent)
    {
        // Two templates both have a null world and so may be joined; mixing a template with a live
        // object throws. Both checks come before any change, so a refused move leaves the
        // hierarchy as it was.
        if (newParent != null && newParent.World != World)
        {
            throw new InvalidOperationException(newParent.World == null
                ? $"cannot put '{Name}' under the template '{newParent.Name}'"
                : $"cannot put the template '{Name}' under the live object '{newParent.Name}'; instantiate it instead");
        }

        if (newParent != null && (newParent.IsDestroyed || IsDestroyed))
        {
            throw new InvalidOperationException($"cannot attach '{Name}' to '{newParent.Name}': one of them has been destroyed");
        }

        // The Transform still has its old parent here, so null means this object is a root now and
        // must leave its scene's list.
        if (Transform.Parent == null)
        {
            RootScene?.RemoveRoot(this);
            RootScene = null;
        }
    }

    internal void AfterParentChange()
    {
        // An object detached from its parent becomes a root of the world's scene for new objects,
        // which may differ from the scene it came from.
        if (Transform.Parent == null && World != null)
        {
            World.ActiveSceneForNewObjects.AddRoot(this);
        }

        World?.NotifyParentChanged(this);
        RefreshActive(Transform.Parent?.SceneObject.activeInHierarchy ?? true);
    }

    internal void RefreshActive(bool parentActive)
    {
        bool now = activeSelf && parentActive;
        // Descendants depend on this object only through this flag, so an unchanged value ends the
        // walk. For example, with an inactive parent, switching activeSelf from true to false
        // gives false both before and after.
        if (now == activeInHierarchy)
        {
            return;
        }

        // Stored before the world is told, so code reading the flag during that call sees the new
        // state. Parents are reported before their children; a destroyed object is updated
        // silently.
        activeInHierarchy = now;
        if (World != null && !IsDestroyed)
        {
            World.OnActiveChanged(this, now);
        }

        // The child list must not change during this loop, or its enumerator throws.
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.RefreshActive(now);
        }
    }

    /// <summary>
    /// Only sets the flag; from then on, adding a component or attaching to a parent throws.
    /// </summary>
    internal void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>Checks that also answer for references that were never set.</summary>
public static class ExistenceExtensions
{
    /// <summary>Set, and not destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Set, and neither it nor its object destroyed.</summary>
    public static bool Exists(this Component? component) =>
        component is not null && !component.IsDestroyed && !component.SceneObject.IsDestroyed;

    /// <summary>
    /// A transform has no destroyed flag of its own, so its object's flag decides.
    /// </summary>
    public static bool Exists(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
