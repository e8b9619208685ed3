using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Scenes;

/// <summary>The wave preview, the victory panel's figures and count, and the tower bar's keys and tips.</summary>
public class BattleNotesTests
{
    private static HeadlessHost Host(int scene, int reached = 97, ulong seed = 3)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", reached);
        foreach (var t in GameRules.Default.Towers)
            if (t.LockField != null && reached >= t.UnlockLevel) store.SetInt(t.LockField, 1);
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = store, Seed = seed });
        host.LoadScene(scene);
        host.Frames(2);
        return host;
    }

    private static GameplayController Battle => GameplayController.instance!;

    private static void KillTheLiving()
    {
        foreach (var e in Battle.EnemyList.ToArray())
            if (!e.isDead) e.Die();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(100)] // arcade: its own presets and additions
    public void The_preview_names_the_count_and_the_kinds_each_wave_then_sends(int scene)
    {
        using var host = Host(scene);
        var waves = 0;
        for (; waves < 5 && Battle.currentState is GameStatus.Play or GameStatus.Next; waves++)
        {
            host.Frame();
            Assert.True(host.IsShown("WavePreview"));
            var (count, kinds) = WavePreview.Next(Battle)!.Value;
            Assert.Equal($"Next wave: {count} {(count == 1 ? "enemy" : "enemies")}", host.LabelText("WavePreviewTitle"));
            var allowed = kinds.Select(k => Battle.enemies[k]!.Name).ToHashSet();
            for (var i = 0; i < WavePreview.MaxIcons; i++)
                Assert.Equal(i < kinds.Count, host.IsShown($"WavePreviewKind{i}"));

            host.ClickButton("PlayButton");
            host.Frame();
            Assert.False(host.IsShown("WavePreview"));
            var sent = new Dictionary<int, string>();
            Assert.True(host.RunUntil(() =>
            {
                foreach (var e in Battle.EnemyList) sent.TryAdd(e.GameObject.Id, e.GameObject.Name);
                // Kill as they come, so none escapes uncounted here and the wave ends when the last is made.
                KillTheLiving();
                return Battle.IsGameOver;
            }, 900), $"wave {waves + 1} did not end");
            Assert.Equal(count, sent.Count);
            Assert.Equal(count, Battle.EnemyCounter);
            Assert.Subset(allowed, sent.Values.ToHashSet());
        }
        Assert.Equal(5, waves);
        Assert.NotEqual(GameStatus.gameover, Battle.currentState);
    }

    [Fact]
    public void The_preview_never_covers_a_levels_portal_or_gate()
    {
        var bad = new List<string>();
        foreach (var level in GameContent.Default.Levels.Values)
        {
            var (x, y) = WavePreview.Corner(level.Map);
            foreach (var (what, p) in new[] { ("portal", level.Map.Spawn), ("gate", level.Map.Exit) })
            {
                // The point on the canvas, with the half-size of the picture around it.
                var (dx, dy) = (UiKit.DesignWidth / 2 + p.X * 96, (5 - p.Y) * 96);
                if (dx > x - 60 && dx < x + WavePreview.Width + 60 && dy > y - 60 && dy < y + WavePreview.Height + 60)
                    bad.Add($"scene {level.SceneIndex}: over the {what}");
            }
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void The_victory_panel_shows_the_battles_figures_and_counts_down_to_the_tally()
    {
        using var host = Host(1, reached: 1);
        host.ClickButton("TutorialOk");
        Battle.totalWaves = 1;
        var kills = 0;
        while (Battle.currentState != GameStatus.win)
        {
            host.ClickButton("PlayButton");
            host.Frame();
            Assert.True(host.RunUntil(() =>
            {
                foreach (var e in Battle.EnemyList.ToArray())
                    if (!e.isDead) { e.Die(); kills++; }
                return Battle.IsGameOver;
            }, 900));
        }
        Battle.totalEnergy = 450;
        host.Frame();
        Assert.True(host.IsShown("winPanel"));
        Assert.Equal(kills.ToString(), host.LabelText("WinDefeated"));
        Assert.Equal("0 / " + Battle.HowManyLifPoints, host.LabelText("WinLives"));
        Assert.Equal("0", host.LabelText("WinTowers"));
        Assert.Equal("Counting the energy left in 7 s", host.LabelText("WinTally"));
        var bar = host.Get<Slider>("WinTallyBar");

        host.Step(3.2);
        Assert.Equal("Counting the energy left in 4 s", host.LabelText("WinTally"));
        Assert.InRange(bar.Value, 0.4f, 0.5f);
        host.Step(4);
        Assert.StartsWith("Counting: ", host.LabelText("WinTally"));
        Assert.EndsWith(" energy left", host.LabelText("WinTally"));
        Assert.True(host.RunUntil(() => host.IsShown("PlayButton"), 30));
        host.Frame();
        Assert.Equal("All counted", host.LabelText("WinTally"));
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void Each_shown_tower_button_carries_the_number_key_that_picks_it()
    {
        // Crossbow, longbow and money open; freeze and the later kinds still locked.
        using var host = Host(8, reached: 8);
        Battle.totalEnergy = 5000;
        host.Frame();
        var shown = GameContent.Default.Towers.Select(t => t.Button).Where(host.IsShown).ToArray();
        Assert.Equal(new[] { "ArcherButton", "CrossBowButton", "LowBowButton", "MoneyButton" }, shown);
        for (var i = 0; i < shown.Length; i++)
        {
            Assert.Equal((i + 1).ToString(), host.LabelText(shown[i] + "Key"));
            host.Engine.Input.PressKey(Key.D1 + i);
            host.Frame();
            host.Engine.Input.ReleaseKey(Key.D1 + i);
            Assert.Same(host.Get<TowerButton>(shown[i]), TowerManager.Instance!.TowerButtonPressed);
        }
    }

    [Fact]
    public void Hovering_a_tower_button_shows_its_name_price_figures_and_key()
    {
        using var host = Host(8, reached: 8);
        var r = host.Get<Button>("LowBowButton").DesignRect;
        host.Engine.Input.MovePointer(host.Engine.Ui.ToScreen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2)));
        host.Frames(2);
        Assert.True(host.IsShown("TowerTooltip"));
        var d = GameContent.Default.Rules[CrystalKeep.Rules.TowerKind.Longbow];
        Assert.Equal(d.Name, host.LabelText("TowerTooltipTitle"));
        Assert.Equal(d.CampaignPrice.ToString(), host.LabelText("TowerTooltipPrice"));
        Assert.Equal("Key 3", host.LabelText("TowerTooltipKey"));
        Assert.Equal("Range", host.LabelText("TowerTooltipCaption0"));
        Assert.Equal(d.Range.ToString(System.Globalization.CultureInfo.InvariantCulture), host.LabelText("TowerTooltipValue0"));

        host.Engine.Input.MovePointer(host.WorldToScreen(new Vector2(-8, -3)));
        host.Frames(2);
        Assert.False(host.IsShown("TowerTooltip"));
    }
}
