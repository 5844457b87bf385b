using System.Collections.Concurrent;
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

    public static MethodInfo? Find(Type type, string name, Type? argumentType) =>
        Cache.GetOrAdd((type, name, argumentType), static key => Search(key.Item1, key.Item2, key.Item3));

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
