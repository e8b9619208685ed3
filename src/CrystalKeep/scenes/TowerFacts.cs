using System.Globalization;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// What the battle screen tells the player about a tower kind (the bar's tooltips, the placed tower's panel):
/// every figure is read from the kind's values and the level bought in the shop, where the towers read them.
/// </summary>
public static class TowerFacts
{
    /// <summary>The share of its price a sold tower pays back.</summary>
    public const float SellShare = 0.5f;

    public static string Name(TowerKind kind) => GameRules.Default[kind].Name;

    public static int Price(TowerRules d, bool arcade) => d.Price(arcade);

    public static int SellValue(TowerRules d, bool arcade) => (int)MathF.Floor(Price(d, arcade) * SellShare);

    /// <summary>The kind of a placed tower (or template), by its kind component.</summary>
    public static TowerKind? KindOf(GameObject tower) => tower.GetComponent<TowerKindComponent>()?.Rules?.Kind;

    /// <summary>The shop's level value of a kind, 0 to 2 (0 without a progress record).</summary>
    public static int Level(TowerRules d) =>
        GameManager.instance is { } r && TowerRules.IsLevel(r.Field(d.LevelField)) ? r.Field(d.LevelField) : 0;

    /// <summary>How far the tower acts: its range, or its area for the area kinds; 0 for the money tower.</summary>
    public static float Reach(TowerRules d) => d.Reach;

    /// <summary>The figures of a kind at its shop level, as (caption, value) lines.</summary>
    public static IReadOnlyList<(string Caption, string Value)> Stats(TowerRules d)
    {
        var lines = new List<(string, string)>();
        var level = GameManager.instance is { } r ? r.Field(d.LevelField) : -1;
        if (d.Pays)
        {
            lines.Add(("Pays", (d.IncomeAt(Level(d)) ?? d.Income) + " energy"));
            lines.Add(("Every", Num(MoneyTower.PayPeriod) + " s"));
            return lines;
        }
        var area = d.AreaStrength(level) ?? d.AreaValue;
        if (!d.Shoots)
        {
            lines.Add(("Range", Num(d.Area)));
            if (d.Slows) lines.Add(("Slows by", Num(area)));
            else
            {
                lines.Add(("Damage", (int)area + " to all near"));
                lines.Add(("Reload", Num(d.AttackPeriod) + " s"));
            }
            return lines;
        }
        lines.Add(("Range", Num(d.Range)));
        lines.Add(("Damage", (d.ShotStrength(level) ?? d.ProjectileStrength).ToString(CultureInfo.InvariantCulture)));
        if (d.AreaTag != null) lines.Add((d.AreaTag, d.Slows ? "slows by " + Num(area) : (int)area + " to all near"));
        lines.Add(("Reload", Num(d.Reload) + " s"));
        return lines;
    }

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
