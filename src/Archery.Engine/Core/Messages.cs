using System.Collections.Concurrent;
using System.Reflection;

namespace Archery.Engine;

/// <summary>Named messages: a method found by name on each component of an object (cached per type).</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(GameObject target, string method, object? argument)
    {
        if (target.IsDestroyed) return;
        // Components may be added while a message runs; iterate over a snapshot by index.
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var m = Cache.GetOrAdd((c.GetType(), method), static key => Lookup(key.Item1, key.Item2));
            if (m == null) continue;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { Convert(argument, ps[0].ParameterType) };
            m.Invoke(c, args);
        }
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }

    private static object? Convert(object? arg, Type to)
    {
        if (arg == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(arg)) return arg;
        try { return System.Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return to.IsValueType ? Activator.CreateInstance(to) : null;
        }
    }
}
