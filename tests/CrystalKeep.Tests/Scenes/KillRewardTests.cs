/*
 * A real first level is built from content whose reward factor may be edited, one enemy is killed,
 * and the energy gained is compared with the scaled reward. The scene is registered by hand, so
 * that it uses the edited content and not the built-in one.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class KillRewardTests
{
    /// <summary>A level's reward factor reaches the enemies its waves send: a kill pays the scaled amount.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0.5)]
    [InlineData(0.1)]
    public void A_kill_pays_the_levels_share_of_the_kinds_reward(double? factor)
    {
        var files = GameContent.EmbeddedFiles().ToDictionary(f => f.Key, f => f.Value);
        // Without a factor the file stays as it is and counts as 1. The invariant culture keeps
        // the decimal point, since "0,5" would break the JSON.
        if (factor is { } f)
            files["levels/campaign-01.json"] = files["levels/campaign-01.json"]
                .Replace("\"enemiesPerSpawn\": 1", $"\"enemiesPerSpawn\": 1, \"enemyReward\": {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var content = GameContent.Load(files);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Prefs = PreferenceStore.InMemory(),
            Seed = 5,
            RegisterScenes = m => m.Register(1, "level 1", s => LevelScene.Build(s, content.Level(1), content)),
        });
        host.LoadScene(1);
        host.Frames(2);
        host.PressButton("PlayButton");
        var battle = GameplayController.instance!;
        Assert.True(host.RunUntil(() => battle.EnemyList.Any(e => e != null && !e.isDead), 30));
        var enemy = battle.EnemyList.First(e => e != null && !e.isDead);
        // the first wave sends only the first kind of the level's list
        var kind = content.Level(1).Battle.Enemies[0];
        var before = battle.TotalEnegry;
        enemy.Die();
        host.Frame();
        // Halves round to the even number and 1 is the floor: 5 at 0.5 is 2.5 and pays 2.
        var want = Math.Max(1, (int)Math.Round(kind.RewardAmount * (factor ?? 1.0), MidpointRounding.ToEven));
        Assert.Equal(want, battle.TotalEnegry - before);
    }
}
