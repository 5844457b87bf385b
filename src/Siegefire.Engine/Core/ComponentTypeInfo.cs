using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Siegefire.Engine.Core;

/// <summary>Decides which components start first, and in which order they receive callbacks; lower goes first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Component types looked at ahead of their first use.</summary>
public static class ComponentTypes
{
    /// <summary>
    /// Finds out now what the world needs to know about every component type of the
    /// assemblies (reflection and compiled copiers), so that the first object of each type
    /// made later is not held up by it. Safe from any thread.
    /// </summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        int prepared = 0;
        foreach (var type in assemblies.Distinct().SelectMany(a => a.GetTypes()))
        {
            if (type.IsSubclassOf(typeof(Component)) && !type.ContainsGenericParameters)
            {
                _ = ComponentTypeInfo.For(type);
                prepared++;
            }
        }

        return prepared;
    }
}

/// <summary>What the world needs to know about a component type, found once by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
        HasCollisionBegin = Overrides(type, "OnCollisionBegin");
        HasTriggerOverlap = Overrides(type, "OnTriggerOverlap");
        HasParentChanged = Overrides(type, "OnParentChanged");
        CopiedFields = ObjectCopier.CopiedFieldsOf(type);
        if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            Create = Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();
        }

        CopyFields = BuildFieldCopier(type, CopiedFields);
    }

    /// <summary>Makes a fresh instance (null for types without a parameterless constructor).</summary>
    public Func<Component>? Create { get; }

    /// <summary>Copies the public fields from a source to a target of this type, re-pointing references.</summary>
    public Action<Component, Component, ObjectCopier> CopyFields { get; }

    public Type Type { get; }

    public int ExecutionOrder { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasPhysicsStep { get; }

    public bool HasCollisionBegin { get; }

    public bool HasTriggerOverlap { get; }

    public bool HasParentChanged { get; }

    public FieldInfo[] CopiedFields { get; }

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    // Plain values are assigned directly; everything else goes through the copier's remapping.
    private static Action<Component, Component, ObjectCopier> BuildFieldCopier(Type type, FieldInfo[] fields)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var copier = Expression.Parameter(typeof(ObjectCopier), "copier");
        var typedSource = Expression.Variable(type, "s");
        var typedTarget = Expression.Variable(type, "t");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        var remap = typeof(ObjectCopier).GetMethod(nameof(ObjectCopier.Remap))!;
        foreach (var f in fields)
        {
            var read = Expression.Field(typedSource, f);
            Expression value = IsPlainValue(f.FieldType)
                ? read
                : Expression.Convert(Expression.Call(copier, remap, Expression.Convert(read, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(typedTarget, f), value));
        }

        var block = Expression.Block([typedSource, typedTarget], body);
        return Expression.Lambda<Action<Component, Component, ObjectCopier>>(block, source, target, copier).Compile();
    }

    /// <summary>Values and strings are copied as they are (which is what the remapping gives them too, boxed: a colour field boxed every copy).</summary>
    private static bool IsPlainValue(Type t) => t.IsValueType || t == typeof(string);

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
