using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Siegefire.Engine.Core;

/// <summary>
/// Copies what content set on a template's components into fresh components of the
/// copy. References into the copied tree point at the copy; references outside it
/// (assets, other templates, scene objects) are shared; lists, arrays and
/// <see cref="SerializableAttribute"/> value classes are copied.
/// </summary>
public sealed class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ValueClassFields = new();

    // Asking for the attribute costs a metadata search: every copied mesh and material asked it.
    private static readonly ConcurrentDictionary<Type, bool> CopiedByValue = new();

    // Looking a constructor up by its parameters builds arrays of candidates: every copied curve and list did it.
    private static readonly ConcurrentDictionary<Type, ConstructorInfo?> ParameterlessConstructors = new();
    private static readonly ConcurrentDictionary<Type, ConstructorInfo> ListConstructors = new();
    private readonly Dictionary<object, object> map;

    public ObjectCopier()
        : this(0)
    {
    }

    /// <summary>A copier sized for the objects and components of one copied tree.</summary>
    internal ObjectCopier(int entries)
    {
        map = new Dictionary<object, object>(entries, ReferenceEqualityComparer.Instance);
    }

    internal void Add(object source, object copy) => map[source] = copy;

    internal void Reserve(int entries) => map.EnsureCapacity(entries);

    /// <summary>Forgets every pair, for the next copy; false (and nothing done) when the books grew past the given size.</summary>
    internal bool TryClear(int maxEntries)
    {
        if (map.EnsureCapacity(0) > maxEntries)
        {
            return false;
        }

        map.Clear();
        return true;
    }

    /// <summary>The copy of an object or component of the copied tree, or null when it lies outside.</summary>
    public T? CopyOf<T>(T source)
        where T : class => map.TryGetValue(source, out var copy) ? (T)copy : null;

    public void CopyPublicFields(Component source, Component target)
    {
        if (source.GetType() != target.GetType())
        {
            throw new ArgumentException($"cannot copy the fields of {source.GetType().Name} into {target.GetType().Name}");
        }

        source.TypeInfo.CopyFields(source, target, this);
    }

    /// <summary>What a copied field should hold: see the class summary.</summary>
    public object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject obj:
                return map.TryGetValue(obj, out var copiedObj) ? copiedObj : obj;
            case Transform transform:
                return map.TryGetValue(transform.SceneObject, out var owner) ? ((SceneObject)owner).Transform : transform;
            case Component component:
                return map.TryGetValue(component, out var copiedComponent) ? copiedComponent : component;
            case Delegate:
                return null;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            if (elementType.IsPrimitive || elementType.IsEnum)
            {
                return array.Clone();
            }

            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(Remap(array.GetValue(i)), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var make = ListConstructors.GetOrAdd(type, static t => t.GetConstructor([typeof(int)])!);
            var copy = (IList)make.Invoke([source.Count]);
            foreach (var item in source)
            {
                copy.Add(Remap(item));
            }

            return copy;
        }

        if (CopiedByValue.GetOrAdd(type, static t => t.IsDefined(typeof(SerializableAttribute), inherit: false)))
        {
            return CopyValueClass(value, type);
        }

        return value;
    }

    internal static FieldInfo[] CopiedFieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    }

    private object CopyValueClass(object value, Type type)
    {
        var fields = ValueClassFields.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)).ToArray());
        // A fresh instance keeps its own initialised read-only parts; the rest is copied.
        var constructor = ParameterlessConstructors.GetOrAdd(type, static t => t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        var copy = constructor != null ? constructor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in fields)
        {
            f.SetValue(copy, Remap(f.GetValue(value)));
        }

        return copy;
    }
}
