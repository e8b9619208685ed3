using System.Collections.Concurrent;
using System.Reflection;

namespace CrystalKeep.Platform;

/// <summary>Looks up a component's operations by name, as buttons and delayed calls name them.</summary>
internal static class Operations
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> cache = new();

    /// <summary>An instance method called <paramref name="name"/> with the given number of parameters, or null.</summary>
    public static MethodInfo? Find(Type type, string name, int parameterCount) =>
        cache.GetOrAdd((type, name, parameterCount), key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(mi => mi.Name == key.Item2 && mi.GetParameters().Length == key.Item3 && !mi.IsGenericMethodDefinition);
                if (m != null) return m;
            }
            return null;
        });

    /// <summary>Finds an operation taking no argument, or one argument that <paramref name="argument"/> converts to.</summary>
    public static MethodInfo? FindFor(Type type, string name, object? argument) =>
        argument == null ? Find(type, name, 0) ?? Find(type, name, 1) : Find(type, name, 1);

    public static object? ConvertArgument(MethodInfo m, object? argument)
    {
        var p = m.GetParameters();
        if (p.Length == 0) return null;
        var pt = p[0].ParameterType;
        if (argument == null) return pt.IsValueType ? Activator.CreateInstance(pt) : null;
        if (pt.IsInstanceOfType(argument)) return argument;
        return Convert.ChangeType(argument, pt, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly ConcurrentDictionary<Type, int> triggerHooks = new();

    /// <summary>The trigger reports a class handles (bit 0 meet, 1 stay, 2 leave), with bit 3 set so the answer is never 0.</summary>
    public static int TriggerHooks(Type type) => triggerHooks.GetOrAdd(type, static t =>
        8 | (Overrides(t, nameof(Component.OnMeet)) ? 1 : 0) | (Overrides(t, nameof(Component.OnStay)) ? 2 : 0) | (Overrides(t, nameof(Component.OnLeave)) ? 4 : 0));

    /// <summary>Whether <paramref name="type"/> overrides the given hook of <see cref="Component"/>.</summary>
    public static bool Overrides(Type type, string hook)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(hook, Flags | BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }
}
