using System.Collections.Concurrent;
using System.Reflection;

namespace Siegefire.Engine.Core;

/// <summary>Decides which components start first, and in which order they receive callbacks; lower goes first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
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
        CopiedFields = ObjectCopier.CopiedFieldsOf(type);
    }

    public Type Type { get; }

    public int ExecutionOrder { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasPhysicsStep { get; }

    public bool HasCollisionBegin { get; }

    public bool HasTriggerOverlap { get; }

    public FieldInfo[] CopiedFields { get; }

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
