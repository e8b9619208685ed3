/*
 * Level scenes and the content behind them are tested from two sides. The first class runs scenes
 * in a headless host: Host seeds a store, a scene is loaded and run for a frame or more, and
 * buttons are then pressed by name while Battle reads the static controller. The second class
 * needs no host: it edits the embedded JSON in memory, parses it and checks the message of the
 * refusal. The slow tests play whole waves or battles, some through AutoPlayer.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Scenes;

/// <summary>
/// Each test makes its own host and disposes it. Battle follows whichever scene was loaded last, so
/// two hosts must not be in use at once; this is why the loops and the two-part tests dispose one
/// before they create the next.
/// </summary>
public class LevelSceneTests
{
    /// <summary>
    /// Scenes 1 to 96 are the campaign, and the arcade follows from 97 up to 124.
    /// </summary>
    private static readonly int[] AllLevels = Enumerable.Range(1, LevelIndex.LastArcadeScene).ToArray();

    /// <summary>A host with the game's scene list and a store seeded as a player who has reached <paramref name="reached"/>.</summary>
    private static HeadlessHost Host(int reached = 1, bool plusEnergy = false, ulong seed = 1, Action<PreferenceStore>? prefs = null)
    {
        // Everything goes into the store before the host is created, so the first scene already
        // finds the player's progress. The energy bonus is stored as 1 for on and 2 for off.
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", reached);
        store.SetInt("PlusEnergy", plusEnergy ? 1 : 2);
        // The main menu unlocks the kinds as the campaign reaches them.
        foreach (var t in GameRules.Default.Towers)
            if (t.LockField != null && reached >= t.UnlockLevel) store.SetInt(t.LockField, 1);
        // This runs last, so a test's own values win over the seeded ones, for example when it
        // opens every kind whatever level was reached.
        prefs?.Invoke(store);
        return new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = store, Seed = seed });
    }

    /// <summary>
    /// The query is lazy and reads the log when it is enumerated, so it reports what has been
    /// logged by then, not when the method was called.
    /// </summary>
    private static IEnumerable<string> Errors(HeadlessHost host) =>
        host.Log.Lines.Where(l => l.StartsWith("set-up error:") || l.StartsWith("error:"));

    private static GameplayController Battle => GameplayController.instance!;

    // ---- every level scene -------------------------------------------------------------------------

    [Fact]
    public void Every_level_scene_sets_up_a_complete_battle_with_no_set_up_errors()
    {
        // Problems are collected over all scenes and asserted once at the end, so a single run
        // names every broken scene instead of stopping at the first.
        var problems = new List<string>();
        foreach (var scene in AllLevels)
        {
            // With 97 reached the whole campaign is done, which opens the lockable towers; the
            // check on hidden tower buttons relies on that.
            using var host = Host(reached: 97);
            host.LoadScene(scene);
            host.Frames(2);
            problems.AddRange(Errors(host).Select(e => $"scene {scene}: {e}"));
            problems.AddRange(SceneProblems(host, scene).Select(p => $"scene {scene}: {p}"));
        }
        Assert.Empty(problems);
    }

    /// <summary>What a level scene must hold beyond what the battle controller checks itself.</summary>
    private static IEnumerable<string> SceneProblems(HeadlessHost host, int scene)
    {
        // The checks yield messages instead of asserting, so one scene can report several faults.
        // As an iterator it runs only while enumerated, which must happen before the host is
        // disposed.
        var gc = Battle;
        var level = GameContent.Default.Level(scene);
        if (gc.GameObject.Scene?.Index != scene) yield return "the battle controller is not the scene's";
        if (host.Engine.FindAll<GameplayController>().Count() != 1) yield return "not exactly one battle controller";
        if (gc.currentState != GameStatus.Play || host.LabelText("PlayText") != "Start!" || !host.IsShown("PlayButton"))
            yield return "the start menu is not shown";

        // The scene index decides the mode, the difficulty and the level code.
        var arcade = scene > LevelIndex.CampaignLevels;
        // Three scenes make an arcade stage, one per difficulty: scene 103 is 6 past the first, so
        // it has stage 6 / 3 + 1 = 3 and difficulty 0. The last scene stands alone as stage 10 at
        // the hardest setting, and campaign scenes get stage 0 and difficulty -1, which matches no
        // flag.
        var stage = scene == LevelIndex.LastArcadeScene ? 10 : arcade ? (scene - LevelIndex.FirstArcade) / 3 + 1 : 0;
        var difficulty = scene == LevelIndex.LastArcadeScene ? 2 : arcade ? (scene - LevelIndex.FirstArcade) % 3 : -1;
        if (gc.ArcadeMode != arcade) yield return "wrong mode";
        // Arcade stages use negative level codes that cannot clash with campaign numbers: stage 3
        // has -9, shared by its three difficulties.
        if (gc.CurrentLevel != (arcade ? -3 * stage : scene)) yield return $"CurrentLevel {gc.CurrentLevel}";
        if ((gc.Easy, gc.Medium, gc.Hard) != (difficulty == 0, difficulty == 1, difficulty == 2)) yield return "wrong difficulty flags";
        if (gc.IslastArcade != (stage == 10)) yield return "IslastArcade";

        // Paths: every waypoint has an area of its path's tag over it; the exit area covers the exit point.
        foreach (var (path, tag) in new[] { (gc.waypoints, "Waypoint"), (gc.isThereTwoPaths ? gc.waypoints1 : null, "Waypoint1") })
            foreach (var w in path ?? Array.Empty<GameObject?>())
                if (w == null || w.Tag != tag || w.GetComponent<CircleCollider>() is not { } c || !c.Contains(new Vector2(w.Position.X, w.Position.Y)))
                    yield return $"a waypoint without a \"{tag}\" area over it";
        if (gc.exitPoint?.Tag != "Finish" || gc.exitPoint.GetComponent<Collider>() == null) yield return "no \"Finish\" area at the exit";
        if (gc.isThereTwoPaths != level.Map.TwoPaths) yield return "isThereTwoPaths";

        // Build sites: each free and pressable at its own centre, nothing else answering the press there.
        var sites = host.Engine.FindAll<CircleCollider>().Where(c => c.Tag == "BuildPoint").ToList();
        if (sites.Count != level.Map.BuildSites.Count) yield return $"{sites.Count} build sites, the map has {level.Map.BuildSites.Count}";
        foreach (var site in sites)
        {
            var at = new Vector2(site.GameObject.Position.X, site.GameObject.Position.Y);
            // Overlapping colliders would let another object take the press, so the query at the
            // centre must return this very site. The interface is asked separately, because it is
            // tested in screen coordinates.
            if (host.Engine.Physics.PointQuery(at)?.Collider != site) yield return $"site at {at} does not answer a press";
            if (host.Engine.Ui.HitTest(host.WorldToScreen(at)) != null) yield return $"site at {at} lies under the interface";
        }

        // Placement, rewarded videos, the energy display's pulse.
        var placement = host.Get<TowerManager>();
        // The pattern fails for a missing renderer as well as for an enabled one, so either is
        // reported.
        if (placement.GetComponent<SpriteRenderer>() is not { Enabled: false }) yield return "the placement controller has no (hidden) drag sprite";
        // A missing button gives null, which also differs from false and is reported.
        if (placement.CancelButton?.ActiveSelf != false) yield return "the cancel button is not set and hidden";
        if (AdManager.instance?.GameObject.Scene?.Index != scene) yield return "no rewarded-video hooks";
        if (gc.Anim?.Anim is not { } pulse || !pulse.Transitions.Any(t => t.Trigger == "Energy")) yield return "the energy display cannot pulse";
        // The list pattern accepts exactly one clip, so an empty or longer list fails too.
        if (host.Get<musicSong>().GameSongClip is not [var song] || song != GameSounds.RegionSong(level.Region)) yield return "not its region's song";

        // Tower buttons: one per kind, the locked ones hidden in the campaign only.
        foreach (var name in GameContent.Default.Towers.Select(t => t.Button))
        {
            var button = host.Find(name).GetComponent<TowerButton>();
            if (button?.TowerObject == null || button.DragSprite == null) yield return $"{name} builds nothing";
        }
        // The list names the lockable kinds only; a missing button counts as hidden.
        if (new[] { gc.CrossBowButton, gc.LowBowButton, gc.FreezeButton, gc.FireButton, gc.LightningButton, gc.RedButton, gc.MoneyButton }.Any(b => b == null || !b.ActiveSelf))
            yield return "a tower button is hidden for a player who has unlocked everything";

        // Enemy templates.
        foreach (var t in gc.enemies.Distinct())
        {
            // Several slots may share one template, so each is checked once. The loop moves on
            // after a missing one, as the checks below would read through null.
            if (t == null || !t.IsTemplate) { yield return "an enemy slot without a template"; continue; }
            var anim = t.GetComponent<Animator>();
            // All with a negated test means that none matches: the template is incomplete when no
            // state is called "Hurt" or no transition has the "Died" trigger. The first collider
            // must be the circle on the enemy layer, even if others follow.
            if (t.Tag != "Enemy" || t.Components.OfType<Collider>().FirstOrDefault() is not CircleCollider body || body.Layer != EnemyTemplates.EnemyLayer
                || t.GetComponent<EnemyController>() == null || t.GetComponent<SpriteRenderer>() == null
                || anim == null || anim.States.All(s => s.Name != "Hurt") || anim.Transitions.All(x => x.Trigger != "Died"))
                yield return $"enemy template '{t.Name}' is incomplete";
        }
        // Each kind's health, times the level's own factor, and the last kind the waves open times its elite factor.
        var b = level.Battle;
        // The elite is the last kind the waves can reach, capped by the list's length: with 5
        // kinds listed and 3 reachable it is index 2, the third. The sequential last level has
        // none.
        var elite = b.IsLastLevel ? null : b.Enemies[Math.Min(b.Enemies.Count, GameplayController.ReachableKinds(b.ChangeNumberOfEnemies, b.totalWaves, level.Arcade)) - 1].Id;
        // The two lists may differ in length, so only slots present in both are compared. A slot
        // without a controller is skipped here, because the template check above has already
        // reported it.
        for (var i = 0; i < Math.Min(gc.enemies.Length, level.Battle.Enemies.Count); i++)
        {
            if (gc.enemies[i]?.GetComponent<EnemyController>() is not { } e) continue;
            // The factors are multiplied before the one rounding: 10 health at a level factor of
            // 1.5 and an elite factor of 2 gives 30. Rounding in between could give another
            // number.
            var want = (int)MathF.Round(level.Battle.Enemies[i].healthPoints * b.EnemyHealth * (b.Enemies[i].Id == elite ? b.EliteHealth : 1f));
            if (e.healthPoints != want)
                yield return $"enemy {i} ({level.Battle.Enemies[i].Id}) has {e.healthPoints} health, the level gives {want}";
            // and pays for a kill what the level's reward factor makes of its record
            var pays = level.RewardOf(level.Battle.Enemies[i]);
            // RewardOf does the scaling and has its own tests below, so this only checks that its
            // result reached the template.
            if (e.RewardAmount != pays)
                yield return $"enemy {i} ({level.Battle.Enemies[i].Id}) pays {e.RewardAmount}, the level gives {pays}";
        }
    }

    [Slow]
    [Fact]
    public void In_every_level_an_undefended_first_wave_walks_to_the_gate()
    {
        var stuck = new List<string>();
        foreach (var scene in AllLevels)
        {
            // The scene number as seed gives each level its own run, and the same one each time.
            using var host = Host(reached: 97, seed: (ulong)scene);
            host.LoadScene(scene);
            host.Frame();
            // Enough lives for the whole wave to get through, and quick feet: the road is what is tested.
            Battle.HowManyLifPoints = 1000;
            // The speed is set on the templates before Play is pressed, so that the enemies
            // spawned from them have it from their first step.
            foreach (var t in Battle.enemies.Distinct()) t!.GetComponent<EnemyController>()!.moveSpeed = 4f;
            host.ClickButton("PlayButton");
            host.ClickButton("FastFowardButton");
            // RunUntil gives false when the limit runs out, so a walker caught on the road ends in
            // a message and not in an endless loop.
            var done = host.RunUntil(() => Battle.IsGameOver, 400);
            // A finished battle is not enough: the number escaped must equal the wave's total, or
            // some enemies were lost on the way.
            if (!done || Battle.roundEscaped != Battle.TotalEnemies)
                stuck.Add($"scene {scene}: {Battle.roundEscaped} of {Battle.TotalEnemies} reached the gate, {Battle.EnemyList.Count} still walking");
            // The sequential spawner's parade goes on past a wave's count, so only the normal one must leave the road empty.
            else if (Battle.EnemyList.Count != 0 && !Battle.IsLastLevel) stuck.Add($"scene {scene}: escaped enemies stayed listed");
        }
        Assert.Empty(stuck);
    }

    // ---- the interface's bindings ------------------------------------------------------------------

    [Theory]
    [InlineData(1)]
    [InlineData(110)]
    [InlineData(124)]
    public void Every_button_of_a_battle_scene_is_bound_to_an_operation_that_exists(int scene)
    {
        using var host = Host(reached: 97);
        host.LoadScene(scene);
        host.Frame();
        // Hidden buttons are included because most menus start closed, and a bad binding there
        // would only show once the menu was opened.
        var buttons = host.Engine.FindAll<Button>(includeHidden: true).ToList();
        // The minimum keeps the loop below from passing merely because few buttons were found.
        Assert.True(buttons.Count >= 30, $"only {buttons.Count} buttons");
        foreach (var b in buttons)
        {
            Assert.NotEmpty(b.OnClick);
            foreach (var binding in b.OnClick)
            {
                // A binding to an object that was destroyed, or that belongs to another scene,
                // would press nothing in this battle.
                Assert.True(binding.Target.IsAlive && binding.Target.GameObject.Scene?.Index == scene, $"{b.GameObject.Name} -> {binding}: target not in the scene");
                // The operation is looked up on the target's type together with its argument, so a
                // wrong name or an argument that does not fit both fail here.
                Assert.True(Operations.FindFor(binding.Target.GetType(), binding.Operation, binding.Argument) != null, $"{b.GameObject.Name} -> {binding}: no such operation");
            }
        }
        // The names the keyboard shortcuts press.
        foreach (var name in new[] { "PlayButton", "PauseButton", "ResumeButton", "FastFowardButton", "NormalSpeedButton", "CancelButton" })
            Assert.NotNull(host.Find(name).GetComponent<Button>());
        Assert.NotNull(host.Engine.FindFirst<KeyboardShortcuts>());
    }

    [Fact]
    public void A_new_player_sees_the_tutorial_on_the_first_level_and_closes_it()
    {
        // The block disposes the new player's host before the later player's is created.
        using (var host = Host(reached: 1))
        {
            host.LoadScene(1);
            host.Frame();
            Assert.True(host.IsShown("Tutorial"));
            Assert.False(host.IsShown("CrossBowButton"));
            host.ClickButton("TutorialOk");
            host.Frame();
            Assert.False(host.IsShown("Tutorial"));
            // The locked kinds leave no gap in the row: the archer and nothing else at the left.
            Assert.Equal(0, host.Get<Button>("ArcherButton").X);
        }

        using var later = Host(reached: 4);
        later.LoadScene(4);
        later.Frame();
        Assert.False(later.IsShown("Tutorial"));
        // StepFor gives the distance between buttons for the number of kinds. The archer stands at
        // 0, so the crossbow, now open, comes one step along, in the second place.
        Assert.Equal(TowerBar.StepFor(GameContent.Default.Towers.Count), later.Get<Button>("CrossBowButton").X);
    }

    [Fact]
    public void An_exchange_in_the_energy_store_closes_it_and_the_battle_goes_on()
    {
        // Twelve crystals pay for the larger exchange once and then leave too few for either, so
        // one test covers both the open and the greyed state.
        using var host = Host(reached: 5, prefs: p => p.SetInt("Crystals", 12));
        host.LoadScene(5);
        host.Frame();
        host.ClickButton("PlayButton");
        host.Frame();
        host.ClickButton("AddMoneyButton1");
        Assert.True(host.IsShown("EnergyStore"));
        Assert.Equal(0f, host.Engine.Time.Scale);
        // The balance is read while time stands still, so nothing but the exchange can change it
        // before the comparison.
        var energy = Battle.TotalEnegry;
        // A frame passes after the store opens and before the buttons' state is read, here and
        // again when it is reopened.
        host.Frame();
        Assert.True(host.Get<Button>("OneGemForEnergy").Interactable);
        Assert.True(host.Get<Button>("ThreeGemForEnergy").Interactable);

        host.ClickButton("ThreeGemForEnergy");
        Assert.Equal(energy + 100, Battle.TotalEnegry);
        Assert.False(host.IsShown("EnergyStore"));
        Assert.Equal(1f, host.Engine.Time.Scale);

        // Two crystals left: the exchanges are greyed and do nothing, and the store stays open with the battle held.
        host.ClickButton("AddMoneyButton2");
        host.Frame();
        Assert.False(host.Get<Button>("OneGemForEnergy").Interactable);
        Assert.False(host.Get<Button>("ThreeGemForEnergy").Interactable);
        // The video costs no crystals, so it stays available while both exchanges are greyed.
        Assert.True(host.Get<Button>("WatchAdFor50E").Interactable);
        Assert.True(host.Get<Button>("OneGemForEnergy").LooksDisabled);
        Assert.False(host.Get<Button>("WatchAdFor50E").LooksDisabled);
        host.ClickButton("OneGemForEnergy");
        Assert.True(host.IsShown("EnergyStore"));
        Assert.Equal(0f, host.Engine.Time.Scale);
        // Closing without an exchange must also restore the time scale, or the battle would stay
        // frozen.
        host.ClickButton("CloseShop");
        Assert.Equal(1f, host.Engine.Time.Scale);
    }

    [Fact]
    public void Without_a_video_the_notice_shows_and_its_button_closes_it()
    {
        using var host = Host(reached: 5);
        ((LocalRewardedVideo)host.Engine.Ads).Ready = false;
        host.LoadScene(5);
        host.Frame();
        host.ClickButton("PlayButton");
        host.ClickButton("AddMoneyButton1");
        var energy = Battle.TotalEnegry;
        host.ClickButton("WatchAdFor50E");
        Assert.True(host.IsShown("AdNotLoaded"));
        Assert.True(host.IsShown("EnergyStore"));
        // A video that could not be shown pays nothing.
        Assert.Equal(energy, Battle.TotalEnegry);
        host.ClickButton("AdNotLoadedOk");
        Assert.False(host.IsShown("AdNotLoaded"));
    }

    // ---- the auto-player ---------------------------------------------------------------------------

    /// <summary>Towers at their first level, no starting bonus: the player has what the campaign gives by then.</summary>
    [Slow]
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(29)]
    public void The_auto_player_wins_early_levels_with_first_level_towers(int scene)
    {
        // The level reached equals the scene, so only the kinds unlocked by then can be built; no
        // shop level is set.
        using var host = Host(reached: scene);
        host.LoadScene(scene);
        host.Frame();
        // The cap is in game seconds, and it makes a battle that never ends fail instead of
        // hanging the run.
        var result = new AutoPlayer(host).Play(maxGameSeconds: 3600);
        Assert.True(result.Won, $"scene {scene}: {result}");
        // A narrow win is not enough: at most half of the lives may be lost, rounded down, so 15
        // lives allow 7 escapes.
        Assert.True(result.Escaped <= Battle.HowManyLifPoints / 2, $"scene {scene}: {result}");
        Assert.Empty(Errors(host));

        // Collecting records the win and returns to the menu.
        host.ClickButton("PlayButton");
        host.Frame();
        // The stored number is the next level to play, not the one just won: winning 7 stores 8.
        Assert.Equal(scene + 1, GameManager.instance!.LevelCompleted);
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
    }

    /// <summary>
    /// A value of 1 opens the kind. The archer has no key here because it is never locked, which is
    /// why this list is one shorter than the next.
    /// </summary>
    private static readonly string[] LockKeys = ["MoneyTowerLock", "CrossbowLock", "LongbowLock", "FreezeLock", "FireLock", "LightningLock", "RedLock"];

    /// <summary>
    /// The values count from 0, the level a tower has before anything is bought. The keys' spelling
    /// is uneven and must stay exactly as the game reads it: a wrong key raises no error, it just
    /// sets a value nobody looks up.
    /// </summary>
    private static readonly string[] LevelKeys = ["ArcherTown", "CrossbowTower", "LongbowTower", "FreezeTower", "FlameTower", "ShockTower", "RedTower", "moneyTower"];

    /// <summary>
    /// Every kind open and bought to one shop level: the varied plan holds levels across the regions with a
    /// mixed defence, support towers included, where a later region asks for upgraded towers.
    /// </summary>
    [Slow]
    [Theory]
    [InlineData(6, 0)]
    [InlineData(30, 0)]
    [InlineData(54, 1)]
    [InlineData(72, 2)]
    [InlineData(108, 0)]
    public void The_varied_plan_wins_sample_levels_with_a_mixed_defence(int scene, int shopLevel)
    {
        // Scene 108 is an arcade scene, not a campaign level, so the progress is capped at 96. The
        // callback opens every kind, so even scene 6 is played with the full choice.
        using var host = Host(reached: Math.Min(scene, 96), prefs: p =>
        {
            foreach (var key in LockKeys) p.SetInt(key, 1);
            foreach (var key in LevelKeys) p.SetInt(key, shopLevel);
        });
        host.LoadScene(scene);
        host.Frame();
        var result = new AutoPlayer(host, new AutoPlayerOptions { Plan = AutoPlan.Varied }).Play(maxGameSeconds: 3600);
        Assert.True(result.Won, $"scene {scene}: {result}");
        Assert.Empty(Errors(host));
        // The first region, up to level 12, only has to be won; the mix of towers is asked for
        // after that.
        if (scene > 12)
        {
            Assert.True(result.Built.Count(b => b.Value > 0) >= 5, $"scene {scene}: {result}");
            // The plan builds exactly one money tower, while freeze towers may be several.
            Assert.True(result.Built[TowerKind.Freeze] > 0 && result.Built[TowerKind.Money] == 1, $"scene {scene}: {result}");
        }
    }

    /// <summary>A bought flame level puts out that level's own fire area, not only the first level's.</summary>
    [Slow]
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Flame_towers_alone_hold_the_first_level_at_every_shop_level(int shopLevel)
    {
        var kind = TowerKind.Flame;
        using var host = Host(reached: 40, prefs: p => p.SetInt("FlameTower", shopLevel));
        host.LoadScene(1);
        host.Frame();
        // The player may build no other kind, so a win depends on the flame towers alone.
        var result = new AutoPlayer(host, AutoPlayerOptions.Only(kind)).Play(maxGameSeconds: 3600);
        Assert.True(result.Won, $"{kind} at level {shopLevel + 1}: {result}");
        // This rules out a win in which no tower was ever built.
        Assert.True(result.Built[kind] > 0);
    }
}

/// <summary>
/// Most tests here swap one exact piece of a content file for a broken one and expect a
/// ContentException that says where the fault is. Replace does nothing when the piece is not found,
/// so the presence of the text is usually asserted first: a changed content file then fails with a
/// clear reason, not with a missing exception.
/// </summary>
public class LevelDataTests
{
    /// <summary>
    /// All tests share this dictionary, so a test that changes files first copies it into one of
    /// its own.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> Files = GameContent.EmbeddedFiles();

    private static string Level1 => Files["levels/campaign-01.json"];

    /// <summary>
    /// The level parser needs the enemy kinds to resolve the ids a level lists; the built-in ones
    /// serve for every broken level.
    /// </summary>
    private static IReadOnlyList<EnemyKindData> Kinds => GameContent.Default.Enemies;

    [Fact]
    public void The_built_in_content_holds_every_level_scene_once()
    {
        var content = GameContent.Default;
        // Comparing the sorted keys with the full range catches both a gap and a scene number
        // beyond the end.
        Assert.Equal(Enumerable.Range(1, LevelIndex.LastArcadeScene), content.Levels.Keys.Order());
        Assert.Equal(25, content.Enemies.Select(k => k.Kind).Distinct().Count());
        Assert.Equal(8, content.Towers.Count);
        // Scene 99 is the third of the first arcade stage, hence hard. Scene 123 is 26 past 97, so
        // its stage is 26 / 3 + 1 = 9.
        Assert.Equal(ArcadeDifficulty.Hard, content.Level(99).Difficulty);
        Assert.Equal(9, content.Level(123).Stage);
        Assert.True(content.Level(124).IsLastArcade);
        // The first level: one short winding road, five waves, plenty of sites.
        var first = content.Level(1);
        Assert.False(first.Map.TwoPaths);
        Assert.Equal(4, first.Battle.totalWaves);
        Assert.True(first.Map.BuildSites.Count >= 12);
        Assert.Contains(content.Levels.Values, l => l.Map.TwoPaths && !l.Arcade);
    }

    [Theory]
    [InlineData("\"battle\": {", "\"battle\": {{", "not valid JSON (line")]
    [InlineData("\"totalWaves\": 4,", "", "battle.totalWaves: missing")]
    [InlineData("\"TotalEnemies\": #", "\"totalenemies\": 4", "did you mean \"TotalEnemies\"")]
    [InlineData("\"enemiesPerSpawn\": 1", "\"enemiesPerSpawn\": 0", "battle.enemiesPerSpawn: 0 is out of range")]
    [InlineData("\"waitingTime\": #", "\"waitingTime\": \"slow\"", "battle.waitingTime: expected a number")]
    [InlineData("\"enemiesPerSpawn\": 1", "\"enemiesPerSpawn\": 1, \"enemyHealth\": 0", "battle.enemyHealth: 0 is out of range")]
    [InlineData("\"enemiesPerSpawn\": 1", "\"enemiesPerSpawn\": 1, \"eliteHealth\": 25", "battle.eliteHealth: 25 is out of range")]
    [InlineData("\"enemiesPerSpawn\": 1", "\"enemiesPerSpawn\": 1, \"enemyReward\": 0", "battle.enemyReward: 0 is out of range")]
    [InlineData("\"TotalAllowedEnemies\": #", "\"TotalAllowedEnemies\": 1", "is below the first wave's")]
    [InlineData("\"goblin-raider\"", "\"gobln-raider\"", "battle.enemies[1]: unknown enemy kind 'gobln-raider'")]
    [InlineData("\"enemies\": [\"goblin-scout\", \"goblin-raider\", \"wolf-cub\"]", "\"enemies\": [\"goblin-scout\"]", "the last wave draws from the first 3 kinds; only 1 given")]
    [InlineData("\"IsLastLevel\": false", "\"IsLastLevel\": true, \"TotalEnemiesPerWave\": 4", "the sequential spawner sends 25 kinds")]
    [InlineData("\"IsLastLevel\": false", "\"IsLastLevel\": true", "battle.TotalEnemiesPerWave: missing")]
    [InlineData("\"scene\": 1,", "\"scene\": 1, \"arcade\": 2,", "give either")]
    [InlineData("\"scene\": 1,", "\"scene\": 97,", "scene: 97 is out of range (1..96)")]
    [InlineData("\"spawn\": [-9.35, 2.3]", "\"spawn\": [-12, 2.3]", "map.spawn: (-12, 2.3) lies outside the world")]
    [InlineData("\"spawn\": [-9.35, 2.3]", "\"spawn\": [-9.35]", "map.spawn: expected a point [x, y]")]
    [InlineData("\"buildSites\": [", "\"buildSites\": [[0, -1.9], ", "from the road's centre line")]
    [InlineData("\"buildSites\": [", "\"buildSites\": [[-6.5, 1.1], ", "overlaps site")]
    [InlineData("\"buildSites\": [", "\"buildSites\": [[0, 4], ", "outside the field the head-up bars leave free")]
    // A corner cut back across the road passes the next turn: enemies would turn early.
    [InlineData("\"path1\": [", "\"path1\": [[2.5, 1.5], [-4.4, 2.2], ", "passes 0.")]
    [InlineData("\"exit\": [9.35, 1.3]", "\"exit\": [-1, -1.9]", "from the exit; an enemy would escape early")]
    public void A_broken_level_file_is_refused_with_what_is_wrong_and_where(string find, string replace, string expected)
    {
        // The battle's numbers are retuned now and then: a # in the text looked for stands for whatever number is there.
        var found = Regex.Match(Level1, Regex.Escape(find).Replace("\\#", "-?[0-9.]+"));
        // Escaping turns # into \#, which is then swapped for a number pattern, so "waitingTime":
        // # matches whatever number the file holds.
        Assert.True(found.Success, $"campaign-01 has no {find}");
        // The text really found is replaced, not the pattern, since the pattern may still contain
        // a #.
        var broken = Level1.Replace(found.Value, replace);
        var e = Assert.Throws<ContentException>(() => GameContent.ParseLevel(broken, "content/levels/campaign-01.json", Kinds));
        Assert.StartsWith("content/levels/campaign-01.json: ", e.Message);
        // Only a fragment is compared, so measured numbers may change: "passes 0." leaves the rest
        // of the distance open.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>A level's reward factor scales what each kill pays, rounded, and a kind that pays never pays nothing.</summary>
    [Fact]
    public void A_reward_factor_scales_what_kills_pay_but_never_below_one()
    {
        var found = Regex.Match(Level1, "\"enemiesPerSpawn\": 1");
        Assert.True(found.Success);
        // Parsing gives a list, because an arcade file holds three levels; a campaign file's only
        // level is the first entry.
        var level = GameContent.ParseLevel(Level1.Replace(found.Value, "\"enemiesPerSpawn\": 1, \"enemyReward\": 0.5"), "x.json", Kinds)[0];
        var plain = GameContent.ParseLevel(Level1, "x.json", Kinds)[0];
        foreach (var kind in level.Battle.Enemies)
        {
            Assert.Equal(kind.RewardAmount, plain.RewardOf(kind));
            // Halves round to the even number before the floor applies: 5 becomes 2.5 and pays 2,
            // while 1 becomes 0.5, rounds to 0 and is raised to 1.
            Assert.Equal(Math.Max(1, (int)MathF.Round(kind.RewardAmount * 0.5f)), level.RewardOf(kind));
        }
        var stingy = GameContent.ParseLevel(Level1.Replace(found.Value, "\"enemiesPerSpawn\": 1, \"enemyReward\": 0.1"), "x.json", Kinds)[0];
        // This holds while the level's kinds pay less than 15: 14 gives 1.4 and so 1, but 15 would
        // give 1.5 and round to 2.
        Assert.All(stingy.Battle.Enemies, k => Assert.Equal(1, stingy.RewardOf(k)));
        // a kind made to pay nothing still pays nothing
        Assert.Equal(0, stingy.RewardOf(level.Battle.Enemies[0] with { RewardAmount = 0 }));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        // The two faults lie in separate fields, so neither hides the other; a parser that stopped
        // at the first would report one problem.
        var broken = Level1.Replace("\"enemiesPerSpawn\": 1", "\"enemiesPerSpawn\": -1").Replace("\"region\": 1", "\"region\": 9");
        var e = Assert.Throws<ContentException>(() => GameContent.ParseLevel(broken, "x.json", Kinds));
        Assert.Equal(2, e.Problems.Count);
    }

    [Theory]
    [InlineData("\"difficulties\": {", "\"difficulties\": {\"insane\": {\"totalWaves\": 3, \"enemiesPerSpawn\": 1}, ", "difficulties.insane: not a difficulty")]
    [InlineData("\"battle\": {", "\"battle\": {\"waitingTime\": 3, ", "battle.waitingTime: the arcade difficulty sets this")]
    [InlineData("\"battle\": {", "\"battle\": {\"totalWaves\": 3, ", "give it per difficulty")]
    [InlineData("\"battle\": {", "\"battle\": {\"enemyReward\": 0.5, ", "battle.enemyReward: unknown field")]
    public void A_broken_arcade_file_is_refused(string find, string replace, string expected)
    {
        // An arcade file keeps some battle fields per difficulty, so fields that are valid in a
        // campaign level are refused in its shared battle block.
        var text = Files["levels/arcade-03.json"];
        Assert.Contains(find, text);
        var e = Assert.Throws<ContentException>(() => GameContent.ParseLevel(text.Replace(find, replace), "arcade-03.json", Kinds));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_arcade_file_gives_its_stage_at_each_difficulty()
    {
        var levels = GameContent.ParseLevel(Files["levels/arcade-03.json"], "arcade-03.json", Kinds);
        // Stage 3 starts at 97 + 2 * 3 = 103 and takes one scene per difficulty, easy first.
        Assert.Equal(new[] { 103, 104, 105 }, levels.Select(l => l.SceneIndex));
        // The level code is -3 times the stage, the same for all three.
        Assert.All(levels, l => Assert.Equal(-9, l.CurrentLevel));
        Assert.True(levels[2].Battle.totalWaves > levels[0].Battle.totalWaves);
    }

    [Fact]
    public void The_content_as_a_whole_must_define_every_scene_once()
    {
        var files = Files.ToDictionary(f => f.Key, f => f.Value);
        // One dictionary serves three cases in turn, and each fault is undone before the next is
        // made, so that every load fails for a single reason.
        files.Remove("levels/campaign-05.json");
        var missing = Assert.Throws<ContentException>(() => GameContent.Load(files));
        Assert.Contains("no level file defines scene 5", missing.Message);

        files["levels/campaign-05.json"] = Files["levels/campaign-05.json"];
        // The copy is added after the original and its name also sorts after it, so the original
        // counts as the first definition and is the one named in the message.
        files["levels/zz-copy.json"] = Files["levels/campaign-05.json"];
        var twice = Assert.Throws<ContentException>(() => GameContent.Load(files));
        Assert.Contains("scene 5 is already defined by content/levels/campaign-05.json", twice.Message);

        files.Remove("levels/zz-copy.json");
        files.Remove("towers.json");
        Assert.Contains("content/towers.json: the file is missing", Assert.Throws<ContentException>(() => GameContent.Load(files)).Message);
    }

    /// <summary>A campaign level's region and name follow its scene number and the region's record.</summary>
    [Theory]
    [InlineData("levels/campaign-13.json", "\"region\": 2", "\"region\": 3", "content/levels/campaign-13.json: region: level 13 is in region 2, not 3")]
    [InlineData("levels/campaign-14.json", "\"name\": \"Forest 2 ", "\"name\": \"Forest 3 ", "content/levels/campaign-14.json: name: 'Forest 3 · ")]
    [InlineData("regions.json", "\"name\": \"Forest\"", "\"name\": \"Woods\"", "content/levels/campaign-13.json: name: 'Forest 1 · ")]
    public void A_level_keeps_to_its_region(string file, string find, string replace, string expected)
    {
        var files = Files.ToDictionary(f => f.Key, f => f.Value);
        Assert.Contains(find, files[file]);
        files[file] = files[file].Replace(find, replace);
        // The message must start with the expected text, so the first problem reported has to be
        // this one. Renaming region 2 therefore shows up at level 13, the first level whose name
        // no longer fits.
        Assert.StartsWith(expected, Assert.Throws<ContentException>(() => GameContent.Load(files)).Message);
    }

    /// <summary>Names the records give to code (a kind component, a region's look or song) are checked with the content.</summary>
    [Theory]
    [InlineData("regions.json", "\"music\": \"Desert Caravan\"", "\"music\": \"Dune Song\"", "content/regions.json: regions[2].music: no song called 'Dune Song'")]
    [InlineData("regions.json", "\"props\": \"tundra\"", "\"props\": \"glacier\"", "content/regions.json: regions[3].props: 'glacier' is not a look")]
    [InlineData("scenes.json", "[\"easy\", \"medium\", \"hard\"]", "[\"easy\", \"hard\", \"medium\"]", "content/scenes.json: difficulties: the arcade plays easy, medium, hard, in that order")]
    [InlineData("regions.json", "\"ground\": \"#6DBE5A\"", "\"ground\": \"green\"", "content/regions.json: regions[0].ground: 'green' is not a colour (#RRGGBB)")]
    [InlineData("rewards.json", "\"videoReadyEverySeconds\": 300", "\"videoReadyEverySeconds\": -5", "content/rewards.json: videoReadyEverySeconds: -5 is out of range (0..86400)")]
    [InlineData("towers.json", "\"component\": \"RedTower\"", "\"component\": \"RedTowr\"", "content/towers.json: towers[6] (red).component: no kind component called 'RedTowr'")]
    public void Names_the_records_give_to_code_must_exist(string file, string find, string replace, string expected)
    {
        var files = Files.ToDictionary(f => f.Key, f => f.Value);
        Assert.Contains(find, files[file]);
        files[file] = files[file].Replace(find, replace);
        // The whole content is loaded, because these names are checked against code and other
        // records. List positions in the messages count from 0, so regions[2] is the third region.
        Assert.StartsWith(expected, Assert.Throws<ContentException>(() => GameContent.Load(files)).Message);
    }

    [Theory]
    [InlineData("enemies.json", "\"tier\": 4, ", "\"tier\": 5, ", "tier: 5 is out of range (0..4)")]
    [InlineData("enemies.json", "\"family\": \"wolf\", \"tier\": 0", "\"family\": \"goblin\", \"tier\": 0", "a second goblin of tier 0")]
    [InlineData("towers.json", "\"projectileSpeed\": 16", "\"projectileSpeed\": 2", "shots are cleared after 1 s")]
    [InlineData("towers.json", "\"projectile\": \"Arrow\"", "\"projectile\": \"Pebble\"", "'Pebble' is not a projectile kind")]
    [InlineData("towers.json", "\"incomes\": [10, 15, 20]", "\"incomes\": [10, 15]", "towers[7] (money).incomes: needs 3 values, one per level; 2 given")]
    [InlineData("towers.json", "\"button\": \"RedButton\"", "\"button\": \"FireButton\"", "towers[6] (red).button: 'FireButton' is already used by towers[4] (flame).button")]
    [InlineData("towers.json", "\"unlockLevel\": 31,", "", "towers[6] (red): \"lockField\" and \"unlockLevel\" go together")]
    // A value given twice is refused, not settled by the parser keeping the last.
    [InlineData("enemies.json", "\"tier\": 4, ", "\"tier\": 4, \"tier\": 3, ", "kinds[4].tier: given twice")]
    [InlineData("towers.json", "\"range\": 2.6,", "\"range\": 2.6, \"range\": 9,", "towers[0].range: given twice")]
    public void Broken_enemy_and_tower_tables_are_refused(string file, string find, string replace, string expected)
    {
        var text = Files[file];
        Assert.Contains(find, text);
        var broken = text.Replace(find, replace);
        var e = Assert.Throws<ContentException>(() =>
        {
            // The two tables are parsed on their own, without loading the rest, so no check
            // between files can add problems.
            if (file == "enemies.json") EnemyKindData.Parse(broken, file);
            else TowerRules.Parse(broken, file);
        });
        Assert.Contains(expected, e.Message);
    }

    /// <summary>A tier's banner promises more toughness than the tier below: a table that breaks that is refused.</summary>
    [Fact]
    public void A_higher_tier_weaker_than_the_one_below_is_refused()
    {
        // The dot does not match a line break here, so the kind's id and health must stand on one
        // line of the file. The braces in ${1}1 are needed: $11 would ask for group 11 instead of
        // group 1 followed by the digit 1.
        var broken = Regex.Replace(Files["enemies.json"], "(\"id\": \"orc-knight\".*?\"healthPoints\": )\\d+", "${1}1");
        // This proves that the pattern matched; otherwise the untouched table would parse and the
        // test would fail without saying why.
        Assert.NotEqual(Files["enemies.json"], broken);
        var e = Assert.Throws<ContentException>(() => EnemyKindData.Parse(broken, "enemies.json"));
        // The message stops before the lower tier's health, so that number can be retuned without
        // touching the test.
        Assert.Contains("kinds[13] (orc-knight).healthPoints: 1, not above orc-berserker's ", e.Message);
        Assert.Contains("a higher tier must be tougher", e.Message);
    }
}
