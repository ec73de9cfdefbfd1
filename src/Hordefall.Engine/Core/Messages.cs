/*
 * Calls methods on an object's components by name through reflection. Deliver walks the
 * components, takes the candidate methods for each type from Cache, which Lookup fills on first
 * use, and invokes the first one that can accept the argument. The returned count is how
 * SceneObject detects that nothing received a message.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hordefall.Engine.Core;

/// <summary>Delivery of messages by method name, with the lookup cached per component type.</summary>
internal static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static int Deliver(SceneObject target, string method, object? arg)
    {
        int delivered = 0;
        // Iterates over a copy, because an invoked method may add or remove components on the same
        // object.
        var list = target.components.ToArray();
        foreach (var c in list)
        {
            if (c.destroyed) continue;
            var methods = Cache.GetOrAdd((c.GetType(), method), Lookup);
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                object?[]? args;
                if (ps.Length == 0) args = null;
                else if (arg == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null : ps[0].ParameterType.IsInstanceOfType(arg)) args = new[] { arg };
                else if (arg != null && TryConvert(arg, ps[0].ParameterType, out var converted)) args = new[] { converted };
                else continue;
                // Counted before the call, so a receiver that throws still counts as a receiver.
                delivered++;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { c.ReportFault("message " + method, e.InnerException ?? e); }
                // One call per component at most: once a candidate has run, its other overloads
                // are skipped.
                break;
            }
        }
        return delivered;
    }

    /// <summary>
    /// Converts primitives only: int 5 becomes 5f for a float parameter, while "abc" for an int
    /// fails and Deliver tries the next candidate.
    /// </summary>
    static bool TryConvert(object arg, Type to, out object? converted)
    {
        converted = null;
        if (arg is IConvertible && to.IsPrimitive)
        {
            try { converted = Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return false; }
        }
        return false;
    }

    static MethodInfo[] Lookup((Type Type, string Name) key)
    {
        var found = new List<MethodInfo>();
        // Walks from the derived type up with DeclaredOnly, so private base methods are found too;
        // comparing base definitions keeps only the most derived override.
        for (var t = key.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        }
        // Prefer the one-argument form when an argument is given; the order here is tried in turn.
        return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
    }
}
