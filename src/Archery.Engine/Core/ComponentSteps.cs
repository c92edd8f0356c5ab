using System.Collections.Concurrent;
using System.Reflection;

namespace Archery.Engine;

/// <summary>Which per-frame steps a component class has of its own (overrides of the base's empty ones), found once per class.</summary>
internal readonly record struct ComponentSteps(bool FixedUpdate, bool Update, bool LateUpdate)
{
    private static readonly ConcurrentDictionary<Type, ComponentSteps> Known = new();

    public static ComponentSteps Of(Type type) => Known.GetOrAdd(type, static t => new ComponentSteps(
        Overrides(t, nameof(Component.FixedUpdate)), Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
