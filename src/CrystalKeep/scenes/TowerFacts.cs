using System.Globalization;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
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

    public static string Name(TowerKind kind) => Hud.TowerNames[kind];

    public static int Price(TowerData d, bool arcade) => arcade ? d.ArcadePrice : d.CampaignPrice;

    public static int SellValue(TowerData d, bool arcade) => (int)MathF.Floor(Price(d, arcade) * SellShare);

    /// <summary>The kind of a placed tower (or template), by its kind component.</summary>
    public static TowerKind? KindOf(GameObject tower) =>
        tower.GetComponent<ArcherTower>() != null ? TowerKind.Archer
        : tower.GetComponent<crossbowTower>() != null ? TowerKind.Crossbow
        : tower.GetComponent<LongBowTower>() != null ? TowerKind.Longbow
        : tower.GetComponent<FreezeTower>() != null ? TowerKind.Freeze
        : tower.GetComponent<FlameTower>() != null ? TowerKind.Flame
        : tower.GetComponent<ShockTower>() != null ? TowerKind.Shock
        : tower.GetComponent<RedTower>() != null ? TowerKind.Red
        : tower.GetComponent<MoneyTower>() != null ? TowerKind.Money
        : null;

    /// <summary>The shop's level value of a kind, 0 to 2 (0 without a progress record).</summary>
    public static int Level(TowerKind kind)
    {
        var r = GameManager.instance;
        if (r == null) return 0;
        var v = kind switch
        {
            TowerKind.Archer => r.ArcherTown,
            TowerKind.Crossbow => r.CrossbowTower,
            TowerKind.Longbow => r.LongbowTower,
            TowerKind.Freeze => r.FreezeTower,
            TowerKind.Flame => r.FlameTower,
            TowerKind.Shock => r.ShockTower,
            TowerKind.Red => r.RedTower,
            _ => r.moneyTower,
        };
        return Math.Clamp(v, 0, 2);
    }

    /// <summary>How far the tower acts: its range, or its area for the area kinds; 0 for the money tower.</summary>
    public static float Reach(TowerData d) => MathF.Max(d.Range, d.Area);

    /// <summary>The figures of a kind at its shop level, as (caption, value) lines.</summary>
    public static IReadOnlyList<(string Caption, string Value)> Stats(TowerKind kind, TowerData d)
    {
        var lines = new List<(string, string)>();
        switch (kind)
        {
            case TowerKind.Freeze:
                lines.Add(("Range", Num(d.Area)));
                lines.Add(("Slows by", Num(FreezeEffect.ForLevel() ?? d.AreaValue)));
                break;
            case TowerKind.Flame:
                lines.Add(("Range", Num(d.Area)));
                lines.Add(("Damage", (FlameDamage.ForLevel() ?? (int)d.AreaValue) + " to all near"));
                lines.Add(("Reload", Num(d.AttackPeriod) + " s"));
                break;
            case TowerKind.Money:
                lines.Add(("Pays", MoneyTower.IncomeAt(Level(kind)) + " energy"));
                lines.Add(("Every", Num(MoneyTower.PayPeriod) + " s"));
                break;
            default:
                lines.Add(("Range", Num(d.Range)));
                var shot = d.Projectile is { } p ? projectile.StrengthFor(p) ?? d.ProjectileStrength : d.ProjectileStrength;
                lines.Add(("Damage", shot.ToString(CultureInfo.InvariantCulture)));
                if (kind == TowerKind.Shock) lines.Add(("Shock", (ShockDamage.ForLevel() ?? (int)d.AreaValue) + " to all near"));
                lines.Add(("Reload", Num(d.Reload) + " s"));
                break;
        }
        return lines;
    }

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
