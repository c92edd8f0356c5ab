/*
 * Calls a method, found by name through reflection, on the components of a target object in list
 * order. The untyped Send invokes the method reflectively each time, while the generic Send asks
 * MakeTyped for a delegate and takes the reflective route only when the method's signature does
 * not fit. Both caches are static and keyed by the component's runtime type, so one search serves
 * later instances of that type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Archery.Engine;

/// <summary>
/// Named messages: a method found by name on each component of an object. Look-ups are cached per
/// component type; a typed argument whose type matches the method's parameter is passed through a
/// cached delegate, so a message sent every frame costs no allocation.
/// </summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    /// <summary>
    /// A null entry means the method exists but must go through reflection; a missing method is
    /// stored as NoMethod instead, which keeps the two cases apart.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type), Delegate?> Typed = new();

    public static void Send(GameObject target, string method, object? argument)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (MethodOf(c, method) is { } m) Invoke(c, m, argument);
        }
    }

    public static void Send<T>(GameObject target, string method, T argument)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The key holds the static type T, not the argument's runtime type, so a string sent
            // as object does not match a string parameter here and goes through Invoke.
            var d = Typed.GetOrAdd((c.GetType(), method, typeof(T)), static key => MakeTyped(key.Item1, key.Item2, key.Item3));
            if (d is Action<Component, T> typed) typed(c, argument);
            else if (d is Action<Component> none) none(c);
            else if (MethodOf(c, method) is { } m) Invoke(c, m, argument); // the method takes another type: convert
        }
    }

    private static MethodInfo? MethodOf(Component c, string method) =>
        Methods.GetOrAdd((c.GetType(), method), static key => Lookup(key.Item1, key.Item2));

    /// <summary>
    /// A method without parameters is called with the argument dropped. Its exceptions arrive
    /// wrapped in TargetInvocationException, unlike those thrown through the cached delegates.
    /// </summary>
    private static void Invoke(Component c, MethodInfo m, object? argument)
    {
        var ps = m.GetParameters();
        m.Invoke(c, ps.Length == 0 ? Array.Empty<object?>() : new[] { Convert(argument, ps[0].ParameterType) });
    }

    /// <summary>What a component type without the method gets: nothing to call, and no second look-up.</summary>
    private static readonly Action<Component> NoMethod = static _ => { };

    private static Delegate? MakeTyped(Type componentType, string name, Type argType)
    {
        var m = Lookup(componentType, name);
        if (m == null) return NoMethod;
        // An Action cannot be bound to a method that returns a value, so null sends the caller to
        // Invoke, which discards the result.
        if (m.ReturnType != typeof(void)) return null;
        var ps = m.GetParameters();
        if (ps.Length == 0)
            return (Delegate)typeof(Messages).GetMethod(nameof(MakeNone), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
        if (ps[0].ParameterType != argType) return null;
        return (Delegate)typeof(Messages).GetMethod(nameof(MakeOne), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!, argType).Invoke(null, new object[] { m })!;
    }

    private static Action<Component> MakeNone<TC>(MethodInfo m) where TC : Component
    {
        // No target is bound, so the component becomes the delegate's first argument and one
        // delegate serves every instance of the declaring class, derived ones included.
        var d = (Action<TC>)Delegate.CreateDelegate(typeof(Action<TC>), m);
        return c => d((TC)c);
    }

    private static Action<Component, TA> MakeOne<TC, TA>(MethodInfo m) where TC : Component
    {
        var d = (Action<TC, TA>)Delegate.CreateDelegate(typeof(Action<TC, TA>), m);
        return (c, a) => d((TC)c, a);
    }

    /// <summary>
    /// Walks from the most derived class up to, but not including, Component. Searching level by
    /// level with DeclaredOnly also reaches private methods of base classes, which GetMethods on
    /// the derived type leaves out.
    /// </summary>
    private static MethodInfo? Lookup(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }

    /// <summary>
    /// Fits the argument to the parameter type: int 3 becomes 3f for a float, while "abc" for an
    /// int fails to parse and becomes 0, so the message is still delivered.
    /// </summary>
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
