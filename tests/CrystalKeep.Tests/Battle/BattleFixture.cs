using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Tests.Audio;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Battle;

/// <summary>What a fixture level looks like; the controller's values are set through <see cref="Controller"/>.</summary>
public sealed class BattleOptions
{
    /// <summary>The level's scene index: 1 to 96 campaign, 97 and up arcade.</summary>
    public int SceneIndex = 1;

    /// <summary>Number of enemy templates, "Goblin0", "Goblin1", ... (health 10 + 10 x kind, reward 10, speed 3).</summary>
    public int EnemyKinds = 2;

    /// <summary>A flame area that kills every enemy meeting it, on path 1's first leg.</summary>
    public bool KillZone;

    public bool TwoPaths;

    /// <summary>Adjusts the controller after the fixture's defaults (3 waves of 3, one per second, 200 energy).</summary>
    public Action<GameplayController>? Controller;

    /// <summary>When set, every enemy copy notes its kind and the game time it was made.</summary>
    public SpawnLog? Spawns;

    /// <summary>Adjusts each enemy template (with its kind index).</summary>
    public Action<EnemyController, int>? Enemy;
}

/// <summary>
/// A small level built through the headless host: a camera, the progress store and sound manager, a spawn point at
/// (0, 0), path 1 over (3, 0) and (3, 3), path 2 over (0, 3), the exit area at (6, 3), enemy templates, the
/// head-up labels, panels and buttons, the energy display's animation, the placement controller and the
/// rewarded-video hooks. Objects are named as the controller's fields.
/// </summary>
public static class BattleFixture
{
    public static readonly Vector3 Spawn = new(0, 0, 0);
    public static readonly Vector3[] Path1 = { new(3, 0, 0), new(3, 3, 0) };
    public static readonly Vector3[] Path2 = { new(0, 3, 0) };
    public static readonly Vector3 Exit = new(6, 3, 0);
    public static readonly Vector3 KillZoneAt = new(1.5f, 0, 0);
    public const float EnemyRadius = 0.2f;
    public const float AreaRadius = 0.3f;

    /// <summary>A host whose scene list holds the menu (0) and the fixture level, with the level loaded and set up.</summary>
    public static HeadlessHost Host(BattleOptions? options = null, Action<PreferenceStore>? prefs = null, ulong seed = 1)
    {
        options ??= new BattleOptions();
        var store = PreferenceStore.InMemory();
        // Area levels outside 0..2 keep the areas' own values, so these tests set damage and slow-down themselves;
        // the level table has its own tests with the towers.
        foreach (var key in new[] { "FreezeTower", "FlameTower", "ShockTower" }) store.SetInt(key, 3);
        prefs?.Invoke(store);
        var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = seed,
            Prefs = store,
            RegisterScenes = scenes =>
            {
                CrystalKeep.Scenes.GameScenes.UseRewardRules(scenes.Engine);
                scenes.Register(0, "menu", BuildMenu);
                scenes.Register(options.SceneIndex, "fixture level", s => Build(s, options));
            },
        });
        host.LoadScene(options.SceneIndex);
        host.Frame();
        return host;
    }

    public static GameplayController Controller => GameplayController.instance ?? throw new InvalidOperationException("no battle controller");

    public static GameManager Store => GameManager.instance ?? throw new InvalidOperationException("no progress store");

    /// <summary>The menu scene stand-in: only a marker object.</summary>
    public static void BuildMenu(Scene s)
    {
        s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
        s.Create("MenuMarker");
    }

    public static GameplayController Build(Scene s, BattleOptions? options = null)
    {
        options ??= new BattleOptions();
        s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
        s.Create("Progress").AddComponent<GameManager>();
        SoundTests.AddAudioManager(s);
        s.Create("TowerManager").AddComponent<TowerManager>();

        var spawn = s.Create("SpawnPoint");
        spawn.LocalPosition = Spawn;
        var path1 = Path1.Select((p, i) => Area(s, $"Waypoint{i}", "Waypoint", p)).ToArray();
        var path2 = Path2.Select((p, i) => Area(s, $"Path2Waypoint{i}", "Waypoint1", p)).ToArray();
        var exit = Area(s, "Exit", "Finish", Exit);
        if (options.KillZone)
            Area(s, "KillZone", "Flame", KillZoneAt).Add<FlameDamage>(f => f.fireDamage = 1000);

        var canvas = s.Create("Hud");
        canvas.AddComponent<Canvas>();
        Label L(string name, GameObject? parent = null) => s.Create(name, parent ?? canvas).Add<Label>(l => l.SetRect(0, 0, 200, 40));
        GameObject Panel(string name)
        {
            var o = s.Create(name, canvas);
            o.Add<Image>(i => i.SetRect(500, 200, 900, 500));
            o.SetActive(false);
            return o;
        }
        GameObject B(string name, GameObject? parent, Component target, string operation)
        {
            var o = s.Create(name, parent ?? canvas);
            o.Add<Button>(b => b.SetRect(0, 0, 100, 50)).Bind(target, operation);
            return o;
        }

        var energyDisplay = s.Create("TotalEnergy", canvas);
        var energyLabel = energyDisplay.Add<Label>(l => l.SetRect(0, 0, 200, 40));
        energyDisplay.AddComponent<Animator>().AddState("Idle").AddState("Pulse", new AnimClip("pulse", 0.3f), next: "Idle")
            .AddTransition(null, "Pulse", trigger: "Energy");
        energyDisplay.AddComponent<UiAnim>();

        var ads = s.Create("Ads").AddComponent<AdManager>();
        var gcObject = s.Create("Battle");
        var gc = gcObject.AddComponent<GameplayController>();

        gc.TotalEnergy = energyLabel;
        gc.LifeText = L("LifeText");
        gc.CurrentWave = L("CurrentWave");
        gc.CrystalText = L("CrystalText");
        var play = B("PlayButton", null, gc, nameof(GameplayController.PlayButtonPressed));
        gc.PlayButton = play.GetComponent<Button>();
        gc.PlayText = L("PlayText", play);
        gc.SpawnPoint = spawn;
        gc.exitPoint = exit;
        gc.waypoints = path1;
        gc.waypoints1 = path2;
        gc.isThereTwoPaths = options.TwoPaths;

        gc.winPanel = Panel("winPanel");
        gc.TotalRoundCrystalText = L("TotalRoundCrystalText", gc.winPanel);
        gc.EnergyForCrystals = L("EnergyForCrystals", gc.winPanel);
        gc.x2AdButton = B("x2AdButton", gc.winPanel, ads, nameof(AdManager.RewardedAdX2Gems));
        gc.x2AdButton.SetActive(false);
        gc.WaveCompleted = Panel("WaveCompleted");
        gc.EnergyStore = Panel("EnergyStore");
        B("OneGemForEnergy", gc.EnergyStore, gc, nameof(GameplayController.OneGemForEnergy));
        B("ThreeGemForEnergy", gc.EnergyStore, gc, nameof(GameplayController.ThreeGemForEnergy));
        B("WatchAdFor50E", gc.EnergyStore, ads, nameof(AdManager.WatchAdFor50E));
        B("WatchAdFor2Crystals", gc.EnergyStore, ads, nameof(AdManager.WatchAdFor2Crystals));
        B("CloseShop", gc.EnergyStore, gc, nameof(GameplayController.CloseShop));
        gc.AdNotLoaded = Panel("AdNotLoaded");
        gc.PauseMenu = Panel("PauseMenu");
        B("Resume", gc.PauseMenu, gc, nameof(GameplayController.Resume));
        B("ReturnToMenu", gc.PauseMenu, gc, nameof(GameplayController.ReturnToMenu));
        gc.Tutorial = Panel("Tutorial");
        B("PauseButton", null, gc, nameof(GameplayController.Pause));
        gc.FastFowardButton = B("FastFowardButton", null, gc, nameof(GameplayController.FastFoward));
        gc.NormalSpeedButton = B("NormalSpeedButton", null, gc, nameof(GameplayController.NormalSpeed));
        gc.AddMoneyButton1 = B("AddMoneyButton1", null, gc, nameof(GameplayController.OpenShop));
        gc.AddMoneyButton2 = B("AddMoneyButton2", null, gc, nameof(GameplayController.OpenShop));
        // The lockable kinds' buttons, into the fields named as the buttons (CrossBowButton, LowBowButton, ...).
        foreach (var t in GameRules.Default.Towers.Where(t => t.LockField != null)) gc.SetTowerButton(t, s.Create(t.Button, canvas));

        gc.enemies = Enumerable.Range(0, options.EnemyKinds).Select(k => (GameObject?)EnemyTemplate(k, options.Enemy, options.Spawns)).ToArray();
        gc.totalWaves = 2;
        gc.TotalEnemies = 3;
        gc.TotalAllowedEnemies = 100;
        gc.enemiesPerSpawn = 1;
        gc.waitingTime = 1f;
        gc.TotalEnegry = 200;
        gc.CurrentLevel = options.SceneIndex;
        gc.ChangeNumberOfEnemies = 1;
        options.Controller?.Invoke(gc);
        return gc;
    }

    private static GameObject Area(Scene s, string name, string tag, Vector3 at)
    {
        var o = s.Create(name);
        o.Tag = tag;
        o.LocalPosition = at;
        o.Add<CircleCollider>(c => c.Radius = AreaRadius);
        return o;
    }

    /// <summary>
    /// The game's template of enemy kind <paramref name="kind"/>, named "Goblin0", "Goblin1", ... and with the
    /// fixture's plain values (health 10 + 10 x kind, reward 10, speed 3) so a test's sums stay its own.
    /// </summary>
    public static GameObject EnemyTemplate(int kind, Action<EnemyController, int>? configure = null, SpawnLog? spawns = null)
    {
        var kinds = GameRules.Default.Enemies;
        var t = CrystalKeep.Scenes.EnemyTemplates.Build(kinds[kind % kinds.Count]);
        t.Name = $"Goblin{kind}";
        var e = t.GetComponent<EnemyController>()!;
        e.healthPoints = 10 + 10 * kind;
        e.RewardAmount = 10;
        e.moveSpeed = 3f;
        configure?.Invoke(e, kind);
        if (spawns != null) t.Add<SpawnNote>(n => n.Log = spawns);
        return t;
    }

    /// <summary>The living and fallen enemies of the field, in registration order.</summary>
    public static List<EnemyController> Listed => Controller.EnemyList;

    /// <summary>Every copy of an enemy template in the loaded scene, registered or not yet started.</summary>
    public static List<EnemyController> OnField(HeadlessHost host) =>
        host.Engine.FindAll<EnemyController>().Where(e => e.IsAlive && !e.GameObject.IsPendingDestroy).ToList();

    /// <summary>Kills every listed living enemy with one lethal hit each.</summary>
    public static void KillAll()
    {
        foreach (var e in Listed.ToArray())
            if (!e.isDead) e.EnemyHit(e.healthPoints);
    }

    /// <summary>Runs until the wave's enemies are all made and dealt with by <paramref name="each"/>, checking each frame.</summary>
    public static bool RunWave(HeadlessHost host, Action each, double maxSeconds = 120) =>
        host.RunUntil(() => { each(); return Controller.IsGameOver; }, maxSeconds);

    public static void AssertNoErrors(HeadlessHost host) =>
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error:") || l.StartsWith("set-up error:"));
}

/// <summary>The enemies made, in order: template name and game time.</summary>
public sealed class SpawnLog
{
    public List<(string Name, double At)> Entries { get; } = new();

    public IEnumerable<string> Names => Entries.Select(e => e.Name);

    public int CountUntil(double at) => Entries.Count(e => e.At <= at + 1e-6);
}

/// <summary>Notes its copy in the shared log when the copy is made.</summary>
public sealed class SpawnNote : Component
{
    public SpawnLog? Log;

    protected internal override void OnCreate()
    {
        if (!GameObject.IsTemplate) Log?.Entries.Add((GameObject.Name, Game.Time.Now));
    }
}
