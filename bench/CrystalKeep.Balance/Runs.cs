using System.Text.Json;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Upgrades;

namespace CrystalKeep.Balance;

/// <summary>The runs one child process does, each battle written as a line of JSON on standard output.</summary>
internal static class Runs
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public static void Emit(string kind, BattleRecord r)
    {
        Console.WriteLine(kind + " " + JsonSerializer.Serialize(r, Json));
        Console.Out.Flush();
    }

    /// <summary>
    /// A fresh record plays levels 1..96 in order through the menu scene, retries a lost level, and between
    /// battles buys shop levels for the kinds it has been building with the crystals it earned. Returns the shop
    /// the record had on first entering each level (by level number, null for a level not reached) and, one past
    /// the last level, the shop it ended with (where it stopped, if it got stuck).
    /// </summary>
    public static int[]?[] Career(string plan, ulong seed, int maxReplays, Action<BattleRecord>? played = null)
    {
        var prefs = PreferenceStore.InMemory();
        using var host = Battles.Host(prefs, seed);
        host.LoadScene(MenuScene.Index);
        host.Frames(2);
        var shops = new int[]?[LevelIndex.CampaignLevels + 2];
        var recent = new List<BattleRecord>();
        for (var level = 1; level <= LevelIndex.CampaignLevels; level++)
        {
            shops[level] = Battles.Shop(GameManager.instance!);
            BattleRecord r;
            var attempt = 0;
            do
            {
                r = Battles.Play(host, level, plan, attempt);
                played?.Invoke(r);
                recent.Add(r);
                if (recent.Count > 5) recent.RemoveAt(0);
                BuyUpgrades(host, recent);
            } while (!r.Won && ++attempt <= maxReplays);
            if (!r.Won) break;      // stuck: the report counts the levels reached
        }
        shops[^1] = Battles.Shop(GameManager.instance!);
        return shops;
    }

    /// <summary>
    /// Buys what adds most to the defence for the crystals, as a player who looks at the shop's numbers: the next
    /// level of each kind built in the last battles, by how much more that level is worth across the towers of
    /// the kind that stood there, per crystal. It saves up for the best buy rather than spend on a lesser one; a
    /// money tower's income is not a defence and waits until nothing else is left to buy.
    /// </summary>
    private static void BuyUpgrades(HeadlessHost host, List<BattleRecord> recent)
    {
        var shop = UpgradeTowerMenu.instance;
        var record = GameManager.instance;
        if (shop == null || record == null) return;
        var built = Battles.Kinds.ToDictionary(k => k, k => recent.Sum(r => r.Built.GetValueOrDefault(k.ToString())));
        while (true)
        {
            var levels = Battles.Shop(record);
            var best = Battles.Kinds
                .Select((kind, k) => (kind, level: levels[k], rules: GameRules.Default[kind]))
                .Where(x => x.level is 0 or 1 && built[x.kind] > 0)
                .Select(x => (x.kind, x.level, price: x.rules.Shop.LevelBuy(x.level + 2).Price,
                    gain: built[x.kind] * (AutoPlayer.Worth(x.rules, x.level + 1) - AutoPlayer.Worth(x.rules, x.level)), pays: x.rules.Pays))
                .OrderBy(x => x.pays).ThenByDescending(x => x.gain / x.price)
                .FirstOrDefault(x => x.gain > 0 || x.pays);
            if (best.price == 0 || record.Crystals < best.price) break;
            var before = record.Crystals;
            Battles.NextLevel(best.kind, best.level)!(shop);
            if (record.Crystals >= before) break;
        }
        host.Frame();
    }

    /// <summary>
    /// Single battles of the given scenes from a record with the given shop levels, first wins. A kind ending in
    /// "-plain" plays with the +100 starting energy turned off.
    /// </summary>
    public static void Scenes(string kind, string plan, ulong seed, IEnumerable<(int Scene, int[] Shop)> scenes)
    {
        foreach (var (scene, shop) in scenes)
        {
            using var host = Battles.Host(Battles.Record(scene, shop, plusEnergy: !kind.EndsWith("-plain", StringComparison.Ordinal)), seed);
            Emit(kind, Battles.Play(host, scene, plan, 0));
        }
    }
}
