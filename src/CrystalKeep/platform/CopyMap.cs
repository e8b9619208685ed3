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
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, map.CopyValue(f.GetValue(source)));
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
