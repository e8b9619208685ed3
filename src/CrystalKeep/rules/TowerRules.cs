using System.Text.Json;
using CrystalKeep.Rules;

namespace CrystalKeep.Rules;

/// <summary>A tower kind, by the id the content files give it ("archer").</summary>
public readonly record struct TowerKind(string Id)
{
    // The kinds the game ships with, for code and tests that name one; everything else reads the records.
    public static readonly TowerKind Archer = new("archer"), Crossbow = new("crossbow"), Longbow = new("longbow"),
        Freeze = new("freeze"), Flame = new("flame"), Shock = new("shock"), Red = new("red"), Money = new("money");

    public override string ToString() => Id;
}

/// <summary>One buy of the upgrade shop: the operation its button calls and the crystals it requires and takes.</summary>
public sealed record ShopBuy(string Operation, int Price);

/// <summary>
/// How the upgrade shop shows a kind: its lock panel (none for a kind that is never locked), its three level
/// panels and its buys.
/// </summary>
public sealed record ShopRules(string? LockPanel, IReadOnlyList<string> LevelPanels, ShopBuy? Unlock, ShopBuy Level2, ShopBuy Level3)
{
    /// <summary>The buy that raises a kind to level 2 or 3.</summary>
    public ShopBuy LevelBuy(int level) => level == 2 ? Level2 : Level3;
}

/// <summary>The main menu's notice for a kind that campaign progress unlocks: its panel, the acknowledging operation, its line.</summary>
public sealed record NoticeRules(string Panel, string Acknowledge, string Text);

/// <summary>
/// Everything the game knows about one tower kind. Shooting kinds use range, reload, projectile speed and the
/// projectile; area kinds the area's tag and radius, the attack period (pulsing areas) and the area's own value;
/// the money kind its income. The single values are what a template keeps when the shop level selects nothing;
/// the lists hold the values of shop levels 1, 2 and 3.
/// </summary>
public sealed record TowerRules
{
    public const int Levels = 3;

    public required TowerKind Kind { get; init; }
    /// <summary>Position in the content file: the battle bar's order.</summary>
    public int Order { get; init; }
    /// <summary>The one name a player sees, in battle, in the shop and in notices.</summary>
    public required string Name { get; init; }
    public string Blurb { get; init; } = "";
    /// <summary>The kind component's class name.</summary>
    public required string Component { get; init; }
    /// <summary>The tower button's object in the battle bar.</summary>
    public required string Button { get; init; }
    /// <summary>The progress field of the kind's level value, and of its lock value (none: always available).</summary>
    public required string LevelField { get; init; }
    public string? LockField { get; init; }
    /// <summary>The campaign value of <c>LevelCompleted</c> that unlocks the kind (the player has won the level before it); 0 for none.</summary>
    public int UnlockLevel { get; init; }

    public int CampaignPrice { get; init; }
    public int ArcadePrice { get; init; }

    public float Range { get; init; }
    public float Reload { get; init; }
    public float ProjectileSpeed { get; init; }
    public ProType? Projectile { get; init; }
    public int ProjectileStrength { get; init; }
    public IReadOnlyList<int> ShotStrengths { get; init; } = [];

    /// <summary>"Freeze", "Flame" or "Shock": the tag of the kind's areas, which decides what they do to enemies.</summary>
    public string? AreaTag { get; init; }
    public float Area { get; init; }
    public float AttackPeriod { get; init; }
    public float AreaValue { get; init; }
    public IReadOnlyList<float> AreaValues { get; init; } = [];

    public int Income { get; init; }
    public IReadOnlyList<int> Incomes { get; init; } = [];

    public required ShopRules Shop { get; init; }
    public NoticeRules? Notice { get; init; }

    public bool Shoots => Projectile != null;
    /// <summary>An area that slows rather than hurts.</summary>
    public bool Slows => AreaTag == FreezeTag;
    /// <summary>Areas put out once per attack while an enemy is in reach.</summary>
    public bool Pulses => AreaTag is FlameTag or ShockTag;
    public bool Pays => Incomes.Count > 0;
    public bool Lockable => LockField != null;

    public const string FreezeTag = "Freeze", FlameTag = "Flame", ShockTag = "Shock";

    public int Price(bool arcade) => arcade ? ArcadePrice : CampaignPrice;

    /// <summary>How far the tower acts, for the ring shown while placing it (none for the money kind).</summary>
    public float Reach => MathF.Max(Range, Area);

    /// <summary>A level value selects level 1, 2 or 3; any other selects nothing and the template's value stays.</summary>
    public static bool IsLevel(int level) => level is >= 0 and < Levels;

    public int? ShotStrength(int level) => IsLevel(level) && ShotStrengths.Count == Levels ? ShotStrengths[level] : null;
    public float? AreaStrength(int level) => IsLevel(level) && AreaValues.Count == Levels ? AreaValues[level] : null;
    public int? IncomeAt(int level) => IsLevel(level) && Incomes.Count == Levels ? Incomes[level] : null;

    private static readonly string[] Tags = [FreezeTag, FlameTag, ShockTag];

    /// <summary>Reads towers.json: one entry per kind, in battle-bar order.</summary>
    public static IReadOnlyList<TowerRules> Parse(string json, string source)
    {
        var r = new ContentReader(source);
        var root = r.Document(json);
        var towers = new List<TowerRules>();
        if (root is { } o)
        {
            r.Only(o, "", "towers");
            var list = r.Array(o, "towers", "");
            var ids = new HashSet<string>();
            var names = new Dictionary<string, string>();
            for (var i = 0; list != null && i < list.Value.GetArrayLength(); i++)
            {
                var at = $"towers[{i}]";
                if (r.Object(list.Value[i], at) is not { } t) continue;
                var id = r.Name(t, "kind", at) ?? "";
                if (id.Length > 0) at = $"towers[{i}] ({id})";
                var shoots = r.Has(t, "projectile");
                var tag = r.Name(t, "areaTag", at, optional: true);
                if (tag != null && !Tags.Contains(tag)) r.Problem($"{at}.areaTag: '{tag}' is not an area tag ({string.Join(", ", Tags)})");
                var pulses = tag is FlameTag or ShockTag;
                var pays = r.Has(t, "incomes");
                if (!shoots && tag == null && !pays) r.Problem($"{at}: a tower needs a \"projectile\", an \"areaTag\" or \"incomes\"");

                var allowed = new List<string> { "kind", "name", "blurb", "component", "button", "levelField", "lockField", "unlockLevel", "campaignPrice", "arcadePrice", "shop", "notice" };
                if (shoots) allowed.AddRange(["range", "reload", "projectileSpeed", "projectile", "projectileStrength", "shotStrengths"]);
                if (tag != null) allowed.AddRange(["areaTag", "area", "areaValue", "areaValues"]);
                if (pulses) allowed.Add("attackPeriod");
                if (pays) allowed.AddRange(["income", "incomes"]);
                r.Only(t, at, allowed.ToArray());

                ProType? projectile = null;
                if (shoots && r.String(t, "projectile", at) is { } p)
                {
                    if (Enum.TryParse<ProType>(p, false, out var pt) && Enum.IsDefined(pt)) projectile = pt;
                    else r.Problem($"{at}.projectile: '{p}' is not a projectile kind ({string.Join(", ", Enum.GetNames<ProType>())})");
                }
                var lockField = r.Name(t, "lockField", at, optional: true);
                var unlockLevel = r.Has(t, "unlockLevel") ? r.Int(t, "unlockLevel", at, 1, 10_000) : 0;
                if ((lockField == null) != (unlockLevel == 0))
                    r.Problem($"{at}: \"lockField\" and \"unlockLevel\" go together (a kind without them is never locked)");

                var rules = new TowerRules
                {
                    Kind = new TowerKind(id),
                    Order = i,
                    Name = r.Name(t, "name", at) ?? id,
                    Blurb = r.Has(t, "blurb") ? r.String(t, "blurb", at) ?? "" : "",
                    Component = r.Name(t, "component", at) ?? "",
                    Button = r.Name(t, "button", at) ?? "",
                    LevelField = r.Name(t, "levelField", at) ?? "",
                    LockField = lockField,
                    UnlockLevel = unlockLevel,
                    CampaignPrice = r.Int(t, "campaignPrice", at, 1, 100_000),
                    ArcadePrice = r.Int(t, "arcadePrice", at, 1, 100_000),
                    Range = shoots ? r.Float(t, "range", at, 0.5f, 12f) : 0,
                    Reload = shoots ? r.Float(t, "reload", at, 0.05f, 60f) : 0,
                    ProjectileSpeed = shoots ? r.Float(t, "projectileSpeed", at, 1f, 100f) : 0,
                    Projectile = projectile,
                    ProjectileStrength = shoots ? r.Int(t, "projectileStrength", at, 0, 1_000_000) : 0,
                    ShotStrengths = shoots ? r.Ints(t, "shotStrengths", at, Levels, 0, 1_000_000) : [],
                    AreaTag = tag,
                    Area = tag != null ? r.Float(t, "area", at, 0.3f, 6f) : 0,
                    AttackPeriod = pulses ? r.Float(t, "attackPeriod", at, 0.1f, 10f) : 0,
                    AreaValue = tag != null ? r.Float(t, "areaValue", at, 0f, 100_000f) : 0,
                    AreaValues = tag != null ? r.Floats(t, "areaValues", at, Levels, 0f, 100_000f) : [],
                    Income = pays ? r.Int(t, "income", at, 0, 100_000) : 0,
                    Incomes = pays ? r.Ints(t, "incomes", at, Levels, 0, 100_000) : [],
                    Shop = ParseShop(r, t, at, lockField != null),
                    Notice = ParseNotice(r, t, at, lockField != null),
                };
                // A shot lives one second: it has to reach the edge of the range in that time.
                if (shoots && rules.ProjectileSpeed > 0 && rules.Range / rules.ProjectileSpeed > 0.9f)
                    r.Problem($"{at}: a shot at {rules.ProjectileSpeed} units per second needs {rules.Range / rules.ProjectileSpeed:0.00} s to reach the range of {rules.Range}; shots are cleared after 1 s");
                if (id.Length > 0 && !ids.Add(id)) r.Problem($"{at}.kind: the {id} tower is listed twice");
                // Two kinds on one name, button, progress field, panel or operation would act as one. A progress
                // field and a panel may share a name ("FreezeLock" is both): they live in different places.
                void Unique(string? value, string field, string space)
                {
                    if (value is not { Length: > 0 }) return;
                    if (names.TryGetValue(space + "/" + value, out var other)) r.Problem($"{at}.{field}: '{value}' is already used by {other}");
                    else names[space + "/" + value] = $"{at}.{field}";
                }
                Unique(rules.Name, "name", "name");
                Unique(rules.Button, "button", "button");
                Unique(rules.LevelField, "levelField", "field");
                Unique(rules.LockField, "lockField", "field");
                Unique(rules.Shop.LockPanel, "shop.lockPanel", "panel");
                foreach (var panel in rules.Shop.LevelPanels) Unique(panel, "shop.levelPanels", "panel");
                Unique(rules.Shop.Unlock?.Operation, "shop.unlock.operation", "operation");
                Unique(rules.Shop.Level2.Operation, "shop.level2.operation", "operation");
                Unique(rules.Shop.Level3.Operation, "shop.level3.operation", "operation");
                Unique(rules.Notice?.Panel, "notice.panel", "notice");
                Unique(rules.Notice?.Acknowledge, "notice.acknowledge", "operation");
                towers.Add(rules);
            }
            if (list != null && r.Ok && towers.Count == 0) r.Problem("towers: no tower kinds");
        }
        r.ThrowIfAny();
        return towers;
    }

    private static ShopRules ParseShop(ContentReader r, JsonElement t, string at, bool lockable)
    {
        var empty = new ShopRules(null, [], null, new("", 0), new("", 0));
        if (r.Object(t, "shop", at) is not { } s) return empty;
        at += ".shop";
        r.Only(s, at, lockable ? ["lockPanel", "levelPanels", "unlock", "level2", "level3"] : ["levelPanels", "level2", "level3"]);
        ShopBuy Buy(string name)
        {
            if (r.Object(s, name, at) is not { } b) return new("", 0);
            var where = $"{at}.{name}";
            r.Only(b, where, "operation", "price");
            return new(r.Name(b, "operation", where) ?? "", r.Int(b, "price", where, 0, 1_000_000));
        }
        return new ShopRules(
            lockable ? r.Name(s, "lockPanel", at) : null,
            r.Strings(s, "levelPanels", at, Levels),
            lockable ? Buy("unlock") : null,
            Buy("level2"), Buy("level3"));
    }

    private static NoticeRules? ParseNotice(ContentReader r, JsonElement t, string at, bool lockable)
    {
        if (!lockable) return null;
        if (r.Object(t, "notice", at) is not { } n) return null;
        at += ".notice";
        r.Only(n, at, "panel", "acknowledge", "text");
        return new NoticeRules(r.Name(n, "panel", at) ?? "", r.Name(n, "acknowledge", at) ?? "", r.Name(n, "text", at) ?? "");
    }
}
