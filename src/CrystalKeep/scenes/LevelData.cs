/*
 * Turns the JSON files under content/ into records for enemies, towers and level scenes, and
 * refuses content that breaks the battle's rules. Load parses enemies first, because level files
 * name them by id, then towers, then the levels. Each parse method makes one Reader, which answers
 * a bad field with a placeholder and notes the problem, so a result may leave the method only
 * after ThrowIfAny. ParseLevel shares its Reader with ParseMap and ParseBattle, and all three test
 * Ok before checks that need sound values. GameContent.Default runs the whole chain on first use,
 * over the embedded files.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using CrystalKeep.Battle;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>One of the 25 enemy kinds: family 0..4 (goblin, wolf, orc, troll, wraith) and tier 0..4.</summary>
public sealed record EnemyKindData(string Id, string Name, int Family, int Tier, int healthPoints, float moveSpeed, int RewardAmount)
{
    /// <summary>The art's kind number, family x 5 + tier.</summary>
    public int Kind => Family * GameArt.EnemyTiers + Tier;
}

/// <summary>
/// A tower kind's values. Shooting kinds use range, reload, projectile speed and the projectile; area kinds the
/// area radius, the attack period (flame, shock) and the area's own value, kept when the shop level selects nothing.
/// </summary>
public sealed record TowerData(
    TowerKind Kind, int CampaignPrice, int ArcadePrice,
    float Range, float Reload, float ProjectileSpeed, ProType? Projectile, int ProjectileStrength,
    float Area, float AttackPeriod, float AreaValue, int Income)
{
    /// <summary>
    /// ParseTowers leaves Projectile null for kinds that do not shoot, and a shooting kind without
    /// a valid projectile fails the load, so null is a reliable sign here.
    /// </summary>
    public bool Shoots => Projectile != null;
}

/// <summary>
/// The numbers are offsets in LevelIndex.Arcade and the names are what a stage's "difficulties" may
/// use, so changing either moves scene indices or breaks content files.
/// </summary>
public enum ArcadeDifficulty { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>A level's map in world units: the view spans x -10..10 and y -5..5.</summary>
public sealed record MapData(Vector2 Spawn, Vector2 Exit, IReadOnlyList<Vector2> Path1, IReadOnlyList<Vector2>? Path2, IReadOnlyList<Vector2> BuildSites)
{
    public bool TwoPaths => Path2 != null;

    /// <summary>The legs an enemy walks on a path: spawn to the first waypoint, waypoint to waypoint, the last to the exit.</summary>
    public IEnumerable<(Vector2 From, Vector2 To)> Legs(IReadOnlyList<Vector2> path)
    {
        // N waypoints give N + 1 legs: leg k ends at waypoint k, and leg N ends at the exit.
        // CheckWalk depends on this numbering. An empty path would give the single leg from spawn
        // to exit.
        var at = Spawn;
        foreach (var p in path)
        {
            yield return (at, p);
            at = p;
        }
        yield return (at, Exit);
    }

    /// <summary>
    /// Both paths share the spawn and the exit. There is at least one leg even for an empty path,
    /// so the Min in DistanceToRoad has something to work on.
    /// </summary>
    public IEnumerable<(Vector2 From, Vector2 To)> AllLegs =>
        Path2 == null ? Legs(Path1) : Legs(Path1).Concat(Legs(Path2));

    /// <summary>Distance from a point to the nearest road centre line.</summary>
    public float DistanceToRoad(Vector2 p) => AllLegs.Min(l => Geometry.SegmentDistance(p, l.From, l.To));
}

/// <summary>The battle values a level scene sets on its battle controller.</summary>
public sealed record BattleData
{
    /// <summary>
    /// In an arcade stage this and enemiesPerSpawn are copied from the difficulty's entry; in the
    /// campaign they come from the "battle" object.
    /// </summary>
    public int totalWaves { get; init; }
    /// <summary>
    /// Stays 0 in arcade levels, as do AddOnToEachWave, TotalAllowedEnemies, waitingTime and
    /// StartingEnergy, because the difficulty sets them. A reader of this record must not take
    /// those zeros for real settings.
    /// </summary>
    public int TotalEnemies { get; init; }
    public int AddOnToEachWave { get; init; }
    /// <summary>
    /// In the campaign this is at least TotalEnemies; ParseBattle refuses a file where the cap lies
    /// below the first wave.
    /// </summary>
    public int TotalAllowedEnemies { get; init; }
    public float waitingTime { get; init; }
    public int enemiesPerSpawn { get; init; }
    public int HowManyLifPoints { get; init; } = 10;
    public int StartingEnergy { get; init; }
    public int ChangeNumberOfEnemies { get; init; } = 1;
    public float NavigationUpdate { get; init; }
    /// <summary>
    /// Selects the sequential spawner, which needs 25 kinds in Enemies. Only campaign levels may
    /// set it.
    /// </summary>
    public bool IsLastLevel { get; init; }
    /// <summary>
    /// Read from the file only when IsLastLevel is true, otherwise 0.
    /// </summary>
    public int TotalEnemiesPerWave { get; init; }
    /// <summary>
    /// Keeps the order of the file, and that order matters: the normal spawner draws from the first
    /// so many kinds, and the sequential one goes through them in turn.
    /// </summary>
    public IReadOnlyList<EnemyKindData> Enemies { get; init; } = Array.Empty<EnemyKindData>();
}

/// <summary>
/// One level scene: a campaign level (scene 1..96) or an arcade stage at one difficulty (97..123, 124 for stage 10).
/// </summary>
public sealed record LevelData(int SceneIndex, string Name, int Region, MapData Map, BattleData Battle, string Source)
{
    /// <summary>
    /// 0 marks a campaign level, which is what Arcade tests; Difficulty is null in the same case.
    /// ParseLevel sets both together.
    /// </summary>
    public int Stage { get; init; }
    public ArcadeDifficulty? Difficulty { get; init; }
    public bool Arcade => Stage > 0;

    /// <summary>The battle's level code: the level number in the campaign, -3 x N for arcade stage N.</summary>
    public int CurrentLevel => Arcade ? -3 * Stage : SceneIndex;

    public bool IsLastArcade => Stage == LevelIndex.LastArcadeStage;

    /// <summary>
    /// Campaign levels show the bare name; an arcade level called "Ford" on hard would read "Ford ·
    /// Hard".
    /// </summary>
    public string Title => Difficulty is { } d ? $"{Name} · {d}" : Name;
}

/// <summary>Scene indices of the level scenes.</summary>
public static class LevelIndex
{
    /// <summary>
    /// The ranges must join without a gap: 1..96 campaign, then nine stages of three difficulties
    /// from 97 to 123, then 124. Stage 9 on hard is 97 + 3 x 8 + 2 = 123. Load insists on a level
    /// for each index up to LastArcadeScene, so a change here needs matching files.
    /// </summary>
    public const int CampaignLevels = 96;
    public const int FirstArcade = 97;
    public const int LastArcadeStage = 10;
    public const int LastArcadeScene = 124;

    /// <summary>Arcade stage 1..9 at a difficulty: 97 + 3 x (stage - 1) + difficulty; stage 10 is 124.</summary>
    public static int Arcade(int stage, ArcadeDifficulty difficulty) =>
        stage == LastArcadeStage ? LastArcadeScene : FirstArcade + 3 * (stage - 1) + (int)difficulty;

    public static bool IsLevel(int scene) => scene is >= 1 and <= LastArcadeScene;
}

/// <summary>A content file that cannot be used; the message names the file and every problem found in it.</summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// A single problem follows the source on the same line. With several, the count goes first and
    /// each problem gets its own indented line, for example "content/towers.json: 2 problems" and
    /// two lines below it.
    /// </summary>
    public ContentException(string source, IReadOnlyList<string> problems)
        : base($"{source}: " + (problems.Count == 1 ? problems[0] : string.Join(Environment.NewLine + "  ", problems.Prepend($"{problems.Count} problems"))))
    {
        Source = source;
        Problems = problems;
    }

    /// <summary>
    /// Hides Exception.Source, so the content path is seen only through a ContentException
    /// reference; code holding it as a plain Exception reads the base property instead.
    /// </summary>
    public new string Source { get; }
    public IReadOnlyList<string> Problems { get; }
}

internal static class Geometry
{
    /// <summary>
    /// Projects p onto the line through a and b, limits the result to the segment, and measures
    /// from there. With a = (0, 0) and b = (4, 0), p = (1, 3) gives t = 0.25 and distance 3, while
    /// p = (6, 0) gives t = 1.5, cut to 1, and distance 2.
    /// </summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        // A segment of no length, as when two waypoints coincide, takes t = 0 and so measures to
        // a; dividing by its zero length would give NaN.
        var t = l2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }
}

/// <summary>
/// The game's data: the enemy kinds, the tower kinds and every level scene, read from the JSON files under
/// content/ (embedded in the library). Each file is checked whole; a broken one fails with all its problems.
/// </summary>
public sealed class GameContent
{
    /// <summary>The world a map may use, and the part of it that the head-up bars leave for build sites.</summary>
    public const float WorldHalfWidth = 10f, WorldHalfHeight = 5f;
    /// <summary>
    /// The limits themselves are allowed. ParseMap's error text spells these numbers out, so change
    /// it together with them.
    /// </summary>
    public const float SiteTop = 3.3f, SiteBottom = -3.3f, SiteSide = 9.6f;

    /// <summary>How close an enemy comes to a waypoint's centre before its area turns it: both radii.</summary>
    public const float WaypointRadius = 0.1f, ExitRadius = 0.4f, EnemyRadius = 0.3f;

    /// <summary>Room kept between a leg and a waypoint it must not touch, beyond the two radii.</summary>
    public const float TurnMargin = 0.2f;

    /// <summary>A site's centre keeps this far from a road's centre line (half the 0.9 band and the plinth), and from other sites.</summary>
    public const float SiteClearance = 0.9f, SiteSpacing = 1.0f;

    /// <summary>
    /// The lambda runs when Value is first read, after the static tables further down (Families,
    /// TowerNames and the field lists) have been set; loading directly in this initialiser would
    /// find them null. Lazy also remembers a failure, so broken content throws again at each later
    /// read.
    /// </summary>
    private static readonly Lazy<GameContent> embedded = new(() => Load(EmbeddedFiles()));

    private readonly Dictionary<int, LevelData> levels;

    /// <summary>
    /// Private, and called by Load alone, so an instance exists only when its content has passed
    /// the checks.
    /// </summary>
    private GameContent(IReadOnlyList<EnemyKindData> enemies, IReadOnlyDictionary<TowerKind, TowerData> towers, Dictionary<int, LevelData> levels)
    {
        Enemies = enemies;
        Towers = towers;
        this.levels = levels;
    }

    /// <summary>The content built into the game.</summary>
    public static GameContent Default => embedded.Value;

    /// <summary>
    /// Sorted by Kind. With each family and tier present once, a kind's position equals its number:
    /// wolf of tier 2 is at 1 x 5 + 2 = 7.
    /// </summary>
    public IReadOnlyList<EnemyKindData> Enemies { get; }
    /// <summary>
    /// Has an entry for every TowerKind value, so indexing by a defined kind does not fail.
    /// </summary>
    public IReadOnlyDictionary<TowerKind, TowerData> Towers { get; }
    public IReadOnlyDictionary<int, LevelData> Levels => levels;

    /// <summary>
    /// Throws for a scene that is not a level; LevelIndex.IsLevel tells beforehand.
    /// </summary>
    public LevelData Level(int sceneIndex) =>
        levels.TryGetValue(sceneIndex, out var l) ? l : throw new KeyNotFoundException($"no level for scene {sceneIndex}");

    /// <summary>The content files embedded in the library, by their path under content/ ("levels/campaign-01.json").</summary>
    public static IReadOnlyDictionary<string, string> EmbeddedFiles()
    {
        var asm = typeof(GameContent).Assembly;
        var files = new Dictionary<string, string>();
        foreach (var name in asm.GetManifestResourceNames())
        {
            // Resource names can carry the path separator of the machine that built the library,
            // so they are brought to one form for the keys. The stream below must still be opened
            // by the unchanged name.
            var path = name.Replace('\\', '/');
            if (!path.StartsWith("content/", StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            files[path["content/".Length..]] = reader.ReadToEnd();
        }
        return files;
    }

    /// <summary>
    /// Reads "enemies.json", "towers.json" and every "levels/*.json" of <paramref name="files"/> (path to text) and
    /// checks that every level scene 1..124 is there once.
    /// </summary>
    public static GameContent Load(IReadOnlyDictionary<string, string> files)
    {
        // A missing main file throws at once instead of being collected, since nothing after it
        // could be parsed.
        string Text(string path) => files.TryGetValue(path, out var t) ? t : throw new ContentException("content/" + path, ["the file is missing"]);
        var enemies = ParseEnemies(Text("enemies.json"), "content/enemies.json");
        var towers = ParseTowers(Text("towers.json"), "content/towers.json");
        var levels = new Dictionary<int, LevelData>();
        var owner = new Dictionary<int, string>();
        // Ordinal order makes the outcome repeatable: which file is read first, and so which one
        // is called the duplicate, does not depend on the dictionary's own order or the culture.
        foreach (var (path, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (!path.StartsWith("levels/", StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal)) continue;
            var source = "content/" + path;
            // ParseLevel throws on a broken file, so problems are gathered within a file but not
            // across level files.
            foreach (var level in ParseLevel(text, source, enemies))
            {
                // Two files may claim the same scene, for example two with "arcade": 3, which both
                // yield scenes 103 to 105. Without this test the later one would silently replace
                // the earlier.
                if (owner.TryGetValue(level.SceneIndex, out var other))
                    throw new ContentException(source, [$"scene {level.SceneIndex} is already defined by {other}"]);
                owner[level.SceneIndex] = source;
                levels[level.SceneIndex] = level;
            }
        }
        // ParseLevel cannot yield a scene outside 1..124, so once nothing is missing the
        // dictionary holds exactly those keys.
        var missing = Enumerable.Range(1, LevelIndex.LastArcadeScene).Where(i => !levels.ContainsKey(i)).ToList();
        if (missing.Count > 0)
            throw new ContentException("content/levels", [$"no level file defines scene{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing)}"]);
        return new GameContent(enemies, towers, levels);
    }

    // ---- enemies and towers --------------------------------------------------------------------------

    private static readonly string[] Families = ["goblin", "wolf", "orc", "troll", "wraith"];

    /// <summary>
    /// Reads all entries before throwing, so one run shows every faulty kind. The checks that
    /// compare entries use two sets: ids, because levels refer to them, and family and tier slots,
    /// because the art is numbered by them.
    /// </summary>
    public static IReadOnlyList<EnemyKindData> ParseEnemies(string json, string source)
    {
        var r = new Reader(source);
        var root = r.Document(json);
        var list = new List<EnemyKindData>();
        if (root is { } o)
        {
            var kinds = r.Array(o, "kinds", "");
            var seen = new HashSet<string>();
            var slots = new HashSet<int>();
            for (var i = 0; kinds != null && i < kinds.Value.GetArrayLength(); i++)
            {
                var at = $"kinds[{i}]";
                var k = r.Object(kinds.Value[i], at);
                // An entry that is not an object has already been noted by the Reader and is
                // skipped; the count check below stays silent then, because Ok is false.
                if (k == null) continue;
                r.Only(k.Value, at, "id", "name", "family", "tier", "healthPoints", "moveSpeed", "RewardAmount");
                var id = r.String(k.Value, "id", at) ?? "";
                var family = Array.IndexOf(Families, r.String(k.Value, "family", at) ?? "");
                // An absent family has been reported by String, so this speaks only when the field
                // is there but matches none of the names. The match is case-sensitive.
                if (family < 0 && k.Value.TryGetProperty("family", out _))
                    r.Problem($"{at}.family: must be one of {string.Join(", ", Families)}");
                var tier = r.Int(k.Value, "tier", at, 0, GameArt.EnemyTiers - 1);
                // The Math.Max only keeps the record well formed when the family was bad; that
                // case has a problem on record, so the false goblin never gets past ThrowIfAny.
                var kind = new EnemyKindData(id, r.String(k.Value, "name", at) ?? id, Math.Max(0, family), tier,
                    r.Int(k.Value, "healthPoints", at, 1, 1_000_000), r.Float(k.Value, "moveSpeed", at, 0.05f, 10f),
                    r.Int(k.Value, "RewardAmount", at, 0, 100_000));
                // Empty ids are left out, otherwise two entries lacking an id would also be called
                // duplicates of each other.
                if (id.Length > 0 && !seen.Add(id)) r.Problem($"{at}.id: '{id}' is used twice");
                if (family >= 0 && !slots.Add(kind.Kind)) r.Problem($"{at}: a second {Families[family]} of tier {tier}");
                list.Add(kind);
            }
            // Counted only when all else is sound, since a total drawn from faulty entries would
            // mislead.
            if (kinds != null && r.Ok && list.Count != GameArt.EnemyKinds)
                r.Problem($"kinds: {list.Count} kinds, expected {GameArt.EnemyKinds} (five families of five tiers)");
        }
        r.ThrowIfAny();
        return list.OrderBy(k => k.Kind).ToList();
    }

    /// <summary>
    /// Built from the enum, so a new TowerKind becomes an accepted name in lower case, and at the
    /// same time one the file must contain. The lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, TowerKind> TowerNames = Enum.GetValues<TowerKind>().ToDictionary(k => k.ToString().ToLowerInvariant());

    public static IReadOnlyDictionary<TowerKind, TowerData> ParseTowers(string json, string source)
    {
        var r = new Reader(source);
        var root = r.Document(json);
        var towers = new Dictionary<TowerKind, TowerData>();
        if (root is { } o)
        {
            var list = r.Array(o, "towers", "");
            for (var i = 0; list != null && i < list.Value.GetArrayLength(); i++)
            {
                var at = $"towers[{i}]";
                var t = r.Object(list.Value[i], at);
                if (t == null) continue;
                var name = r.String(t.Value, "kind", at) ?? "";
                if (!TowerNames.TryGetValue(name, out var kind))
                {
                    if (name.Length > 0) r.Problem($"{at}.kind: '{name}' is not a tower kind ({string.Join(", ", TowerNames.Keys)})");
                    // The permitted fields depend on the kind, so nothing more can be checked for
                    // an entry whose kind is unknown.
                    continue;
                }
                at = $"towers[{i}] ({name})";
                // These three flags decide which fields an entry must have; the others become 0.
                // Shock is in all three groups and needs the shooting fields, the area fields and
                // attackPeriod; Freeze needs only area and areaValue on top of the prices. A new
                // kind must be placed in its groups here, or its fields are rejected as unknown.
                var shoots = kind is TowerKind.Archer or TowerKind.Crossbow or TowerKind.Longbow or TowerKind.Shock or TowerKind.Red;
                var area = kind is TowerKind.Freeze or TowerKind.Flame or TowerKind.Shock;
                var pulses = kind is TowerKind.Flame or TowerKind.Shock;
                // Only the fields this kind uses are allowed, so a "range" on a Freeze tower is
                // reported instead of being ignored.
                var allowed = new List<string> { "kind", "campaignPrice", "arcadePrice" };
                if (shoots) allowed.AddRange(["range", "reload", "projectileSpeed", "projectile", "projectileStrength"]);
                if (area) allowed.AddRange(["area", "areaValue"]);
                if (pulses) allowed.Add("attackPeriod");
                if (kind == TowerKind.Money) allowed.Add("income");
                r.Only(t.Value, at, allowed.ToArray());
                ProType? projectile = null;
                if (shoots)
                {
                    var p = r.String(t.Value, "projectile", at);
                    if (p != null)
                    {
                        // TryParse also accepts a number written as text, so IsDefined turns away
                        // numbers that match no member. Names must have the exact case.
                        if (Enum.TryParse<ProType>(p, false, out var pt) && Enum.IsDefined(pt)) projectile = pt;
                        else r.Problem($"{at}.projectile: '{p}' is not a projectile kind ({string.Join(", ", Enum.GetNames<ProType>())})");
                    }
                }
                var data = new TowerData(kind,
                    r.Int(t.Value, "campaignPrice", at, 1, 100_000), r.Int(t.Value, "arcadePrice", at, 1, 100_000),
                    shoots ? r.Float(t.Value, "range", at, 0.5f, 12f) : 0,
                    shoots ? r.Float(t.Value, "reload", at, 0.05f, 60f) : 0,
                    shoots ? r.Float(t.Value, "projectileSpeed", at, 1f, 100f) : 0,
                    projectile,
                    shoots ? r.Int(t.Value, "projectileStrength", at, 0, 1_000_000) : 0,
                    area ? r.Float(t.Value, "area", at, 0.3f, 6f) : 0,
                    pulses ? r.Float(t.Value, "attackPeriod", at, 0.1f, 10f) : 0,
                    area ? r.Float(t.Value, "areaValue", at, 0f, 100_000f) : 0,
                    kind == TowerKind.Money ? r.Int(t.Value, "income", at, 0, 100_000) : 0);
                // A shot lives one second: it has to reach the edge of the range in that time.
                if (shoots && data.ProjectileSpeed > 0 && data.Range / data.ProjectileSpeed > 0.9f)
                    r.Problem($"{at}: a shot at {data.ProjectileSpeed} units per second needs {data.Range / data.ProjectileSpeed:0.00} s to reach the range of {data.Range}; shots are cleared after 1 s");
                // The first entry stays and the second is reported, so the check for missing kinds
                // still sees this one as present.
                if (!towers.TryAdd(kind, data)) r.Problem($"{at}: the {name} tower is listed twice");
            }
            // Skipped when the list itself was missing or malformed, which would otherwise add a
            // complaint for each kind.
            foreach (var k in Enum.GetValues<TowerKind>())
                if (list != null && !towers.ContainsKey(k)) r.Problem($"towers: no entry for the {k.ToString().ToLowerInvariant()} tower");
        }
        r.ThrowIfAny();
        return towers;
    }

    // ---- levels --------------------------------------------------------------------------------------

    private static readonly string[] CampaignBattleFields =
    [
        "totalWaves", "TotalEnemies", "AddOnToEachWave", "TotalAllowedEnemies", "waitingTime", "enemiesPerSpawn",
        "HowManyLifPoints", "startingEnergy", "ChangeNumberOfEnemies", "NavigationUpdate", "IsLastLevel", "TotalEnemiesPerWave", "enemies",
    ];

    // The difficulty sets these in an arcade stage, so a value in the file would be silently ignored.
    private static readonly string[] ArcadePresetFields =
        ["TotalEnemiesPerWave", "AddOnToEachWave", "waitingTime", "TotalEnemies", "startingEnergy", "HowManyLifPoints", "TotalAllowedEnemies"];

    /// <summary>
    /// Reads one level file: a campaign level ("scene") gives one level, an arcade stage ("arcade") one per
    /// difficulty it lists. Every problem of the file is reported at once.
    /// </summary>
    public static IReadOnlyList<LevelData> ParseLevel(string json, string source, IReadOnlyList<EnemyKindData> kinds)
    {
        var r = new Reader(source);
        var result = new List<LevelData>();
        var root = r.Document(json);
        if (root is { } o)
        {
            // The two flags being equal covers both mistakes: neither field given, or both.
            // Neither branch below runs then, but name, region and map are still read for their
            // own problems.
            var arcade = o.TryGetProperty("arcade", out _);
            var campaign = o.TryGetProperty("scene", out _);
            if (arcade == campaign)
                r.Problem("give either \"scene\" (a campaign level, 1..96) or \"arcade\" (an arcade stage, 1..10)");
            r.Only(o, "", "scene", "arcade", "name", "region", "map", "battle", "difficulties");
            var name = r.String(o, "name", "") ?? "";
            var region = r.Int(o, "region", "", 1, 8);
            var map = ParseMap(r, o);
            if (campaign && !arcade)
            {
                var scene = r.Int(o, "scene", "", 1, LevelIndex.CampaignLevels);
                // Only lets "difficulties" through for either sort of level, so that a campaign
                // file gets this clearer message instead of "unknown field".
                if (o.TryGetProperty("difficulties", out _)) r.Problem("difficulties: only arcade stages have difficulties");
                // A null arcadeWaves is what tells ParseBattle that this is a campaign level.
                var battle = ParseBattle(r, o, kinds, arcadeWaves: null);
                if (map != null && battle != null && r.Ok) result.Add(new LevelData(scene, name, region, map, battle, source));
            }
            else if (arcade && !campaign)
            {
                var stage = r.Int(o, "arcade", "", 1, LevelIndex.LastArcadeStage);
                var diffs = r.Object(o, "difficulties", "");
                var modes = new List<(ArcadeDifficulty D, int Waves, int PerSpawn)>();
                if (diffs is { } d)
                {
                    // Enumerating also shows a repeated property, and names are matched without
                    // regard to case, so "easy" and "Easy" both land in modes and the comparison
                    // below catches the pair.
                    foreach (var p in d.EnumerateObject())
                    {
                        var at = $"difficulties.{p.Name}";
                        if (!Enum.TryParse<ArcadeDifficulty>(p.Name, true, out var diff) || !Enum.IsDefined(diff))
                        {
                            r.Problem($"{at}: not a difficulty (easy, medium, hard)");
                            continue;
                        }
                        var v = r.Object(p.Value, at);
                        if (v == null) continue;
                        r.Only(v.Value, at, "totalWaves", "enemiesPerSpawn");
                        modes.Add((diff, r.Int(v.Value, "totalWaves", at, 0, 200), r.Int(v.Value, "enemiesPerSpawn", at, 1, 100)));
                    }
                    // Both sides are in enum order, so the file may list the difficulties in any
                    // order. The collection must match exactly: one missing, one extra or one
                    // repeated all fail.
                    var expected = stage == LevelIndex.LastArcadeStage ? [ArcadeDifficulty.Hard] : Enum.GetValues<ArcadeDifficulty>();
                    var given = modes.Select(m => m.D).OrderBy(x => x).ToArray();
                    if (r.Ok && !given.SequenceEqual(expected))
                        r.Problem(stage == LevelIndex.LastArcadeStage
                            ? "difficulties: stage 10 is played once, on hard: give \"hard\" only"
                            : "difficulties: give \"easy\", \"medium\" and \"hard\", once each");
                }
                // The battle is read once for all difficulties, so its enemy list is tested
                // against the longest of them: with 20, 30 and 40 waves, against 40.
                // DefaultIfEmpty keeps Max from throwing when no difficulty could be read.
                var battle = ParseBattle(r, o, kinds, modes.Select(m => m.Waves).DefaultIfEmpty(0).Max());
                // Each difficulty gets its own copy of the battle with its two values filled in,
                // while the map is shared. Stage 2 gives scenes 100, 101 and 102 for easy, medium
                // and hard.
                if (map != null && battle != null && r.Ok)
                    foreach (var (diff, waves, perSpawn) in modes.OrderBy(m => m.D))
                        result.Add(new LevelData(LevelIndex.Arcade(stage, diff), name, region, map,
                            battle with { totalWaves = waves, enemiesPerSpawn = perSpawn }, source)
                        { Stage = stage, Difficulty = diff });
            }
        }
        r.ThrowIfAny();
        return result;
    }

    /// <summary>
    /// Gives null only when there is no "battle" object; otherwise the data may hold placeholders,
    /// and the caller must test Ok before using it. For an arcade stage, arcadeWaves is the largest
    /// wave count among its difficulties.
    /// </summary>
    private static BattleData? ParseBattle(Reader r, JsonElement root, IReadOnlyList<EnemyKindData> kinds, int? arcadeWaves)
    {
        var b = r.Object(root, "battle", "");
        if (b is not { } o) return null;
        const string at = "battle";
        var arcade = arcadeWaves != null;
        if (arcade)
        {
            foreach (var f in ArcadePresetFields)
                if (o.TryGetProperty(f, out _)) r.Problem($"{at}.{f}: the arcade difficulty sets this; remove it");
            foreach (var f in new[] { "totalWaves", "enemiesPerSpawn" })
                if (o.TryGetProperty(f, out _)) r.Problem($"{at}.{f}: give it per difficulty under \"difficulties\"");
            // The fields refused above are listed here too, so each is reported once, with its
            // specific reason, and not again as unknown.
            r.Only(o, at, "ChangeNumberOfEnemies", "NavigationUpdate", "IsLastLevel", "enemies", "totalWaves", "enemiesPerSpawn",
                "TotalEnemiesPerWave", "AddOnToEachWave", "waitingTime", "TotalEnemies", "startingEnergy", "HowManyLifPoints", "TotalAllowedEnemies");
        }
        else r.Only(o, at, CampaignBattleFields);

        // Read ahead of the record because it decides whether TotalEnemiesPerWave is required.
        // Absent means false.
        var lastLevel = r.Bool(o, "IsLastLevel", at, optional: true);
        var data = new BattleData
        {
            totalWaves = arcade ? 0 : r.Int(o, "totalWaves", at, 0, 200),
            TotalEnemies = arcade ? 0 : r.Int(o, "TotalEnemies", at, 1, 10_000),
            AddOnToEachWave = arcade ? 0 : r.Int(o, "AddOnToEachWave", at, 0, 10_000),
            TotalAllowedEnemies = arcade ? 0 : r.Int(o, "TotalAllowedEnemies", at, 1, 10_000),
            waitingTime = arcade ? 0 : r.Float(o, "waitingTime", at, 0.05f, 60f),
            enemiesPerSpawn = arcade ? 0 : r.Int(o, "enemiesPerSpawn", at, 1, 100),
            HowManyLifPoints = arcade ? 10 : r.Int(o, "HowManyLifPoints", at, 1, 10_000),
            StartingEnergy = arcade ? 0 : r.Int(o, "startingEnergy", at, 0, 1_000_000),
            ChangeNumberOfEnemies = r.Int(o, "ChangeNumberOfEnemies", at, 1, 100),
            NavigationUpdate = r.Float(o, "NavigationUpdate", at, 0f, 1f),
            IsLastLevel = lastLevel,
            TotalEnemiesPerWave = !arcade && lastLevel ? r.Int(o, "TotalEnemiesPerWave", at, 1, 10_000) : 0,
        };
        if (!arcade && !lastLevel && o.TryGetProperty("TotalEnemiesPerWave", out _))
            r.Problem($"{at}.TotalEnemiesPerWave: only the sequential spawner (IsLastLevel) uses it");
        // Needs Ok, because a missing field reads as its minimum and the comparison would then
        // blame a number the file never gave.
        if (!arcade && r.Ok && data.TotalAllowedEnemies < data.TotalEnemies)
            r.Problem($"{at}.TotalAllowedEnemies: {data.TotalAllowedEnemies} is below the first wave's {data.TotalEnemies} enemies; later waves would shrink");
        if (arcade && lastLevel)
            r.Problem($"{at}.IsLastLevel: the arcade difficulty sends 250 to 450 of each kind in sequence; use the normal spawner");

        var list = r.Array(o, "enemies", at);
        var chosen = new List<EnemyKindData>();
        for (var i = 0; list != null && i < list.Value.GetArrayLength(); i++)
        {
            var e = list.Value[i];
            if (e.ValueKind != JsonValueKind.String)
            {
                r.Problem($"{at}.enemies[{i}]: expected an enemy kind's id (a string)");
                continue;
            }
            var id = e.GetString()!;
            // Ids must match exactly. A kind may be listed more than once, and each mention takes
            // a place in the order.
            var kind = kinds.FirstOrDefault(k => k.Id == id);
            if (kind == null) r.Problem($"{at}.enemies[{i}]: unknown enemy kind '{id}'");
            else chosen.Add(kind);
        }
        // Waits for a clean file so far: an unknown id shortens chosen, and the count would then
        // complain about the same mistake again.
        if (list != null && r.Ok)
        {
            // The arcade must pass arcadeWaves, since data.totalWaves is still 0 there. More kinds
            // than needed are accepted.
            var need = data.IsLastLevel ? 25 : GameplayController.ReachableKinds(data.ChangeNumberOfEnemies, arcadeWaves ?? data.totalWaves, arcade);
            if (chosen.Count < need)
                r.Problem(data.IsLastLevel
                    ? $"{at}.enemies: the sequential spawner sends 25 kinds in order; {chosen.Count} given"
                    : $"{at}.enemies: the last wave draws from the first {need} kinds; only {chosen.Count} given");
        }
        return data with { Enemies = chosen };
    }

    /// <summary>
    /// Works in two stages: first the shape of the fields, then the geometry, which runs only if
    /// the shared Reader has no problem so far, including from the name or region. After the
    /// geometry checks the map is returned even if they failed, so the caller must test Ok.
    /// </summary>
    private static MapData? ParseMap(Reader r, JsonElement root)
    {
        var m = r.Object(root, "map", "");
        if (m is not { } o) return null;
        const string at = "map";
        r.Only(o, at, "spawn", "exit", "path1", "path2", "buildSites");
        var spawn = r.Point(o, "spawn", at);
        var exit = r.Point(o, "exit", at);
        var path1 = r.Points(o, "path1", at, 1);
        // Null stands for a map with one path. A path2 that is present but malformed leaves a
        // problem behind, so the Ok test below stops it from passing as a one-path map.
        var path2 = o.TryGetProperty("path2", out _) ? r.Points(o, "path2", at, 1) : null;
        var sites = r.Points(o, "buildSites", at, 1);
        if (!r.Ok || spawn == null || exit == null || path1 == null || sites == null) return null;

        var map = new MapData(spawn.Value, exit.Value, path1, path2, sites);
        void InWorld(Vector2 p, string where)
        {
            if (MathF.Abs(p.X) > WorldHalfWidth || MathF.Abs(p.Y) > WorldHalfHeight)
                r.Problem($"{where}: ({F(p.X)}, {F(p.Y)}) lies outside the world (x -10..10, y -5..5)");
        }
        InWorld(map.Spawn, "map.spawn");
        InWorld(map.Exit, "map.exit");
        // Each path is checked against its own waypoints, so the two may cross or share stretches.
        CheckWalk(r, map, path1, "map.path1");
        if (path2 != null) CheckWalk(r, map, path2, "map.path2");

        for (var i = 0; i < sites.Count; i++)
        {
            var s = sites[i];
            var where = $"map.buildSites[{i}] ({F(s.X)}, {F(s.Y)})";
            if (s.Y > SiteTop || s.Y < SiteBottom || MathF.Abs(s.X) > SiteSide)
                r.Problem($"{where}: outside the field the head-up bars leave free (x -9.6..9.6, y -3.3..3.3)");
            // Takes the nearest leg of either path. A distance of exactly 0.9 passes.
            var d = map.DistanceToRoad(s);
            if (d < SiteClearance) r.Problem($"{where}: {F(d)} from the road's centre line; keep {F(SiteClearance)} so towers stand beside it");
            // Comparing with earlier sites only reports each close pair once, under the later
            // index.
            for (var j = 0; j < i; j++)
                if (Vector2.Distance(s, sites[j]) < SiteSpacing)
                    r.Problem($"{where}: overlaps site {j}; keep {F(SiteSpacing)} between sites");
        }
        return map;
    }

    /// <summary>
    /// An enemy turns at any area of its path's tag and escapes at the exit wherever it meets it, so a leg may pass
    /// no other waypoint of its path, and only the final leg may reach the exit.
    /// </summary>
    private static void CheckWalk(Reader r, MapData map, IReadOnlyList<Vector2> path, string at)
    {
        // The limits come to 0.1 + 0.3 + 0.2 = 0.6 for a waypoint and 0.4 + 0.3 + 0.2 = 0.9 for
        // the exit. Here a distance equal to the limit is refused, unlike the site checks.
        var turn = WaypointRadius + EnemyRadius + TurnMargin;
        var escape = ExitRadius + EnemyRadius + TurnMargin;
        for (var i = 0; i < path.Count; i++)
            if (MathF.Abs(path[i].X) > WorldHalfWidth || MathF.Abs(path[i].Y) > WorldHalfHeight)
                r.Problem($"{at}[{i}]: ({F(path[i].X)}, {F(path[i].Y)}) lies outside the world (x -10..10, y -5..5)");
        var legs = map.Legs(path).ToList();
        for (var k = 0; k < legs.Count; k++)
        {
            var (a, b) = legs[k];
            var leg = k == 0 ? "the leg from the spawn to waypoint 0" : k == path.Count ? "the final leg to the exit" : $"the leg to waypoint {k}";
            for (var j = 0; j < path.Count; j++)
            {
                // Leg k runs from waypoint k - 1 to waypoint k. With three waypoints, leg 1 skips
                // 0 and 1 and is tested against 2; leg 0 starts at the spawn and skips only 0; the
                // final leg, 3, skips only 2.
                if (j == k || j == k - 1) continue; // the waypoints it leaves and walks to
                var d = Geometry.SegmentDistance(path[j], a, b);
                if (d <= turn) r.Problem($"{at}: {leg} passes {F(d)} from waypoint {j}; an enemy would turn there (keep more than {F(turn)})");
            }
            // The final leg has k equal to path.Count and is left out, since it has to end at the
            // exit.
            if (k < path.Count)
            {
                var d = Geometry.SegmentDistance(map.Exit, a, b);
                if (d <= escape) r.Problem($"{at}: {leg} passes {F(d)} from the exit; an enemy would escape early (keep more than {F(escape)})");
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine. Two decimals at most, so a
    /// distance of 0.599 is shown as 0.6, which can look equal to the limit it missed.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Reads JSON values with the path of each value, collecting every problem.</summary>
    private sealed class Reader(string source)
    {
        private readonly List<string> problems = new();

        public bool Ok => problems.Count == 0;

        public void Problem(string p) => problems.Add(p);

        /// <summary>
        /// Must come before a parse method returns, as the readers below hand back minimums, nulls
        /// or false for what they could not read.
        /// </summary>
        public void ThrowIfAny()
        {
            if (problems.Count > 0) throw new ContentException(source, problems);
        }

        public JsonElement? Document(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // The document is disposed at the end of this block, and its elements with it; the
                // clone stays usable for the rest of the parse.
                var root = doc.RootElement.Clone();
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Problem("the file must hold one JSON object");
                    return null;
                }
                return root;
            }
            catch (JsonException e)
            {
                // JsonException counts lines and positions from 0, hence the + 1. The position is
                // in bytes, so the column runs ahead after non-ASCII letters. The split drops the
                // position that the exception's own message repeats at its end.
                Problem($"not valid JSON (line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}): {e.Message.Split(" LineNumber")[0]}");
                return null;
            }
        }

        private static string Join(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

        /// <summary>
        /// A field holding JSON null counts as present, so it is reported by the caller as the
        /// wrong type, even where the field is optional.
        /// </summary>
        private JsonElement? Get(JsonElement o, string name, string at, bool optional = false)
        {
            if (o.TryGetProperty(name, out var v)) return v;
            if (!optional) Problem($"{Join(at, name)}: missing");
            return null;
        }

        /// <summary>
        /// Catches misspelt names, which would otherwise be ignored or show up merely as a missing
        /// field. Names are case-sensitive, and one that differs only in case gets a hint:
        /// "totalwaves" suggests "totalWaves".
        /// </summary>
        public void Only(JsonElement o, string at, params string[] allowed)
        {
            foreach (var p in o.EnumerateObject())
                if (!allowed.Contains(p.Name))
                {
                    var near = allowed.FirstOrDefault(a => string.Equals(a, p.Name, StringComparison.OrdinalIgnoreCase));
                    Problem($"{Join(at, p.Name)}: unknown field{(near != null ? $" (did you mean \"{near}\"?)" : "")}");
                }
        }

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

        public string? String(JsonElement o, string name, string at)
        {
            var v = Get(o, name, at);
            if (v == null) return null;
            if (v.Value.ValueKind == JsonValueKind.String) return v.Value.GetString();
            Problem($"{Join(at, name)}: expected a string");
            return null;
        }

        /// <summary>
        /// A missing or non-integer value returns min, while one out of range is returned as it is;
        /// each leaves a problem. Both 2.5 and 3000000000 fail TryGetInt32 and are called not a
        /// whole number. Both bounds are allowed.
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
            // The range is tested after narrowing to float, so a written 0.05 equals the bound
            // 0.05f and passes. A number too large for float, such as 1e40, becomes infinity and
            // is refused by IsFinite.
            var f = (float)v.Value.GetDouble();
            if (!float.IsFinite(f) || f < min || f > max) Problem($"{Join(at, name)}: {F(f)} is out of range ({F(min)}..{F(max)})");
            return f;
        }

        public bool Bool(JsonElement o, string name, string at, bool optional)
        {
            var v = Get(o, name, at, optional);
            if (v == null) return false;
            if (v.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.Value.GetBoolean();
            Problem($"{Join(at, name)}: expected true or false, found {Show(v.Value)}");
            return false;
        }

        /// <summary>
        /// Takes exactly two numbers; [1, 2, 3] or ["1", 2] is reported with its text. A coordinate
        /// that overflows float falls through to the same message.
        /// </summary>
        private Vector2? Point(JsonElement v, string at)
        {
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 &&
                v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            {
                var p = new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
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

        /// <summary>
        /// Bad points are reported by index and left out, so positions in the returned list match
        /// the file only while Ok holds.
        /// </summary>
        public IReadOnlyList<Vector2>? Points(JsonElement o, string name, string at, int least)
        {
            var v = Array(o, name, at);
            if (v == null) return null;
            var list = new List<Vector2>();
            for (var i = 0; i < v.Value.GetArrayLength(); i++)
                if (Point(v.Value[i], $"{Join(at, name)}[{i}]") is { } p) list.Add(p);
            // Counts the entries of the file, not the points that could be read, so a list with
            // one bad point is not also called too short.
            if (v.Value.GetArrayLength() < least) Problem($"{Join(at, name)}: needs at least {least} point{(least > 1 ? "s" : "")}");
            return list;
        }

        private static string Show(JsonElement v)
        {
            // Quotes the JSON as written, cut to 40 characters so that a large object does not
            // flood the message.
            var raw = v.GetRawText();
            return raw.Length > 40 ? raw[..40] + "..." : raw;
        }
    }
}
