namespace CrystalKeep.Rules;

/// <summary>
/// The rules of the game as data: one record per tower kind and enemy kind, and the scene numbering, read from
/// the JSON files under content/ (embedded in the library). Every file is checked whole; a broken one fails with
/// all its problems, each naming its field.
/// </summary>
public sealed class GameRules
{
    private static readonly Lazy<GameRules> embedded = new(() => Load(Files()));

    private static IReadOnlyDictionary<string, string>? standIns;

    /// <summary>The environment variable naming a folder whose JSON files stand in for the built-in ones.</summary>
    public const string ContentVariable = "CRYSTALKEEP_CONTENT";

    /// <summary>
    /// Reads the JSON files under <paramref name="folder"/> ("towers.json", "levels/campaign-07.json") to stand in
    /// for the built-in files of the same path, so an edit can be tried without a rebuild. Only before the content
    /// is first read.
    /// </summary>
    public static void UseFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException(folder, ["not a folder (from " + ContentVariable + ")"]);
        var files = new Dictionary<string, string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                files[Path.GetRelativePath(folder, path).Replace('\\', '/')] = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(path, ["cannot be read: " + e.Message]);
            }
        }
        standIns = files;
    }

    /// <summary>The built-in content files with any stand-ins put over them.</summary>
    public static IReadOnlyDictionary<string, string> Files()
    {
        var files = EmbeddedFiles().ToDictionary(f => f.Key, f => f.Value);
        foreach (var (path, text) in standIns ?? new Dictionary<string, string>()) files[path] = text;
        return files;
    }

    private readonly Dictionary<TowerKind, TowerRules> byKind;

    private GameRules(IReadOnlyList<TowerRules> towers, IReadOnlyList<EnemyKindData> enemies, SceneNumbering scenes, IReadOnlyList<RegionRules> regions,
        RewardRules rewards)
    {
        Rewards = rewards;
        Towers = towers;
        Enemies = enemies;
        Scenes = scenes;
        Regions = regions;
        byKind = towers.ToDictionary(t => t.Kind);
    }

    /// <summary>The rules built into the game (with the stand-ins of <see cref="UseFolder"/>).</summary>
    public static GameRules Default => embedded.Value;

    /// <summary>The tower kinds in battle-bar order.</summary>
    public IReadOnlyList<TowerRules> Towers { get; }
    public IReadOnlyList<EnemyKindData> Enemies { get; }
    public SceneNumbering Scenes { get; }

    /// <summary>The rewarded-video stand-in's cadence.</summary>
    public RewardRules Rewards { get; }

    /// <summary>The campaign's regions, region 1 first.</summary>
    public IReadOnlyList<RegionRules> Regions { get; }

    /// <summary>Region 1 to the last.</summary>
    public RegionRules Region(int region) =>
        region >= 1 && region <= Regions.Count ? Regions[region - 1] : throw new ArgumentOutOfRangeException(nameof(region), region, $"regions are 1..{Regions.Count}");

    public TowerRules this[TowerKind kind] =>
        byKind.TryGetValue(kind, out var t) ? t : throw new KeyNotFoundException($"no tower kind '{kind}'");

    public TowerRules? Find(TowerKind kind) => byKind.GetValueOrDefault(kind);

    /// <summary>The kind whose kind component is the named class.</summary>
    public TowerRules? ByComponent(string component) => Towers.FirstOrDefault(t => t.Component == component);

    /// <summary>The kind whose shots are of this projectile kind (the first, if several share one).</summary>
    public TowerRules? ByProjectile(ProType type) => Towers.FirstOrDefault(t => t.Projectile == type);

    /// <summary>The kinds in the shop's order: by the campaign level that unlocks them.</summary>
    public IEnumerable<TowerRules> ShopOrder => Towers.OrderBy(t => t.UnlockLevel).ThenBy(t => t.Order);

    /// <summary>Reads "towers.json", "enemies.json", "scenes.json", "regions.json" and "rewards.json" of <paramref name="files"/> (path to text).</summary>
    public static GameRules Load(IReadOnlyDictionary<string, string> files)
    {
        var regions = RegionRules.Parse(Text(files, "regions.json"), "content/regions.json");
        var scenes = SceneNumbering.Parse(Text(files, "scenes.json"), "content/scenes.json", regions.Count);
        return new(TowerRules.Parse(Text(files, "towers.json"), "content/towers.json"),
            EnemyKindData.Parse(Text(files, "enemies.json"), "content/enemies.json"), scenes, regions,
            RewardRules.Parse(Text(files, "rewards.json"), "content/rewards.json"));
    }

    public static string Text(IReadOnlyDictionary<string, string> files, string path) =>
        files.TryGetValue(path, out var t) ? t : throw new ContentException("content/" + path, ["the file is missing"]);

    /// <summary>The content files embedded in the library, by their path under content/ ("levels/campaign-01.json").</summary>
    public static IReadOnlyDictionary<string, string> EmbeddedFiles()
    {
        var asm = typeof(GameRules).Assembly;
        var files = new Dictionary<string, string>();
        foreach (var name in asm.GetManifestResourceNames())
        {
            var path = name.Replace('\\', '/');
            if (!path.StartsWith("content/", StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            files[path["content/".Length..]] = reader.ReadToEnd();
        }
        return files;
    }
}
