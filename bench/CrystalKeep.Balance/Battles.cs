using CrystalKeep.Battle;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Upgrades;

namespace CrystalKeep.Balance;

/// <summary>One battle as the report keeps it.</summary>
public sealed record BattleRecord
{
    public int Scene { get; init; }
    public ulong Seed { get; init; }
    public string Plan { get; init; } = "";
    public int Attempt { get; init; }
    public bool Won { get; init; }
    public int Escaped { get; init; }
    public int Life { get; init; }
    public int EnergyEarned { get; init; }
    public int EnergyAtEnd { get; init; }
    public int CrystalsAfter { get; init; }
    public int[] Shop { get; init; } = [];
    public Dictionary<string, int> Built { get; init; } = [];
    public double GameSeconds { get; init; }

    /// <summary>Enemies that got through in each wave, for tuning where a level leaks.</summary>
    public List<int> WaveEscapes { get; init; } = [];

    /// <summary>Share of the life points lost: a lost battle loses them all.</summary>
    public double LifeLost => Won ? Math.Min(1, Escaped / (double)Math.Max(1, Life)) : 1;

    public double Unspent => EnergyEarned <= 0 ? 0 : EnergyAtEnd / (double)EnergyEarned;
}

/// <summary>
/// Watches a battle's energy: what it started with when the first wave began, every rise after that (kills,
/// money towers, exchanges) and what was left when it ended, before the count turns it into crystals.
/// </summary>
internal sealed class EnergyWatch : Component
{
    public int Earned, AtEnd = -1;
    public readonly List<int> WaveEscapes = [];
    private int last;
    private bool started;

    protected override void OnFrame()
    {
        var gc = GameplayController.instance;
        if (gc == null || AtEnd >= 0) return;
        var e = gc.TotalEnegry;
        if (!started)
        {
            if (gc.IsGameOver) return;          // the first wave has not begun: towers bought now are paid back
            started = true;
            // What the start hands out (towers bought in the same frame already took their share of e).
            Earned = gc.TotalEnegrySet + (GameManager.instance?.PlusEnergy == 1 ? 100 : 0);
        }
        else if (e > last) Earned += e - last;
        last = e;
        while (WaveEscapes.Count <= gc.WaveNumber) WaveEscapes.Add(0);
        WaveEscapes[gc.WaveNumber] = gc.totalEscaped - WaveEscapes.Take(gc.WaveNumber).Sum();
        if (gc.currentState is GameStatus.win or GameStatus.gameover) AtEnd = e;
    }
}

/// <summary>Plays battles in the real scenes through the headless host, as a player at the keyboard would.</summary>
internal static class Battles
{
    public static readonly TowerKind[] Kinds = GameRules.Default.Towers.Select(t => t.Kind).ToArray();

    public static AutoPlayerOptions Options(string plan) => plan switch
    {
        "greedy" => new AutoPlayerOptions(),
        "varied" => new AutoPlayerOptions { Plan = AutoPlan.Varied },
        _ when plan.StartsWith("varied-no-") => new AutoPlayerOptions { Plan = AutoPlan.Varied, Avoid = new HashSet<TowerKind> { new TowerKind(plan[10..].ToLowerInvariant()) } },
        _ when plan.StartsWith("only-") => AutoPlayerOptions.Only(new TowerKind(plan[5..].ToLowerInvariant())),
        _ => throw new ArgumentException($"unknown plan '{plan}' (greedy, varied, varied-no-KIND, only-KIND)"),
    };

    /// <summary>
    /// A record that has come as far as the scene (the campaign done before it, all of it for an arcade stage)
    /// with the given shop, and the +100 starting energy on as a new record has it unless turned off.
    /// </summary>
    public static PreferenceStore Record(int scene, IReadOnlyList<int> shop, bool plusEnergy = true)
    {
        var prefs = PreferenceStore.InMemory();
        if (!plusEnergy) prefs.SetInt("PlusEnergy", 2);
        prefs.SetInt("LevelCompleted", Math.Min(scene, LevelIndex.CampaignLevels));
        SetShop(prefs, shop);
        return prefs;
    }

    public static HeadlessHost Host(PreferenceStore prefs, ulong seed)
    {
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = prefs, Seed = seed, StrictErrors = true });
        host.Engine.Log.Sink = null;
        return host;
    }

    /// <summary>
    /// Enters a level scene, plays it, and leaves the way a player does: after a win the free double and the play
    /// button; after a loss the menu. A rewarded video is taken at the start when the stand-in has one ready.
    /// </summary>
    public static BattleRecord Play(HeadlessHost host, int scene, string plan, int attempt)
    {
        host.LoadScene(scene);
        host.Frame();
        var watch = host.Engine.Instantiate(new GameObject("EnergyWatch")).AddComponent<EnergyWatch>();
        TakeVideo(host);
        var result = new AutoPlayer(host, Options(plan)).Play(7200);
        var gc = GameplayController.instance!;
        if (result.Won)
        {
            // A big store of energy takes a while to count into crystals.
            host.RunUntil(() => host.IsShown("PlayButton"), 1200);
            if (host.IsShown("x2AdButton")) host.PressButton("x2AdButton");
            host.PressButton("PlayButton");
        }
        var record = GameManager.instance!;
        var shop = Shop(record);
        var crystals = record.Crystals;
        if (!result.Won) gc.ReturnToMenu();
        host.Frame();
        host.Frame();
        return new BattleRecord
        {
            Scene = scene,
            Seed = host.Engine.Random.Seed,
            Plan = plan,
            Attempt = attempt,
            Won = result.Won,
            Escaped = result.Escaped,
            Life = result.LifePoints,
            EnergyEarned = watch.Earned,
            EnergyAtEnd = Math.Max(0, watch.AtEnd),
            CrystalsAfter = crystals,
            Shop = shop,
            GameSeconds = result.GameSeconds,
            WaveEscapes = watch.WaveEscapes,
            Built = result.Built.Where(b => b.Value > 0).ToDictionary(b => b.Key.ToString(), b => b.Value),
        };
    }

    private static void TakeVideo(HeadlessHost host)
    {
        var gc = GameplayController.instance;
        if (gc == null || !host.Engine.Ads.IsReady(AdManager.Placement)) return;
        gc.OpenShop();
        host.PressButton("WatchAdFor2Crystals");
        gc.CloseShop();
    }

    /// <summary>Shop levels 0..2 in kind order, -1 for a kind still locked.</summary>
    public static int[] Shop(GameManager g) =>
        GameRules.Default.Towers.Select(t => t.LockField == null || g.Field(t.LockField) > 0 ? g.Field(t.LevelField) : -1).ToArray();

    /// <summary>Sets shop levels on a record: -1 locks a kind, 0..2 opens it at that level.</summary>
    public static void SetShop(PreferenceStore prefs, IReadOnlyList<int> shop)
    {
        var kinds = GameRules.Default.Towers;
        for (var k = 0; k < kinds.Count; k++)
        {
            prefs.SetInt(kinds[k].LevelField, Math.Max(0, shop[k]));
            if (kinds[k].LockField is { } l) prefs.SetInt(l, shop[k] >= 0 ? 1 : 0);
        }
    }

    /// <summary>The next shop level of a kind, as its buy button in the shop.</summary>
    public static Action<UpgradeTowerMenu>? NextLevel(TowerKind kind, int level) =>
        level is 0 or 1 ? s => s.Buy(GameRules.Default[kind].Shop.LevelBuy(level + 2).Operation) : null;
}
