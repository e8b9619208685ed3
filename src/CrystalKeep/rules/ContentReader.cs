using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CrystalKeep.Rules;

namespace CrystalKeep.Rules;

/// <summary>A content file that cannot be used; the message names the file and every problem found in it.</summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// One problem goes on the same line as the source. With two, the message is "x.json: 2
    /// problems" followed by each problem on its own indented line.
    /// </summary>
    public ContentException(string source, IReadOnlyList<string> problems)
        : base($"{source}: " + (problems.Count == 1 ? problems[0] : string.Join(Environment.NewLine + "  ", problems.Prepend($"{problems.Count} problems"))))
    {
        Source = source;
        // Keeps the list it was given without copying it, so a problem added to that list later
        // would show here but not in the message.
        Problems = problems;
    }

    /// <summary>
    /// Hides Exception.Source, which still answers when the object is held in a variable of type
    /// Exception.
    /// </summary>
    public new string Source { get; }
    public IReadOnlyList<string> Problems { get; }

    /// <summary>What a player is told: the file, the first problem's field and reason, and how many more there are.</summary>
    public string Line => Problems.Count == 0 ? Source : $"{Source}: {Problems[0]}" + (Problems.Count > 1 ? $" (and {Problems.Count - 1} more)" : "");
}

/// <summary>Reads JSON values with the path of each value, collecting every problem.</summary>
internal sealed class ContentReader(string source)
{
    private readonly List<string> problems = new();

    public bool Ok => problems.Count == 0;

    public void Problem(string p) => problems.Add(p);

    public void ThrowIfAny()
    {
        if (problems.Count > 0) throw new ContentException(source, problems);
    }

    /// <summary>
    /// Returns null after reporting a problem, for broken JSON and for a root that is not an
    /// object. Comments and trailing commas are accepted.
    /// </summary>
    public JsonElement? Document(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the parsed document, which is disposed on leaving this block;
            // elements still tied to it would throw when read.
            var root = doc.RootElement.Clone();
            // The readers look up properties by name, which throws on anything but an object, so a
            // valid JSON list is refused here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("the file must hold one JSON object");
                return null;
            }
            Twice(root, "");
            return root;
        }
        catch (JsonException e)
        {
            Problem($"not valid JSON (line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}): {e.Message.Split(" LineNumber")[0]}");
            return null;
        }
    }

    // The parser keeps the last of two properties of one name; a second value is an edit gone wrong, not a choice.
    private void Twice(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // Names are compared exactly, so "cost" and "Cost" are not duplicates here; Only
            // reports whichever spelling is not allowed.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                if (!seen.Add(p.Name)) Problem($"{Join(at, p.Name)}: given twice");
                Twice(p.Value, Join(at, p.Name));
            }
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var e in v.EnumerateArray()) Twice(e, $"{at}[{i++}]");
        }
    }

    /// <summary>
    /// At most two decimals and always a point, whatever the machine's culture: 3 gives "3" and
    /// 1.234 gives "1.23".
    /// </summary>
    public static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// A property set to JSON null still counts as present.
    /// </summary>
    public bool Has(JsonElement o, string name) => o.TryGetProperty(name, out _);

    /// <summary>A list of exactly <paramref name="count"/> numbers in range, one per tower level.</summary>
    public IReadOnlyList<float> Floats(JsonElement o, string name, string at, int count, float min, float max) =>
        Each(o, name, at, count, "values, one per level", (e, where) =>
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                Problem($"{where}: expected a number, found {Show(e)}");
                return (false, 0f);
            }
            var f = (float)e.GetDouble();
            // A number too large for a float has become infinite by now and is caught here. An
            // out-of-range number is reported but still kept, unlike a value of the wrong type,
            // which is dropped.
            if (!float.IsFinite(f) || f < min || f > max) Problem($"{where}: {F(f)} is out of range ({F(min)}..{F(max)})");
            return (true, f);
        });

    public IReadOnlyList<int> Ints(JsonElement o, string name, string at, int count, int min, int max) =>
        Each(o, name, at, count, "values, one per level", (e, where) =>
        {
            // TryGetInt32 also refuses fractions and numbers beyond 32 bits, such as 2.5 or
            // 3000000000.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var n))
            {
                Problem($"{where}: expected a whole number, found {Show(e)}");
                return (false, 0);
            }
            if (n < min || n > max) Problem($"{where}: {n} is out of range ({min}..{max})");
            return (true, n);
        });

    public IReadOnlyList<string> Strings(JsonElement o, string name, string at, int count) =>
        Each(o, name, at, count, "names", (e, where) =>
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } t) return (true, t);
            Problem($"{where}: expected a name, found {Show(e)}");
            return (false, "");
        });

    /// <summary>
    /// A list of exactly <paramref name="count"/> items; <paramref name="item"/> reads one at its path, says what is
    /// wrong with it and whether it is kept.
    /// </summary>
    private List<T> Each<T>(JsonElement o, string name, string at, int count, string items, Func<JsonElement, string, (bool Keep, T Value)> item)
    {
        var v = Array(o, name, at);
        var list = new List<T>();
        if (v == null) return list;
        var where = Join(at, name);
        var length = v.Value.GetArrayLength();
        // A wrong length does not stop the reading, so faulty items are reported as well. With
        // count 3, the list [1, "x"] given to Floats yields two problems and a result holding only
        // 1; positions in the result may then differ from those in the file.
        if (length != count) Problem($"{where}: needs {count} {items}; {length} given");
        for (var i = 0; i < length; i++)
            if (item(v.Value[i], $"{where}[{i}]") is (true, var value)) list.Add(value);
        return list;
    }

    /// <summary>A string that must not be empty.</summary>
    public string? Name(JsonElement o, string name, string at, bool optional = false)
    {
        // Optional excuses only absence: a value that is present but empty or not a string is
        // still reported.
        if (optional && !Has(o, name)) return null;
        var t = String(o, name, at);
        if (t is { Length: 0 }) Problem($"{Join(at, name)}: empty");
        return t is { Length: > 0 } ? t : null;
    }

    /// <summary>
    /// The root has an empty path, so a field there is shown by its bare name, without a leading
    /// dot.
    /// </summary>
    public static string Join(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

    /// <summary>
    /// Reports a missing property itself, so callers just pass the null on and the same fault is
    /// not listed twice. A JSON null is returned as a value and fails the caller's type check
    /// instead.
    /// </summary>
    private JsonElement? Get(JsonElement o, string name, string at, bool optional = false)
    {
        if (o.TryGetProperty(name, out var v)) return v;
        if (!optional) Problem($"{Join(at, name)}: missing");
        return null;
    }

    public void Only(JsonElement o, string at, params string[] allowed)
    {
        foreach (var p in o.EnumerateObject())
            if (!allowed.Contains(p.Name))
            {
                // The hint appears only when the spelling differs in case alone: "Cost" suggests
                // "cost", while "cots" gets no suggestion.
                var near = allowed.FirstOrDefault(a => string.Equals(a, p.Name, StringComparison.OrdinalIgnoreCase));
                Problem($"{Join(at, p.Name)}: unknown field{(near != null ? $" (did you mean \"{near}\"?)" : "")}");
            }
    }

    /// <summary>
    /// For a value already in hand, such as a list item; the overload below looks it up by name
    /// first.
    /// </summary>
    public JsonElement? Object(JsonElement value, string at)
    {
        if (value.ValueKind == JsonValueKind.Object) return value;
        Problem($"{at}: expected an object");
        return null;
    }

    public JsonElement? Object(JsonElement o, string name, string at)
    {
        var v = Get(o, name, at);
        return v == null ? null : Object(v.Value, Join(at, name));
    }

    public JsonElement? Array(JsonElement o, string name, string at)
    {
        var v = Get(o, name, at);
        if (v == null) return null;
        if (v.Value.ValueKind == JsonValueKind.Array) return v;
        Problem($"{Join(at, name)}: expected a list");
        return null;
    }

    /// <summary>
    /// Lets an empty string through; Name is the stricter reader.
    /// </summary>
    public string? String(JsonElement o, string name, string at)
    {
        var v = Get(o, name, at);
        if (v == null) return null;
        if (v.Value.ValueKind == JsonValueKind.String) return v.Value.GetString();
        Problem($"{Join(at, name)}: expected a string");
        return null;
    }

    /// <summary>
    /// Returns min when the value is missing or not a whole number, but an out-of-range number as
    /// it stands, each time with a problem recorded.
    /// </summary>
    public int Int(JsonElement o, string name, string at, int min, int max)
    {
        var v = Get(o, name, at);
        if (v == null) return min;
        if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetInt32(out var n))
        {
            Problem($"{Join(at, name)}: expected a whole number, found {Show(v.Value)}");
            return min;
        }
        if (n < min || n > max) Problem($"{Join(at, name)}: {n} is out of range ({min}..{max})");
        return n;
    }

    public float Float(JsonElement o, string name, string at, float min, float max)
    {
        var v = Get(o, name, at);
        if (v == null) return min;
        if (v.Value.ValueKind != JsonValueKind.Number)
        {
            Problem($"{Join(at, name)}: expected a number, found {Show(v.Value)}");
            return min;
        }
        var f = (float)v.Value.GetDouble();
        if (!float.IsFinite(f) || f < min || f > max) Problem($"{Join(at, name)}: {F(f)} is out of range ({F(min)}..{F(max)})");
        return f;
    }

    /// <summary>
    /// An absent optional value reads as false without a problem, so a caller that must tell absent
    /// from false needs Has.
    /// </summary>
    public bool Bool(JsonElement o, string name, string at, bool optional)
    {
        var v = Get(o, name, at, optional);
        if (v == null) return false;
        if (v.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.Value.GetBoolean();
        Problem($"{Join(at, name)}: expected true or false, found {Show(v.Value)}");
        return false;
    }

    private Vector2? Point(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 &&
            v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
        {
            var p = new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
            // A coordinate too large for a float falls through to the same problem as a wrong
            // shape.
            if (float.IsFinite(p.X) && float.IsFinite(p.Y)) return p;
        }
        Problem($"{at}: expected a point [x, y], found {Show(v)}");
        return null;
    }

    public Vector2? Point(JsonElement o, string name, string at)
    {
        var v = Get(o, name, at);
        return v == null ? null : Point(v.Value, Join(at, name));
    }

    public IReadOnlyList<Vector2>? Points(JsonElement o, string name, string at, int least)
    {
        var v = Array(o, name, at);
        if (v == null) return null;
        var list = new List<Vector2>();
        for (var i = 0; i < v.Value.GetArrayLength(); i++)
            if (Point(v.Value[i], $"{Join(at, name)}[{i}]") is { } p) list.Add(p);
        // Counts the entries given, not those kept, so a malformed point is not also reported as a
        // shortage: with least 2, [[0, 0], "x"] gives one problem and one point.
        if (v.Value.GetArrayLength() < least) Problem($"{Join(at, name)}: needs at least {least} point{(least > 1 ? "s" : "")}");
        return list;
    }

    private static string Show(JsonElement v)
    {
        // The raw text keeps its quotes, so a message can tell the string "5" from the number 5.
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
