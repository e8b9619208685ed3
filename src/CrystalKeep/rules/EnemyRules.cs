namespace CrystalKeep.Rules;

/// <summary>One of the enemy kinds: family 0..4 (goblin, wolf, orc, troll, wraith) and tier 0..4.</summary>
public sealed record EnemyKindData(string Id, string Name, int Family, int Tier, int healthPoints, float moveSpeed, int RewardAmount)
{
    public const int Families = 5, Tiers = 5, Count = Families * Tiers;

    public static readonly IReadOnlyList<string> FamilyNames = ["goblin", "wolf", "orc", "troll", "wraith"];

    /// <summary>The art's kind number, family x 5 + tier.</summary>
    public int Kind => Family * Tiers + Tier;

    /// <summary>Reads enemies.json: every family at every tier once, ordered by kind number.</summary>
    public static IReadOnlyList<EnemyKindData> Parse(string json, string source)
    {
        var r = new ContentReader(source);
        var root = r.Document(json);
        var list = new List<EnemyKindData>();
        if (root is { } o)
        {
            r.Only(o, "", "families", "kinds");
            var kinds = r.Array(o, "kinds", "");
            var seen = new HashSet<string>();
            var slots = new HashSet<int>();
            for (var i = 0; kinds != null && i < kinds.Value.GetArrayLength(); i++)
            {
                var at = $"kinds[{i}]";
                var k = r.Object(kinds.Value[i], at);
                if (k == null) continue;
                r.Only(k.Value, at, "id", "name", "family", "tier", "healthPoints", "moveSpeed", "RewardAmount");
                // Levels name kinds by id: an empty one is this file's fault, not the level's that cannot find it.
                var id = r.Name(k.Value, "id", at) ?? "";
                var familyName = r.String(k.Value, "family", at);
                var family = familyName == null ? -1 : FamilyNames.ToList().IndexOf(familyName);
                if (family < 0 && familyName != null)
                    r.Problem($"{at}.family: must be one of {string.Join(", ", FamilyNames)}");
                var tier = r.Int(k.Value, "tier", at, 0, Tiers - 1);
                var kind = new EnemyKindData(id, r.Has(k.Value, "name") ? r.Name(k.Value, "name", at) ?? id : id, Math.Max(0, family), tier,
                    r.Int(k.Value, "healthPoints", at, 1, 1_000_000), r.Float(k.Value, "moveSpeed", at, 0.05f, 10f),
                    r.Int(k.Value, "RewardAmount", at, 0, 100_000));
                if (id.Length > 0 && !seen.Add(id)) r.Problem($"{at}.id: '{id}' is used twice");
                if (family >= 0 && !slots.Add(kind.Kind)) r.Problem($"{at}: a second {FamilyNames[family]} of tier {tier}");
                list.Add(kind);
            }
            if (kinds != null && r.Ok && list.Count != Count)
                r.Problem($"kinds: {list.Count} kinds, expected {Count} (five families of five tiers)");
            // The tier shows on the kind's banner: a higher one must be tougher than the one below it in its family.
            if (r.Ok)
                foreach (var family in list.GroupBy(k => k.Family))
                {
                    var byTier = family.OrderBy(k => k.Tier).ToList();
                    for (var t = 1; t < byTier.Count; t++)
                        if (byTier[t].healthPoints <= byTier[t - 1].healthPoints)
                            r.Problem($"kinds[{list.IndexOf(byTier[t])}] ({byTier[t].Id}).healthPoints: {byTier[t].healthPoints}, not above "
                                + $"{byTier[t - 1].Id}'s {byTier[t - 1].healthPoints} a tier below; a higher tier must be tougher");
                }
        }
        r.ThrowIfAny();
        return list.OrderBy(k => k.Kind).ToList();
    }
}
