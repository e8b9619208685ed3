using System.Text.RegularExpressions;
using CrystalKeep.Platform;

namespace CrystalKeep.Rules;

/// <summary>
/// One campaign region: its name, the colours of its ground, road, accents and sky, the props scattered on its
/// maps (by the name of their style) and the song its levels play (by name).
/// </summary>
public sealed record RegionRules(string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow, string Props, string Music)
{
    /// <summary>Reads regions.json: the regions in campaign order, region 1 first.</summary>
    public static IReadOnlyList<RegionRules> Parse(string json, string source)
    {
        var r = new ContentReader(source);
        var list = new List<RegionRules>();
        if (r.Document(json) is { } o)
        {
            r.Only(o, "", "regions");
            var regions = r.Array(o, "regions", "");
            var names = new HashSet<string>();
            for (var i = 0; regions != null && i < regions.Value.GetArrayLength(); i++)
            {
                var at = $"regions[{i}]";
                if (r.Object(regions.Value[i], at) is not { } g) continue;
                r.Only(g, at, "name", "ground", "path", "accent", "skyTop", "skyLow", "props", "music");
                Rgba Colour(string field)
                {
                    var text = r.String(g, field, at);
                    if (text != null && Regex.IsMatch(text, "^#[0-9A-Fa-f]{6}$")) return Rgba.Hex(text);
                    if (text != null) r.Problem($"{at}.{field}: '{text}' is not a colour (#RRGGBB)");
                    return Rgba.White;
                }
                var name = r.Name(g, "name", at) ?? "";
                if (name.Length > 0 && !names.Add(name)) r.Problem($"{at}.name: '{name}' is used twice");
                list.Add(new RegionRules(name, Colour("ground"), Colour("path"), Colour("accent"), Colour("skyTop"), Colour("skyLow"),
                    r.Name(g, "props", at) ?? "", r.Name(g, "music", at) ?? ""));
            }
        }
        r.ThrowIfAny();
        return list;
    }
}
