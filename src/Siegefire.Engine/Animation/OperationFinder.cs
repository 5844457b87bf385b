/*
 * Resolves an operation name to a method by reflection, searching from the component's own type up
 * through its base types and remembering each answer.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Siegefire.Engine.Animation;

/// <summary>Finds operations by name for clip events: parameterless, or taking the event's argument; cached.</summary>
internal static class OperationFinder
{
    /// <summary>
    /// Misses are stored as null too, so a component type without the operation is searched only
    /// once for each name and argument type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, Type? argumentType) =>
        Cache.GetOrAdd((type, name, argumentType), static key => Search(key.Item1, key.Item2, key.Item3));

    private static MethodInfo? Search(Type type, string name, Type? argumentType)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Going up level by level also reaches private methods of base types, which a lookup on
        // the derived type leaves out. The nearest type wins, even if only its parameterless form
        // matches.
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
