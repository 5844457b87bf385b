using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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
    // Each kind of copied list and value class gets its own compiled copy, made once: the fire of
    // every burning block side copies a gradient, a curve and a list of bursts, and copying them
    // field by field through reflection boxed every value and dominated the copy.
    private static readonly ConcurrentDictionary<Type, Func<object, ObjectCopier, object>> ValueClassCopies = new();
    private static readonly ConcurrentDictionary<Type, Func<object, ObjectCopier, object>> ListCopies = new();

    // Asking for the attribute costs a metadata search: every copied mesh and material asked it.
    private static readonly ConcurrentDictionary<Type, bool> CopiedByValue = new();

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
            // Values (numbers, colours, keys) are copied as they are; only references need remapping.
            var elementType = type.GetElementType()!;
            if (elementType.IsValueType)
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
            return ListCopies.GetOrAdd(type, static t => ListCopyFor(t.GetGenericArguments()[0]))(value, this);
        }

        if (CopiedByValue.GetOrAdd(type, static t => t.IsDefined(typeof(SerializableAttribute), inherit: false)))
        {
            return ValueClassCopies.GetOrAdd(type, ValueClassCopyFor)(value, this);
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

    private static Func<object, ObjectCopier, object> ListCopyFor(Type item)
    {
        string method = item.IsValueType ? nameof(CopyValueList) : nameof(CopyReferenceList);
        var copy = typeof(ObjectCopier).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(item);
        return copy.CreateDelegate<Func<object, ObjectCopier, object>>();
    }

    private static object CopyValueList<T>(object source, ObjectCopier copier)
        where T : struct => new List<T>((List<T>)source);

    private static object CopyReferenceList<T>(object source, ObjectCopier copier)
        where T : class
    {
        var from = (List<T>)source;
        var copy = new List<T>(from.Count);
        foreach (var item in from)
        {
            copy.Add((T)copier.Remap(item)!);
        }

        return copy;
    }

    /// <summary>
    /// A compiled copy of a value class: a fresh instance (which keeps its own initialised
    /// read-only parts) with every other field, public or not, copied; values as they are,
    /// references remapped. A class whose every field is copied is not constructed at all: what
    /// its constructor made (a gradient's empty list of keys) would only be thrown away.
    /// </summary>
    private static Func<object, ObjectCopier, object> ValueClassCopyFor(Type type)
    {
        var all = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var fields = all.Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)).ToArray();
        var source = Expression.Parameter(typeof(object), "source");
        var copier = Expression.Parameter(typeof(ObjectCopier), "copier");
        var from = Expression.Variable(type, "from");
        var copy = Expression.Variable(type, "copy");
        var constructor = fields.Length == all.Length ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        Expression made = constructor != null
            ? Expression.New(constructor)
            : Expression.Convert(Expression.Call(typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject))!, Expression.Constant(type)), type);
        var remap = typeof(ObjectCopier).GetMethod(nameof(Remap))!;
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(copy, made),
        };
        foreach (var f in fields)
        {
            var read = Expression.Field(from, f);
            Expression value = f.FieldType.IsValueType
                ? read
                : Expression.Convert(Expression.Call(copier, remap, Expression.Convert(read, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(copy, f), value));
        }

        body.Add(Expression.Convert(copy, typeof(object)));
        return Expression.Lambda<Func<object, ObjectCopier, object>>(Expression.Block([from, copy], body), source, copier).Compile();
    }
}
