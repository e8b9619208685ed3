using System.Numerics;
using System.Text.Json;
using CrystalKeep.Battle;
using CrystalKeep.Rules;

namespace CrystalKeep.Scenes;

/// <summary>
/// The game's data: the enemy kinds, the tower kinds and every level scene, read from the JSON files under
/// content/ (embedded in the library). Each file is checked whole; a broken one fails with all its problems.
/// </summary>
public sealed class GameContent
{
    /// <summary>The world a map may use, and the part of it that the head-up bars leave for build sites.</summary>
    public const float WorldHalfWidth = 10f, WorldHalfHeight = 5f;
    public const float SiteTop = 3.3f, SiteBottom = -3.3f, SiteSide = 9.6f;

    /// <summary>How close an enemy comes to a waypoint's centre before its area turns it: both radii.</summary>
    public const float WaypointRadius = 0.1f, ExitRadius = 0.4f, EnemyRadius = 0.3f;

    /// <summary>Room kept between a leg and a waypoint it must not touch, beyond the two radii.</summary>
    public const float TurnMargin = 0.2f;

    /// <summary>A site's centre keeps this far from a road's centre line (half the 0.9 band and the plinth), and from other sites.</summary>
    public const float SiteClearance = 0.9f, SiteSpacing = 1.0f;

    private static readonly Lazy<GameContent> embedded = new(() => Load(GameRules.Files()));

    private readonly Dictionary<int, LevelData> levels;

    private GameContent(GameRules rules, Dictionary<int, LevelData> levels)
    {
        Rules = rules;
        this.levels = levels;
    }

    /// <summary>The content built into the game (with the stand-ins of <see cref="GameRules.UseFolder"/>).</summary>
    public static GameContent Default => embedded.Value;

    /// <summary>The tower and enemy kinds and the scene numbering that the levels were read against.</summary>
    public GameRules Rules { get; }
    public IReadOnlyList<EnemyKindData> Enemies => Rules.Enemies;
    public IReadOnlyList<TowerRules> Towers => Rules.Towers;
    public IReadOnlyDictionary<int, LevelData> Levels => levels;

    public LevelData Level(int sceneIndex) =>
        levels.TryGetValue(sceneIndex, out var l) ? l : throw new KeyNotFoundException($"no level for scene {sceneIndex}");

    /// <summary>The content files embedded in the library, by their path under content/ ("levels/campaign-01.json").</summary>
    public static IReadOnlyDictionary<string, string> EmbeddedFiles() => GameRules.EmbeddedFiles();

    /// <summary>
    /// Reads the rules and every "levels/*.json" of <paramref name="files"/> (path to text) and checks that every
    /// level scene of the numbering is there once.
    /// </summary>
    public static GameContent Load(IReadOnlyDictionary<string, string> files)
    {
        var rules = GameRules.Load(files);
        CheckNames(rules);
        var scenes = rules.Scenes;
        var levels = new Dictionary<int, LevelData>();
        var owner = new Dictionary<int, string>();
        foreach (var (path, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (!path.StartsWith("levels/", StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal)) continue;
            var source = "content/" + path;
            foreach (var level in ParseLevel(text, source, rules.Enemies, scenes))
            {
                if (owner.TryGetValue(level.SceneIndex, out var other))
                    throw new ContentException(source, [$"scene {level.SceneIndex} is already defined by {other}"]);
                if (!level.Arcade && Misplaced(rules, level) is { } problem) throw new ContentException(source, [problem]);
                owner[level.SceneIndex] = source;
                levels[level.SceneIndex] = level;
            }
        }
        var missing = Enumerable.Range(scenes.Menu + 1, scenes.LastArcadeScene - scenes.Menu).Where(i => !levels.ContainsKey(i)).ToList();
        if (missing.Count > 0)
            throw new ContentException("content/levels", [$"no level file defines scene{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing)}"]);
        return new GameContent(rules, levels);
    }

    /// <summary>
    /// A campaign level's region and the start of its name ("Forest 3 · ") repeat what its scene number says; a level
    /// moved or a region renamed must bring them along.
    /// </summary>
    private static string? Misplaced(GameRules rules, LevelData level)
    {
        var n = rules.Scenes;
        var region = n.RegionOf(level.SceneIndex);
        if (level.Region != region) return $"region: level {level.SceneIndex} is in region {region}, not {level.Region}";
        var title = $"{rules.Region(region).Name} {level.SceneIndex - (region - 1) * n.LevelsPerRegion} · ";
        return level.Name.StartsWith(title, StringComparison.Ordinal) ? null : $"name: '{level.Name}' should begin with '{title}' (its region and place in it)";
    }

    /// <summary>What the records name in code: every kind's component class, every region's look and song.</summary>
    private static void CheckNames(GameRules rules)
    {
        var towers = new List<string>();
        for (var i = 0; i < rules.Towers.Count; i++)
            if (CrystalKeep.Towers.TowerComponents.Find(rules.Towers[i].Component) == null)
                towers.Add($"towers[{i}] ({rules.Towers[i].Kind}).component: no kind component called '{rules.Towers[i].Component}'");
        if (towers.Count > 0) throw new ContentException("content/towers.json", towers);
        var regions = new List<string>();
        var looks = Art.GameArt.RegionLooks.ToList();
        var songs = Audio.GameSounds.SongPlans.Select(p => p.Name).ToList();
        for (var i = 0; i < rules.Regions.Count; i++)
        {
            if (!looks.Contains(rules.Regions[i].Props)) regions.Add($"regions[{i}].props: '{rules.Regions[i].Props}' is not a look ({string.Join(", ", looks)})");
            if (!songs.Contains(rules.Regions[i].Music)) regions.Add($"regions[{i}].music: no song called '{rules.Regions[i].Music}'");
        }
        if (regions.Count > 0) throw new ContentException("content/regions.json", regions);
        // The battle has a switch for each difficulty; the numbering must count the same ones in the same order.
        var difficulties = Enum.GetNames<ArcadeDifficulty>().Select(d => d.ToLowerInvariant()).ToList();
        if (!rules.Scenes.Difficulties.SequenceEqual(difficulties))
            throw new ContentException("content/scenes.json", [$"difficulties: the arcade plays {string.Join(", ", difficulties)}, in that order"]);
    }

    // ---- levels --------------------------------------------------------------------------------------

    private static readonly string[] CampaignBattleFields =
    [
        "totalWaves", "TotalEnemies", "AddOnToEachWave", "TotalAllowedEnemies", "waitingTime", "enemiesPerSpawn",
        "HowManyLifPoints", "startingEnergy", "ChangeNumberOfEnemies", "NavigationUpdate", "IsLastLevel", "TotalEnemiesPerWave", "enemies", "enemyHealth", "eliteHealth", "enemyReward",
    ];

    // The difficulty sets these in an arcade stage, so a value in the file would be silently ignored.
    private static readonly string[] ArcadePresetFields =
        ["TotalEnemiesPerWave", "AddOnToEachWave", "waitingTime", "TotalEnemies", "startingEnergy", "HowManyLifPoints", "TotalAllowedEnemies"];

    /// <summary>
    /// Reads one level file: a campaign level ("scene") gives one level, an arcade stage ("arcade") one per
    /// difficulty it lists. Every problem of the file is reported at once.
    /// </summary>
    public static IReadOnlyList<LevelData> ParseLevel(string json, string source, IReadOnlyList<EnemyKindData> kinds, SceneNumbering? scenes = null)
    {
        var n = scenes ?? GameRules.Default.Scenes;
        var r = new ContentReader(source);
        var result = new List<LevelData>();
        var root = r.Document(json);
        if (root is { } o)
        {
            var arcade = o.TryGetProperty("arcade", out _);
            var campaign = o.TryGetProperty("scene", out _);
            if (arcade == campaign)
                r.Problem($"give either \"scene\" (a campaign level, 1..{n.CampaignLevels}) or \"arcade\" (an arcade stage, 1..{n.ArcadeStages})");
            r.Only(o, "", "scene", "arcade", "name", "region", "map", "battle", "difficulties");
            var name = r.String(o, "name", "") ?? "";
            var region = r.Int(o, "region", "", 1, n.Regions);
            var map = ParseMap(r, o);
            if (campaign && !arcade)
            {
                var scene = r.Int(o, "scene", "", n.Menu + 1, n.Menu + n.CampaignLevels);
                if (o.TryGetProperty("difficulties", out _)) r.Problem("difficulties: only arcade stages have difficulties");
                var battle = ParseBattle(r, o, kinds, arcadeWaves: null);
                if (map != null && battle != null && r.Ok) result.Add(new LevelData(scene, name, region, map, battle, source));
            }
            else if (arcade && !campaign)
            {
                var stage = r.Int(o, "arcade", "", 1, n.LastArcadeStage);
                var diffs = r.Object(o, "difficulties", "");
                var modes = new List<(ArcadeDifficulty D, int Waves, int PerSpawn)>();
                if (diffs is { } d)
                {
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
                    var expected = stage == n.LastArcadeStage ? [ArcadeDifficulty.Hard] : Enum.GetValues<ArcadeDifficulty>();
                    var given = modes.Select(m => m.D).OrderBy(x => x).ToArray();
                    if (r.Ok && !given.SequenceEqual(expected))
                        r.Problem(stage == n.LastArcadeStage
                            ? $"difficulties: stage {n.LastArcadeStage} is played once, on hard: give \"hard\" only"
                            : "difficulties: give \"easy\", \"medium\" and \"hard\", once each");
                }
                var battle = ParseBattle(r, o, kinds, modes.Select(m => m.Waves).DefaultIfEmpty(0).Max());
                if (map != null && battle != null && r.Ok)
                    foreach (var (diff, waves, perSpawn) in modes.OrderBy(m => m.D))
                        result.Add(new LevelData(n.Arcade(stage, (int)diff), name, region, map,
                            battle with { totalWaves = waves, enemiesPerSpawn = perSpawn }, source)
                        { Stage = stage, Difficulty = diff });
            }
        }
        r.ThrowIfAny();
        return result;
    }

    private static BattleData? ParseBattle(ContentReader r, JsonElement root, IReadOnlyList<EnemyKindData> kinds, int? arcadeWaves)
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
            r.Only(o, at, "ChangeNumberOfEnemies", "NavigationUpdate", "IsLastLevel", "enemies", "totalWaves", "enemiesPerSpawn",
                "TotalEnemiesPerWave", "AddOnToEachWave", "waitingTime", "TotalEnemies", "startingEnergy", "HowManyLifPoints", "TotalAllowedEnemies", "enemyHealth", "eliteHealth");
        }
        else r.Only(o, at, CampaignBattleFields);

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
            // A level may send its kinds tougher (or weaker) than their own records say.
            EnemyHealth = o.TryGetProperty("enemyHealth", out _) ? r.Float(o, "enemyHealth", at, 0.1f, 20f) : 1f,
            // and the last kind its waves open, the level's elite, tougher again
            EliteHealth = o.TryGetProperty("eliteHealth", out _) ? r.Float(o, "eliteHealth", at, 0.1f, 20f) : 1f,
            // and pay less (or more) energy for a kill, where a level's stream of enemies would outrun its build sites
            EnemyReward = o.TryGetProperty("enemyReward", out _) ? r.Float(o, "enemyReward", at, 0.1f, 10f) : 1f,
        };
        if (lastLevel && o.TryGetProperty("eliteHealth", out _))
            r.Problem($"{at}.eliteHealth: the sequential spawner sends every kind in turn; there is no last kind to open");
        if (!arcade && !lastLevel && o.TryGetProperty("TotalEnemiesPerWave", out _))
            r.Problem($"{at}.TotalEnemiesPerWave: only the sequential spawner (IsLastLevel) uses it");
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
            var kind = kinds.FirstOrDefault(k => k.Id == id);
            if (kind == null) r.Problem($"{at}.enemies[{i}]: unknown enemy kind '{id}'");
            else chosen.Add(kind);
        }
        if (list != null && r.Ok)
        {
            var need = data.IsLastLevel ? 25 : GameplayController.ReachableKinds(data.ChangeNumberOfEnemies, arcadeWaves ?? data.totalWaves, arcade);
            if (chosen.Count < need)
                r.Problem(data.IsLastLevel
                    ? $"{at}.enemies: the sequential spawner sends 25 kinds in order; {chosen.Count} given"
                    : $"{at}.enemies: the last wave draws from the first {need} kinds; only {chosen.Count} given");
        }
        return data with { Enemies = chosen };
    }

    private static MapData? ParseMap(ContentReader r, JsonElement root)
    {
        var m = r.Object(root, "map", "");
        if (m is not { } o) return null;
        const string at = "map";
        r.Only(o, at, "spawn", "exit", "path1", "path2", "buildSites");
        var spawn = r.Point(o, "spawn", at);
        var exit = r.Point(o, "exit", at);
        var path1 = r.Points(o, "path1", at, 1);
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
        CheckWalk(r, map, path1, "map.path1");
        if (path2 != null) CheckWalk(r, map, path2, "map.path2");

        for (var i = 0; i < sites.Count; i++)
        {
            var s = sites[i];
            var where = $"map.buildSites[{i}] ({F(s.X)}, {F(s.Y)})";
            if (s.Y > SiteTop || s.Y < SiteBottom || MathF.Abs(s.X) > SiteSide)
                r.Problem($"{where}: outside the field the head-up bars leave free (x -9.6..9.6, y -3.3..3.3)");
            var d = map.DistanceToRoad(s);
            if (d < SiteClearance) r.Problem($"{where}: {F(d)} from the road's centre line; keep {F(SiteClearance)} so towers stand beside it");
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
    private static void CheckWalk(ContentReader r, MapData map, IReadOnlyList<Vector2> path, string at)
    {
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
                if (j == k || j == k - 1) continue; // the waypoints it leaves and walks to
                var d = Geometry.SegmentDistance(path[j], a, b);
                if (d <= turn) r.Problem($"{at}: {leg} passes {F(d)} from waypoint {j}; an enemy would turn there (keep more than {F(turn)})");
            }
            if (k < path.Count)
            {
                var d = Geometry.SegmentDistance(map.Exit, a, b);
                if (d <= escape) r.Problem($"{at}: {leg} passes {F(d)} from the exit; an enemy would escape early (keep more than {F(escape)})");
            }
        }
    }

    private static string F(float v) => ContentReader.F(v);
}
