using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// Scenes for the window tests' pictures: a real level or the menu, brought by a few scripted steps to a state
/// worth a look (a tower's panel open, a crowd on the road, the victory count, a menu panel). They play no part
/// in the game's own scene list order and nothing loads them but the command line.
/// </summary>
public static class Showcase
{
    public const int TowerPanel = 901, Crowd = 902, Victory = 903, LevelTiles = 904, ArcadeEnd = 905, Rewards = 906, Shop = 907, Settings = 908, Help = 909;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(TowerPanel, "showcase tower panel", s => Level(s, 1, Panels));
        scenes.Register(Crowd, "showcase crowd", s => Level(s, 85, Walkers));
        scenes.Register(Victory, "showcase victory", s => Level(s, 1, Win));
        scenes.Register(LevelTiles, "showcase level tiles", s => Menu(s, "Campaign", "Region1"));
        scenes.Register(ArcadeEnd, "showcase arcade end", s => Menu(s, "ArcadeButton", "ArcadeNext", "ArcadeNext", "ArcadeNext", "ArcadeNext",
            "ArcadeNext", "ArcadeNext", "ArcadeNext", "ArcadeNext", "ArcadeNext"));
        scenes.Register(Rewards, "showcase rewards", s => Menu(s, "RewardsButton"));
        scenes.Register(Shop, "showcase shop", s => Menu(s, "Upgrades"));
        scenes.Register(Settings, "showcase settings", s => Menu(s, "SettingsButton"));
        scenes.Register(Help, "showcase keyboard help", s => Menu(s, "SettingsButton", "HelpButton"));
    }

    private static void Level(Scene s, int level, Action<Script> script)
    {
        LevelScene.Build(s, level);
        script(s.Create("Showcase").AddComponent<Script>());
    }

    private static void Menu(Scene s, params string[] presses)
    {
        MenuScene.Build(s);
        var script = s.Create("Showcase").AddComponent<Script>();
        script.At(2, () => Press("DespawnOk"));
        for (var i = 0; i < presses.Length; i++)
        {
            var name = presses[i];
            script.At(4 + i, () => Press(name));
        }
    }

    private static void Press(string name)
    {
        foreach (var o in Engine.Current!.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<Button>() is { } b)
            {
                b.Press();
                return;
            }
    }

    private static GameplayController Battle => GameplayController.instance!;

    private static void Build(int site)
    {
        var placement = TowerManager.Instance!;
        var at = Engine.Current!.Find($"BuildSite{site}")!;
        placement.selectedTower(Engine.Current.Find("ArcherButton")!.GetComponent<TowerButton>()!);
        if (Engine.Current.Physics.PointQuery(new Vector2(at.Position.X, at.Position.Y)) is PointHit hit) placement.PressSite(hit);
    }

    private static void Panels(Script s)
    {
        s.At(2, () =>
        {
            Battle.totalEnergy = 2000;
            Build(2);
            Build(4);
            Build(8);
        });
        s.At(4, () =>
        {
            var inspector = Engine.Current!.FindFirst<TowerInspector>()!;
            var tower = TowerManager.Instance!.TowerList[0];
            inspector.Open(tower, Engine.Current.Find("BuildSite2")!.GetComponent<Collider>()!);
        });
        s.At(5, () =>
        {
            var r = Engine.Current!.Find("ArcherButton")!.GetComponent<Button>()!.DesignRect;
            Engine.Current.Input.MovePointer(Engine.Current.Ui.ToScreen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2)));
        });
    }

    private static void Walkers(Script s)
    {
        s.At(2, () =>
        {
            // A first wave long enough to be still on the road when the picture is taken, whatever the level's own.
            Battle.TotalEnemiesSet = Math.Max(Battle.TotalEnemiesSet, 40);
            Battle.PlayButtonPressed();
            Battle.FastFoward();
        });
        // Some fall, so bodies lie among the living.
        s.At(60, () =>
        {
            var n = 0;
            foreach (var e in Battle.EnemyList.ToArray())
                if (!e.isDead && n++ % 3 == 0) e.Die();
        });
    }

    private static void Win(Script s)
    {
        s.At(2, () =>
        {
            Battle.totalWaves = 0;
            Battle.PlayButtonPressed();
            Battle.FastFoward();
        });
        s.Every(3, () =>
        {
            if (Battle.currentState == GameStatus.win) return;
            foreach (var e in Battle.EnemyList.ToArray())
                if (!e.isDead) e.Die();
            if (Battle.currentState == GameStatus.win) Battle.totalEnergy = 640;
        });
    }

    /// <summary>Steps run at given frames of the scene (counted from its first).</summary>
    public sealed class Script : Component
    {
        private readonly List<(int Frame, Action Step)> steps = new();
        private readonly List<(int From, Action Step)> repeats = new();
        [NotCopied] private int frame;

        public void At(int f, Action step) => steps.Add((f, step));

        public void Every(int from, Action step) => repeats.Add((from, step));

        protected internal override void OnFrame()
        {
            frame++;
            foreach (var (f, step) in steps)
                if (f == frame) step();
            foreach (var (f, step) in repeats)
                if (frame >= f) step();
        }
    }
}
