using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Siegefire.Engine.Core;

/// <summary>
/// Finds the operation that content names: on the type or a base type, parameterless or
/// taking one argument of the given type (preferred), whatever its visibility; cached.
/// Delayed calls, event responses, interface events and clip events all go through it.
/// </summary>
internal static class OperationFinder
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    private static readonly ConcurrentDictionary<MethodInfo, Action<Component>> Calls = new();

    public static MethodInfo? Find(Type type, string name, Type? argumentType) =>
        Cache.GetOrAdd((type, name, argumentType), static key => Search(key.Item1, key.Item2, key.Item3));

    /// <summary>A parameterless operation as one call for every component it is found on, made once (a delegate bound to each component was made for every delayed call).</summary>
    public static Action<Component> CallOf(MethodInfo method) => Calls.GetOrAdd(method, static m =>
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var call = Expression.Call(Expression.Convert(component, m.DeclaringType!), m);
        return Expression.Lambda<Action<Component>>(call, component).Compile();
    });

    private static MethodInfo? Search(Type type, string name, Type? argumentType)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (argumentType != null)
            {
                var withArgument = t.GetMethod(name, Flags, [argumentType]);
                if (withArgument != null)
                {
                    return withArgument;
                }
            }

            var plain = t.GetMethod(name, Flags, Type.EmptyTypes);
            if (plain != null)
            {
                return plain;
            }
        }

        return null;
    }
}
