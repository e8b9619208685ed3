/*
 * Plays battles in a headless host and compares what the panels say with what the battle then
 * does. The helpers build a host on a chosen scene with a fixed seed and run two frames, so the
 * tests start with the controller in place. Input goes in as named button clicks or as raw pointer
 * and key events, each followed by frames that let the scene react. Some tests write energy or
 * wave numbers straight into the controller to reach a case quickly. One test needs no host and
 * works from the level maps alone.
 */
using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Scenes;

/// <summary>The wave preview, the victory panel's figures and count, and the tower bar's keys and tips.</summary>
public class BattleNotesTests
{
    /// <summary>
    /// Unlike a strict comparison, &gt;= opens a kind at its unlock level itself. The fixed seed
    /// keeps the random part of a battle the same from run to run.
    /// </summary>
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

    /// <summary>
    /// Reads the static instance afresh at each use, so it is valid only once a host has loaded a
    /// battle scene.
    /// </summary>
    private static GameplayController Battle => GameplayController.instance!;

    /// <summary>
    /// Walks a copy of the list, so a death that changes the list cannot break the loop, and skips
    /// bodies that are already dead.
    /// </summary>
    private static void KillTheLiving()
    {
        foreach (var e in Battle.EnemyList.ToArray())
            if (!e.isDead) e.Die();
    }

    /// <summary>Level 1 with the sequential spawner: every kind in turn, <paramref name="perKind"/> of each.</summary>
    private static HeadlessHost SequentialHost(int perKind)
    {
        // The level is changed by replacing text in a copy of its file. Replace returns the text
        // unchanged when nothing matches, so the assertion on IsLastLevel below proves that the
        // first replacement took hold.
        var files = GameContent.EmbeddedFiles().ToDictionary(f => f.Key, f => f.Value);
        // Quotes and joins the ids, ready to stand inside a JSON array.
        var all = string.Join(", ", GameContent.Default.Enemies.Select(k => $"\"{k.Id}\""));
        files["levels/campaign-01.json"] = files["levels/campaign-01.json"]
            .Replace("\"IsLastLevel\": false", $"\"IsLastLevel\": true, \"TotalEnemiesPerWave\": {perKind}")
            .Replace("\"enemies\": [\"goblin-scout\", \"goblin-raider\", \"wolf-cub\"]", $"\"enemies\": [{all}]");
        var content = GameContent.Load(files);
        Assert.True(content.Level(1).Battle.IsLastLevel);
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", 2);
        var host = new HeadlessHost(new HeadlessOptions
        {
            Prefs = store,
            Seed = 3,
            RegisterScenes = m =>
            {
                m.Register(0, "menu", s => MenuScene.Build(s, content.Rules));
                m.Register(1, "level 1", s => LevelScene.Build(s, content.Level(1), content));
            },
        });
        host.LoadScene(1);
        host.Frames(2);
        return host;
    }

    [Theory]
    [InlineData(1, 0, 5)]
    [InlineData(40, 0, 5)]
    [InlineData(100, 0, 5)] // arcade: its own presets and additions
    [InlineData(1, 2, 5)]   // sequential: two of each kind, more than the battle needs
    [InlineData(1, 1, 4)]   // sequential: the 25 kinds run out in the fourth wave, which then waits forever
    public void The_preview_names_the_count_and_the_kinds_each_wave_then_sends(int scene, int perKind, int playable)
    {
        // A perKind of zero selects the ordinary scene; any other value selects the sequential
        // spawner on level 1, whatever the scene argument.
        using var host = perKind > 0 ? SequentialHost(perKind) : Host(scene);
        var waves = 0;
        var stalled = false;
        // The "or" belongs to the pattern, so the loop goes on while fewer than five waves are
        // done and the state is either Play or Next.
        for (; waves < 5 && Battle.currentState is GameStatus.Play or GameStatus.Next; waves++)
        {
            // What the panel says as the pointer goes down is what the release then starts.
            var play = host.Get<Button>("PlayButton").DesignRect;
            var centre = host.Engine.Ui.ToScreen(new Vector2(play.X + play.W / 2, play.Y + play.H / 2));
            // Makes sure nothing lies over the button at that point, as the raw pointer events
            // below would otherwise go elsewhere.
            Assert.Same(host.Get<Button>("PlayButton"), host.Engine.Ui.ButtonAt(centre));
            // Press and release are kept a frame apart so that the preview can be read while the
            // pointer is down and the wave has not started.
            host.Engine.Input.PressPointer(centre);
            host.Frame();
            Assert.True(host.IsShown("WavePreview"));
            var (count, kinds) = WavePreview.Next(Battle)!.Value;
            Assert.Equal($"Next wave: {count} {(count == 1 ? "enemy" : "enemies")}", host.LabelText("WavePreviewTitle"));
            // The preview gives indexes into the controller's enemies; their names are what the
            // spawned objects can be compared with.
            var allowed = kinds.Select(k => Battle.enemies[k]!.Name).ToHashSet();
            // Icons fill from the front: with three kinds, icons 0 to 2 are shown and the rest
            // must be hidden.
            for (var i = 0; i < WavePreview.MaxIcons; i++)
                Assert.Equal(i < kinds.Count, host.IsShown($"WavePreviewKind{i}"));

            host.Engine.Input.ReleasePointer(centre);
            host.Frame();
            Assert.False(host.IsShown("WavePreview"));
            // Keyed by object id, so an enemy seen in many frames counts once. Sorting by id puts
            // the names in order of creation, as long as later objects get higher ids, and the
            // Take(count) below depends on that.
            var sent = new SortedDictionary<int, string>();
            var (exhausted, ranOut) = (false, false);
            Assert.True(host.RunUntil(() =>
            {
                foreach (var e in Battle.EnemyList) sent.TryAdd(e.GameObject.Id, e.GameObject.Name);
                // Kill as they come, so none escapes uncounted here and the wave ends when the last is made.
                KillTheLiving();
                // The last one made starts a frame later than the sequence ends.
                exhausted = ranOut && Battle.EnemyList.All(e => e.isDead);
                // Set after exhausted has been worked out, so the wave counts as exhausted one
                // poll later at the earliest, which gives the last enemy time to appear. An enemy
                // number above 24 means the 25 kinds have been used.
                ranOut = perKind > 0 && Battle.EnemyNumber > 24;
                return Battle.IsGameOver || exhausted;
            }, 900), $"wave {waves + 1} did not end");
            if (perKind == 0)
            {
                Assert.Equal(count, sent.Count);
                Assert.Equal(count, Battle.EnemyCounter);
                Assert.Subset(allowed, sent.Values.ToHashSet());
            }
            else
            {
                // One kind after another: the wave's own are the first it makes (the chains of earlier presses go
                // on beside it), exactly the kinds shown.
                Assert.InRange(sent.Count, count, count + waves + 1);
                Assert.Equal(allowed, sent.Values.Take(count).ToHashSet());
            }
            // This is an assignment, not a comparison: stalled keeps the result for the check
            // after the loop.
            if (stalled = exhausted && !Battle.IsGameOver)
            {
                // The preview told the few that were left, not the wave's size.
                Assert.True(count < Battle.TotalEnemies, $"{count} of {Battle.TotalEnemies}");
                break;
            }
        }
        // The break skips the loop's increment, so a stalled wave is added here: a stall in the
        // fourth wave leaves waves at 3 and gives 4. Five finished waves give 5.
        Assert.Equal(playable, stalled ? waves + 1 : waves);
        Assert.NotEqual(GameStatus.gameover, Battle.currentState);
    }

    [Fact]
    public void The_preview_never_covers_a_levels_portal_or_gate()
    {
        // Collects the clashes instead of stopping at the first, so a failure names each level
        // concerned.
        var bad = new List<string>();
        foreach (var level in GameContent.Default.Levels.Values)
        {
            var (x, y) = WavePreview.Corner(level.Map);
            var marks = new[] { ("portal", level.Map.Spawn, 60f), ("gate", level.Map.Exit, 60f) }
                .Concat(level.Map.BuildSites.Select(p => ("build site", p, 30f)));
            // A world unit is 96 canvas units and canvas y runs downwards: world (0, 5) lands at
            // the top middle, and (1, 4) lies 96 to the right of it and 96 down.
            foreach (var (what, p, half) in marks)
            {
                // The point on the canvas, with the half-size of the picture around it.
                var (dx, dy) = (UiKit.DesignWidth / 2 + p.X * 96, (5 - p.Y) * 96);
                // Growing the preview's rectangle by the half-size turns the overlap of two boxes
                // into a test of one point.
                if (dx > x - half && dx < x + WavePreview.Width + half && dy > y - half && dy < y + WavePreview.Height + half)
                    bad.Add($"scene {level.SceneIndex}: over the {what} at {p}");
            }
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void The_preview_steps_aside_while_a_tower_panel_stands_over_its_corner()
    {
        using var host = Host(1, reached: 2);
        Battle.totalEnergy = 1000;
        var preview = host.Find("WavePreview").GetComponent<Image>()!;
        Assert.True(preview.X > UiKit.DesignWidth / 2, "level 1's preview stands on the right");
        var sites = GameContent.Default.Level(1).Map.BuildSites;
        // A tower on the left opens its panel on the right, over the preview; one on the right opens it on the left.
        foreach (var (site, hidden) in new[] { (sites.First(p => p.X < -2), true), (sites.First(p => p.X > 2), false) })
        {
            host.ClickButton("ArcherButton");
            host.Frame();
            // The first click builds the tower on the site, and the second, on the tower now
            // standing there, opens its panel.
            host.ClickAt(site);
            host.ClickAt(site);
            Assert.True(host.IsShown("TowerPanel"));
            host.Frame();
            Assert.Equal(!hidden, host.IsShown("WavePreview"));
            host.ClickButton("Close");
            host.Frame();
            Assert.True(host.IsShown("WavePreview"));
        }
    }

    [Fact]
    public void The_victory_panel_shows_the_battles_figures_and_counts_down_to_the_tally()
    {
        using var host = Host(1, reached: 1);
        host.ClickButton("TutorialOk");
        // A single wave brings the victory sooner. The loop below still goes by the state,
        // pressing Play until it reads win.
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
        // Set after the win and before the count starts, so there is energy left to tally.
        Battle.totalEnergy = 450;
        host.Frame();
        Assert.True(host.IsShown("winPanel"));
        Assert.Equal(kills.ToString(), host.LabelText("WinDefeated"));
        Assert.Equal("0 / " + Battle.HowManyLifPoints, host.LabelText("WinLives"));
        Assert.Equal("0", host.LabelText("WinTowers"));
        Assert.Equal("Counting the energy left in 7 s", host.LabelText("WinTally"));
        var bar = host.Get<Slider>("WinTallyBar");

        // Of 7 seconds about 3.2 have passed, so 3.8 are left, shown rounded up as 4, and the bar
        // stands near 3.2 / 7 = 0.46. The next 4 seconds go past 7 and start the count.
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
        // Keeps the order of the tower data, and the keys are numbered by position among the shown
        // buttons, not among the whole set.
        var shown = GameContent.Default.Towers.Select(t => t.Button).Where(host.IsShown).ToArray();
        Assert.Equal(new[] { "ArcherButton", "CrossBowButton", "LowBowButton", "MoneyButton" }, shown);
        for (var i = 0; i < shown.Length; i++)
        {
            Assert.Equal((i + 1).ToString(), host.LabelText(shown[i] + "Key"));
            // Adding i relies on the digit keys having consecutive values, so i = 2 gives the key
            // for 3. The frame before the release lets the press be seen.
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
        // The longbow is the third shown button at this progress, hence key 3.
        Assert.Equal("Key 3", host.LabelText("TowerTooltipKey"));
        Assert.Equal("Range", host.LabelText("TowerTooltipCaption0"));
        // The invariant culture keeps the decimal point the same on machines with other regional
        // settings.
        Assert.Equal(d.Range.ToString(System.Globalization.CultureInfo.InvariantCulture), host.LabelText("TowerTooltipValue0"));

        // Moves the pointer off the button to a point on the field, which must take the tip away.
        host.Engine.Input.MovePointer(host.WorldToScreen(new Vector2(-8, -3)));
        host.Frames(2);
        Assert.False(host.IsShown("TowerTooltip"));
    }
}
