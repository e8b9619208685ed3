/*
 * Builds the scene the tower tests share and gives them short ways to act on it and read it. The
 * constructor makes the enemy template, lets Build wire up the scene, applies the caller's
 * progress and runs one frame, so a test receives a level whose set-ups have run. Tests then act
 * through Select, Click, Put and Enemy, and read Battle, Manager, the site colliders, the
 * projectiles and the sound counts. The level owns its host, so it has to be disposed.
 */
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

/// <summary>
/// A small level scene for tower tests: camera, progress store, sound manager, battle controller, placement
/// controller with a cancel button, a row of build sites, an interface panel lying over one site, and a straight
/// road from a spawn point to the exit. Enemies stand still unless <see cref="Options.Road"/> is set.
/// </summary>
internal sealed class TowerLevel : IDisposable
{
    public sealed record Options
    {
        public bool Road { get; init; }
        public int Energy { get; init; } = 500;
        public bool Arcade { get; init; }
        public int WaveSize { get; init; } = 4;
        public int Waves { get; init; } = 1;
        public float SpawnInterval { get; init; } = 1f;
        public int EnemyHealth { get; init; } = 30;
        public int EnemyReward { get; init; } = 5;
        public float EnemySpeed { get; init; } = 1f;
        public Action<GameManager>? Progress { get; init; }
    }

    // World points of the free build sites, left to right; the last one lies under the interface panel.
    public static readonly Vector2[] Sites =
    {
        new(-6, 1.5f), new(-3, 1.5f), new(0, 1.5f), new(3, 1.5f), new(-6, -1.5f), new(-3, -1.5f), new(7, -3.5f),
    };
    public static Vector2 UnderPanel => Sites[^1];
    public static readonly Vector2 SpawnAt = new(-9, 0);
    public static readonly Vector2 ExitAt = new(9, 0);

    /// <summary>
    /// The sound counters find their entries by comparing with these clips, so the sound manager
    /// has to be given these same objects.
    /// </summary>
    public static readonly AudioClip ClickClip = new("click", 0.05f);
    public static readonly AudioClip CoinClip = new("coin", 0.05f);

    public HeadlessHost Host { get; }
    /// <summary>
    /// Null until Build assigns it, as are Manager and CancelButton; Build runs inside the
    /// constructor, so tests do not see the gap.
    /// </summary>
    public GameplayController Battle { get; private set; } = null!;
    public TowerManager Manager { get; private set; } = null!;
    /// <summary>
    /// Looks up the static instance at each access and is therefore usable only after Build has
    /// created the progress object.
    /// </summary>
    public GameManager Record => GameManager.instance!;
    public GameObject EnemyTemplate { get; }
    public List<Collider> SiteColliders { get; } = new();
    public GameObject CancelButton { get; private set; } = null!;

    private readonly Dictionary<string, TowerButton> buttons = new();

    public TowerLevel(Options? options = null, params (string Name, GameObject Tower, int Price, int ArcadePrice)[] towers)
    {
        var o = options ?? new Options();
        Host = new HeadlessHost();
        // Has to exist before Build runs, because the battle controller's enemy list is filled
        // from it.
        EnemyTemplate = Goblin(o);
        Host.BuildScene(s => Build(s, o, towers));
        // Runs after the scene exists, as Record needs the progress object, and before the first
        // frame, so the set-ups already see the caller's values.
        o.Progress?.Invoke(Record);
        Host.Frame(); // set-ups run
    }

    public static Sprite DragSpriteOf(string name) => new(name, 8, 8);

    /// <summary>
    /// Objects are created in the order in which others need them: labels and buttons before the
    /// battle controller that refers to them, the cancel button before the placement controller,
    /// and both controllers before the buttons bound to their methods.
    /// </summary>
    private void Build(Scene s, Options o, (string Name, GameObject Tower, int Price, int ArcadePrice)[] towers)
    {
        s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
        s.Create("Progress").AddComponent<GameManager>();
        var sound = s.Create("Sound");
        var click = sound.AddComponent<AudioSource>();
        var gun = sound.AddComponent<AudioSource>();
        sound.Add<AudioManager>(a =>
        {
            a.buttonClick = click;
            a.buttonClip = new[] { ClickClip };
            a.playerAttackAudioSource = gun;
            // The coin clip is the single entry in gunSounds, so CoinSounds can recognise a money
            // tower's payment by it.
            a.gunSounds = new[] { CoinClip };
        });

        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var hud = s.Create("EnergyLabel", canvas);
        var energyLabel = hud.Add<Label>(l => l.SetRect(20, 20, 200, 40));
        canvas.AddComponent<UiAnim>();
        canvas.Add<Animator>(a => a.AddState("Idle"));
        var lifeText = s.Create("LifeText", canvas).Add<Label>(l => l.SetRect(20, 60, 200, 40));
        var waveText = s.Create("WaveText", canvas).Add<Label>(l => l.SetRect(20, 100, 200, 40));
        var playObject = s.Create("Play", canvas);
        var playText = s.Create("PlayText", playObject).Add<Label>(l => l.SetRect(0, 0, 10, 10));
        var play = playObject.Add<Button>(b => b.SetRect(1800, 20, 100, 60));
        // An interface panel lying over the last build site.
        // The camera shows 20 x 10 world units on the 1920 x 960 canvas, centred on the origin.
        var panelAt = new Vector2((UnderPanel.X / 20f + 0.5f) * 1920f, (0.5f - UnderPanel.Y / 10f) * 960f);
        // For the site at (7, -3.5) the centre comes to (1632, 816). One world unit is 96 canvas
        // units, so the 120 square panel spans 1.25 units and covers the one-unit site completely.
        s.Create("Panel", canvas).Add<Image>(i => i.SetRect(panelAt.X - 60, panelAt.Y - 60, 120, 120));

        var path = new List<GameObject>();
        GameObject? exit = null;
        // Puts one waypoint at the origin and the exit at (9, 0), on a line with the spawn point
        // at (-9, 0).
        if (o.Road)
        {
            var w = s.Create("Waypoint0");
            w.Position = new Vector3(0, 0, 0);
            w.Tag = "Waypoint";
            w.Add<CircleCollider>(c => { c.Radius = 0.2f; c.Queryable = false; });
            path.Add(w);
            exit = s.Create("Exit");
            exit.Position = new Vector3(ExitAt, 0);
            exit.Tag = "Finish";
            exit.Add<CircleCollider>(c => { c.Radius = 0.2f; c.Queryable = false; });
        }
        var spawn = s.Create("Spawn");
        spawn.Position = new Vector3(SpawnAt, 0);

        var battle = s.Create("Battle");
        Battle = battle.Add<GameplayController>(g =>
        {
            g.ArcadeMode = o.Arcade;
            g.TotalEnergy = energyLabel;
            g.LifeText = lifeText;
            g.CurrentWave = waveText;
            g.PlayText = playText;
            g.PlayButton = play;
            g.SpawnPoint = spawn;
            g.TotalEnegry = o.Energy;
            g.enemies = new GameObject?[] { EnemyTemplate };
            g.TotalEnemies = o.WaveSize;
            g.TotalAllowedEnemies = 100;
            g.enemiesPerSpawn = 1;
            g.waitingTime = o.SpawnInterval;
            // The controller counts waves from zero: one wave is passed as 0 and two as 1.
            g.totalWaves = o.Waves - 1;
            g.HowManyLifPoints = 10;
            g.CurrentLevel = 1;
            // Without a road the waypoint and exit fields stay unset, which is what keeps enemies
            // standing where they were put.
            if (o.Road)
            {
                g.waypoints = path.ToArray();
                g.waypoints1 = Array.Empty<GameObject?>();
                g.exitPoint = exit;
            }
        });
        play.Bind(Battle, nameof(GameplayController.PlayButtonPressed));

        // SiteColliders gets the same order as Sites, so an index means the same site in both. The
        // unit box reaches half a unit from the centre to each side.
        foreach (var (p, i) in Sites.Select((p, i) => (p, i)))
        {
            var site = s.Create($"Site{i}");
            site.Position = new Vector3(p, 0);
            site.Tag = "BuildPoint";
            SiteColliders.Add(site.Add<BoxCollider>(b => b.Size = Vector2.One));
        }

        CancelButton = s.Create("Cancel", canvas);
        CancelButton.Add<Button>(b => b.SetRect(1800, 880, 100, 60)).Bind(Battle, "CancelBuy");
        // Hidden at first; the placement controller receives this object below and shows it while
        // a tower is selected.
        CancelButton.SetActive(false);

        var placement = s.Create("Placement");
        placement.Add<SpriteRenderer>(r => r.Enabled = false);
        Manager = placement.Add<TowerManager>(m => m.CancelButton = CancelButton);

        // Buttons are 90 wide and 100 apart, starting at 300, so neighbours leave a gap of 10 and
        // do not overlap.
        var x = 300f;
        foreach (var (name, tower, price, arcadePrice) in towers)
        {
            var b = s.Create(name, canvas);
            var data = b.AddComponent<TowerButton>().Configure(tower, DragSpriteOf(name), price, arcadePrice);
            // The button's own TowerButton data is bound as the argument of selectedTower, which
            // is how one method can serve all tower buttons.
            b.Add<Button>(btn => btn.SetRect(x, 860, 90, 90)).Bind(Manager, nameof(TowerManager.selectedTower), data);
            // The name is also the key for Button and the object name that Select presses, so two
            // towers with the same name would replace each other here.
            buttons[name] = data;
            x += 100;
        }
    }

    /// <summary>
    /// Builds the template outside the scene; wave enemies and those from Enemy are copies of it.
    /// Speed, health and reward come from the options, so they are fixed once the level is
    /// constructed.
    /// </summary>
    private static GameObject Goblin(Options o)
    {
        var g = new GameObject("Goblin") { Tag = "Enemy" };
        g.Add<CircleCollider>(c => { c.Radius = 0.3f; c.Queryable = false; });
        g.Add<Animator>(a => a.AddState("Walk").AddState("Hurt").AddState("Dead").AddTransition(null, "Dead", "Died"));
        g.Add<EnemyController>(e => { e.moveSpeed = o.EnemySpeed; e.healthPoints = o.EnemyHealth; e.RewardAmount = o.EnemyReward; });
        return g;
    }

    public TowerButton Button(string name) => buttons[name];

    /// <summary>An enemy made at a point; it registers itself with the battle before its first frame.</summary>
    public EnemyController Enemy(Vector2 at, int? health = null)
    {
        var e = Host.Engine.Instantiate(EnemyTemplate, new Vector3(at, 0));
        var c = e.GetComponent<EnemyController>()!;
        // Changes this copy and not the template. Null keeps the health from the options, while an
        // explicit 0 would be applied.
        if (health is int h) c.healthPoints = h;
        return c;
    }

    /// <summary>A tower copy put straight onto a point, without the placement controller.</summary>
    public GameObject Put(GameObject template, Vector2 at) => Host.Engine.Instantiate(template, new Vector3(at, 0));

    /// <summary>A press and release of the pointer on a world point.</summary>
    public void Click(Vector2 at) => Host.ClickAt(at);

    public void Select(string button) => Host.PressButton(button);

    /// <summary>
    /// Goes through what the host has played since it was created. The counts do not reset between
    /// steps, so tests compare running totals.
    /// </summary>
    public int ClickSounds => Host.Audio.Played.Count(p => p.Clip == ClickClip);
    public int CoinSounds => Host.Audio.Played.Count(p => p.Clip == CoinClip);
    public int ShotSounds => Host.Audio.Played.Count(p => p.Clip == TowerTemplates.ShotClip);

    /// <summary>
    /// Evaluated anew at each enumeration, so a stored reference still shows the current state.
    /// Shots already marked for destruction are left out, even though they may still be in the
    /// scene for the rest of the frame.
    /// </summary>
    public IEnumerable<GameObject> Projectiles =>
        Host.Scene!.Roots.Where(r => r.Tag == "Projectile" && r.IsAlive && !r.IsPendingDestroy);

    public void Dispose() => Host.Dispose();
}
