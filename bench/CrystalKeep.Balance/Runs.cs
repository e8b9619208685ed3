using System.Text.Json;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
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
    /// battles buys shop levels for the kinds it has been building with the crystals it earned.
    /// </summary>
    public static void Career(string plan, ulong seed, int maxReplays)
    {
        var prefs = PreferenceStore.InMemory();
        using var host = Battles.Host(prefs, seed);
        host.LoadScene(MenuScene.Index);
        host.Frames(2);
        var recent = new List<BattleRecord>();
        for (var level = 1; level <= LevelIndex.CampaignLevels; level++)
        {
            BattleRecord r;
            var attempt = 0;
            do
            {
                r = Battles.Play(host, level, plan, attempt);
                Emit("career", r);
                recent.Add(r);
                if (recent.Count > 5) recent.RemoveAt(0);
                BuyUpgrades(host, recent);
            } while (!r.Won && ++attempt <= maxReplays);
            if (!r.Won) return;     // stuck: the report counts the levels reached
        }
    }

    /// <summary>
    /// Buys the next shop level of the kinds built most in the last battles, most used first, as long as the
    /// crystals cover one of them; a kind built little is not worth crystals.
    /// </summary>
    private static void BuyUpgrades(HeadlessHost host, List<BattleRecord> recent)
    {
        var shop = UpgradeTowerMenu.instance;
        var record = GameManager.instance;
        if (shop == null || record == null) return;
        var built = Battles.Kinds.ToDictionary(k => k, k => recent.Sum(r => r.Built.GetValueOrDefault(k.ToString())));
        var total = Math.Max(1, built.Values.Sum());
        var wanted = built.Where(b => b.Value >= 0.1 * total).OrderByDescending(b => b.Value).Select(b => b.Key).ToList();
        for (var bought = true; bought;)
        {
            bought = false;
            var levels = Battles.Shop(record);
            foreach (var kind in wanted)
            {
                var level = levels[Array.IndexOf(Battles.Kinds, kind)];
                if (level < 0 || Battles.NextLevel(kind, level) is not { } buy) continue;
                var before = record.Crystals;
                buy(shop);
                if (record.Crystals < before) { bought = true; break; }
            }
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
            var prefs = PreferenceStore.InMemory();
            if (kind.EndsWith("-plain", StringComparison.Ordinal)) prefs.SetInt("PlusEnergy", 2);
            prefs.SetInt("LevelCompleted", Math.Min(scene, LevelIndex.CampaignLevels));
            Battles.SetShop(prefs, shop);
            using var host = Battles.Host(prefs, seed);
            Emit(kind, Battles.Play(host, scene, plan, 0));
        }
    }
}
