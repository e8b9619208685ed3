using System.Collections;
using System.Reflection;

namespace CrystalKeep.Platform;

/// <summary>Marks a field that copies of a template do not take over (it keeps the value the constructor gives).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// The mapping from a template hierarchy to its copy. References into the template are remapped
/// to the copy; references to anything else (scene objects, sprites, clips) are shared.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object from, object to) => map[from] = to;

    internal void Clear() => map.Clear();

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<Component>> factories = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<Component, Component, CopyMap>> copiers = new();

    /// <summary>A new component of the same class as <paramref name="c"/>, made through a compiled constructor call.</summary>
    internal static Component NewLike(Component c) => factories.GetOrAdd(c.GetType(), static t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return () => (Component)Activator.CreateInstance(t, nonPublic: true)!;
        return System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
    })();

    private static readonly MethodInfo copyValue = typeof(CopyMap).GetMethod(nameof(CopyValue))!;

    /// <summary>
    /// A compiled copy of every copied field of a class: plain values assigned, references through
    /// <see cref="CopyValue"/>. Read-only fields, which compiled code cannot set, go through reflection.
    /// </summary>
    private static Action<Component, Component, CopyMap> BuildCopier(Type t)
    {
        var fields = FieldsOf(t);
        var src = System.Linq.Expressions.Expression.Parameter(typeof(Component), "src");
        var dst = System.Linq.Expressions.Expression.Parameter(typeof(Component), "dst");
        var map = System.Linq.Expressions.Expression.Parameter(typeof(CopyMap), "map");
        var s = System.Linq.Expressions.Expression.Variable(t, "s");
        var d = System.Linq.Expressions.Expression.Variable(t, "d");
        var body = new List<System.Linq.Expressions.Expression>
        {
            System.Linq.Expressions.Expression.Assign(s, System.Linq.Expressions.Expression.Convert(src, t)),
            System.Linq.Expressions.Expression.Assign(d, System.Linq.Expressions.Expression.Convert(dst, t)),
        };
        var readOnly = new List<FieldInfo>();
        foreach (var f in fields)
        {
            if (f.IsInitOnly) { readOnly.Add(f); continue; }
            System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(s, f);
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = System.Linq.Expressions.Expression.Convert(
                    System.Linq.Expressions.Expression.Call(map, copyValue, System.Linq.Expressions.Expression.Convert(value, typeof(object))), f.FieldType);
            body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(d, f), value));
        }
        var compiled = System.Linq.Expressions.Expression.Lambda<Action<Component, Component, CopyMap>>(
            System.Linq.Expressions.Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
        if (readOnly.Count == 0) return compiled;
        var slow = readOnly.ToArray();
        return (a, b, m) =>
        {
            compiled(a, b, m);
            foreach (var f in slow) f.SetValue(b, m.CopyValue(f.GetValue(a)));
        };
    }

    /// <summary>The copy of <paramref name="value"/> when it lies inside the template, else the value itself.</summary>
    public T Remap<T>(T value) where T : class? =>
        value != null && map.TryGetValue(value, out var to) ? (T)to : value;

    public object? RemapObject(object? value) =>
        value != null && map.TryGetValue(value, out var to) ? to : value;

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => fi.GetCustomAttribute<NotCopiedAttribute>() == null)
                    .Where(fi => !typeof(Delegate).IsAssignableFrom(fi.FieldType)));
            return fieldCache[t] = list.ToArray();
        }
    }

    /// <summary>Copies every field of a component (lists and arrays as new collections, references remapped).</summary>
    public static void CopyFields(Component source, Component target, CopyMap map)
    {
        copiers.GetOrAdd(source.GetType(), BuildCopier)(source, target, map);
    }

    /// <summary>Copies a field value: collections are cloned with their elements remapped, references remapped.</summary>
    public object? CopyValue(object? v)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i)), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) copy.Add(CopyValue(e));
                    return copy;
                }
            default:
                return v.GetType().IsValueType ? v : RemapObject(v);
        }
    }
}
