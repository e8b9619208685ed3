namespace CrystalKeep.Rules;

/// <summary>
/// The rules of the game as data: one record per tower kind and enemy kind, and the scene numbering, read from
/// the JSON files under content/ (embedded in the library). Every file is checked whole; a broken one fails with
/// all its problems, each naming its field.
/// </summary>
public sealed class GameRules
{
    private static readonly Lazy<GameRules> embedded = new(() => Load(EmbeddedFiles()));

    private readonly Dictionary<TowerKind, TowerRules> byKind;

    private GameRules(IReadOnlyList<TowerRules> towers, IReadOnlyList<EnemyKindData> enemies, SceneNumbering scenes)
    {
        Towers = towers;
        Enemies = enemies;
        Scenes = scenes;
        byKind = towers.ToDictionary(t => t.Kind);
    }

    /// <summary>The rules built into the game.</summary>
    public static GameRules Default => embedded.Value;

    /// <summary>The tower kinds in battle-bar order.</summary>
    public IReadOnlyList<TowerRules> Towers { get; }
    public IReadOnlyList<EnemyKindData> Enemies { get; }
    public SceneNumbering Scenes { get; }

    public TowerRules this[TowerKind kind] =>
        byKind.TryGetValue(kind, out var t) ? t : throw new KeyNotFoundException($"no tower kind '{kind}'");

    public TowerRules? Find(TowerKind kind) => byKind.GetValueOrDefault(kind);

    /// <summary>The kind whose kind component is the named class.</summary>
    public TowerRules? ByComponent(string component) => Towers.FirstOrDefault(t => t.Component == component);

    /// <summary>The kind whose shots are of this projectile kind (the first, if several share one).</summary>
    public TowerRules? ByProjectile(Towers.ProType type) => Towers.FirstOrDefault(t => t.Projectile == type);

    /// <summary>The kinds in the shop's order: by the campaign level that unlocks them.</summary>
    public IEnumerable<TowerRules> ShopOrder => Towers.OrderBy(t => t.UnlockLevel).ThenBy(t => t.Order);

    /// <summary>Reads "towers.json", "enemies.json" and "scenes.json" of <paramref name="files"/> (path to text).</summary>
    public static GameRules Load(IReadOnlyDictionary<string, string> files) =>
        new(TowerRules.Parse(Text(files, "towers.json"), "content/towers.json"),
            EnemyKindData.Parse(Text(files, "enemies.json"), "content/enemies.json"),
            SceneNumbering.Parse(Text(files, "scenes.json"), "content/scenes.json"));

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
