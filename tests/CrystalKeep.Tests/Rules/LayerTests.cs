/*
 * Reads the compiled library by reflection and fails if a namespace uses a type from a higher
 * layer. For each type, Named gathers the types in its declarations and, through BodyTypes, in its
 * methods' IL; Unwrapped then splits arrays and generics into their parts. LayerOf turns the
 * namespaces into positions that can be compared. The second test keeps that table complete,
 * because the first passes over namespaces it cannot place.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace CrystalKeep.Tests.Rules;

/// <summary>
/// A layer of the library uses the ones below it, never one above: every type, field, method signature and
/// method body is read for the types it names.
/// </summary>
public class LayerTests
{
    // Lowest first; a namespace may use its own layer and those before it.
    private static readonly string[][] Layers =
    [
        ["CrystalKeep.Platform"],
        ["CrystalKeep.Rules"],
        ["CrystalKeep.Progress"],
        ["CrystalKeep.Battle", "CrystalKeep.Enemies", "CrystalKeep.Towers", "CrystalKeep.Upgrades", "CrystalKeep.Menus", "CrystalKeep.Audio"],
        ["CrystalKeep.Scenes", "CrystalKeep.Scenes.Art"],
    ];

    /// <summary>
    /// Names must match in full, so CrystalKeep.Scenes.Art needs its own entry beside
    /// CrystalKeep.Scenes. A null or unlisted namespace gives -1.
    /// </summary>
    private static int LayerOf(string? ns)
    {
        for (var i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(ns)) return i;
        return -1;
    }

    /// <summary>
    /// Opcodes indexed by their byte, or by the second byte for those that begin with 0xFE.
    /// BodyTypes needs them to learn how long each operand is.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static LayerTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, negative for two-byte opcodes, hence the cast: ceq becomes
            // 0xFE01 and lands in TwoByte[1].
            var v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op;
            else if ((v & 0xFF00) == 0xFE00) TwoByte[v & 0xFF] = op;
        }
    }

    /// <summary>The types a method body names through its member and type tokens.</summary>
    private static IEnumerable<Type> BodyTypes(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL to read.
        if (il == null) yield break;
        for (var i = 0; i < il.Length;)
        {
            // For a two-byte opcode the index first steps over the 0xFE prefix; the increment
            // below then leaves it on the operand in both cases.
            var op = il[i] == 0xFE ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            // The operand's size in bytes. It must be right for each opcode, or the walk would
            // take operand bytes for instructions. A switch holds a count and then that many
            // 4-byte targets, so three targets take 4 + 4 * 3 = 16 bytes. Tokens, long branches,
            // 32-bit integers and short floats fall under the default of 4.
            var size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try
                {
                    // Tokens inside generic code resolve only with the type's and method's own
                    // arguments. Constructors do not support GetGenericArguments, hence the
                    // IsGenericMethod check. A token that cannot be resolved leaves member null
                    // and is skipped.
                    member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), m.DeclaringType?.GetGenericArguments(),
                        m.IsGenericMethod ? m.GetGenericArguments() : null);
                }
                catch (ArgumentException)
                {
                }
                // A type token names the type itself; a method or field counts as a use of the
                // type that declares it. The yields stand outside the try because C# forbids them
                // in a try block with a catch.
                if (member is Type t) yield return t;
                else if (member?.DeclaringType is { } d) yield return d;
            }
            i += size;
        }
    }

    private static IEnumerable<Type> Named(Type type)
    {
        // DeclaredOnly leaves inherited members to the type that declares them, so a use is
        // reported where it was written.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var t in BodyTypes(m)) yield return t;
        }
    }

    /// <summary>Compiler-made types (closures, iterators) count as the type they were written in.</summary>
    private static Type Owner(Type t)
    {
        while (t.IsNested && t.Name.Contains('<')) t = t.DeclaringType!;
        return t;
    }

    /// <summary>
    /// Strips an array, by-ref or pointer type to its element and goes through generic arguments
    /// recursively: Dictionary&lt;string, Tower[]&gt; yields the dictionary, string and Tower.
    /// Without this, a higher type inside a framework collection would be missed.
    /// </summary>
    private static IEnumerable<Type> Unwrapped(Type t)
    {
        if (t.HasElementType) t = t.GetElementType()!;
        yield return t;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments().SelectMany(Unwrapped)) yield return a;
    }

    [Fact]
    public void No_layer_of_the_library_uses_one_above_it()
    {
        var library = typeof(CrystalKeep.Rules.GameRules).Assembly;
        // A set, because one type may name another many times; sorting keeps the failure message
        // in a steady order.
        var found = new SortedSet<string>();
        foreach (var type in library.GetTypes())
        {
            var from = LayerOf(Owner(type).Namespace);
            if (from < 0) continue;
            foreach (var used in Named(type).SelectMany(Unwrapped))
            {
                // Framework and other outside types have no layer and do not count.
                if (used.Assembly != library) continue;
                var to = LayerOf(used.Namespace);
                // Equal positions pass, so Battle and Towers, both at 3, may use each other, while
                // Rules at 1 using Battle at 3 is recorded.
                if (to > from) found.Add($"{Owner(type).FullName} uses {used.FullName}");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Every_namespace_of_the_library_has_its_layer()
    {
        var library = typeof(CrystalKeep.Rules.GameRules).Assembly;
        // Types without a namespace, such as some the compiler generates, are left out. Any other
        // CrystalKeep namespace has to be added to Layers, or its types would escape the test
        // above.
        var unplaced = library.GetTypes().Select(t => t.Namespace).Where(n => n != null && n.StartsWith("CrystalKeep", StringComparison.Ordinal))
            .Distinct().Where(n => LayerOf(n) < 0).ToList();
        Assert.Empty(unplaced);
    }
}
