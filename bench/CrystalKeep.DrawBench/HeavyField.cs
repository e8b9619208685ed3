using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

/// <summary>
/// The crowded field of the hard ninth arcade stage, built in the real scene from its own templates: every tower
/// button's tower placed on the sites and on free ground beside the road, and a wave of tough walkers let in
/// through the scene's own spawner until the road is full, the towers shooting at them as in play.
/// </summary>
internal static class HeavyField
{
    public const int Scene = 123;
    public const int Walkers = 450;
    public const int Towers = 40;

    public static HeadlessHost Build(int width, int height)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("PlusEnergy", 2);
        var host = new HeadlessHost(new HeadlessOptions
        {
            RegisterScenes = GameScenes.Register,
            Prefs = prefs,
            StrictErrors = false,
            ScreenWidth = width,
            ScreenHeight = height,
            LogSink = _ => { },
        });
        host.LoadScene(Scene);
        host.Frame();
        var battle = GameplayController.instance ?? throw new InvalidOperationException("the stage has no battle controller");

        // Walkers that outlive the whole run, let in quickly, with lives to spare for the ones that get through.
        foreach (var t in battle.enemies)
            if (t?.GetComponent<EnemyController>() is { } e) e.healthPoints *= 100_000;
        battle.HowManyLifPoints = 1_000_000;
        // The first press clears the field of towers, so they go up after it.
        battle.PlayButtonPressed();
        PlaceTowers(host, battle);
        battle.TotalEnemies = Walkers;
        battle.TotalAllowedEnemies = Walkers;
        // Two at a time, every kind of the stage, so the road fills from end to end.
        battle.enemiesPerSpawn = 2;
        battle.waitingTime = 0.12f;
        battle.NumberOfEnemies = battle.enemies.Length;
        host.RunUntil(() => battle.EnemyList.Count(e => e != null && !e.IsDead) >= Walkers * 0.98, 120);
        return host;
    }

    public static (int Walkers, int Towers, int Shots) Count(HeadlessHost host)
    {
        var objects = host.Engine.AllObjects().Where(o => o.ActiveInHierarchy).ToList();
        var walkers = GameplayController.instance?.EnemyList.Count(e => e != null && !e.IsDead) ?? 0;
        return (walkers, TowerManager.Instance?.TowerList.Count(t => t != null && t.ActiveInHierarchy) ?? 0,
            objects.Count(o => o.Tag == "Projectile"));
    }

    private static void PlaceTowers(HeadlessHost host, GameplayController battle)
    {
        var buttons = host.Engine.FindAll<TowerButton>(includeHidden: true).Where(b => b.TowerObject != null).ToList();
        var areas = buttons.Where(b => IsArea(b.TowerObject!)).ToList();
        var shooters = buttons.Except(areas).ToList();
        // 15 area towers, the rest spread over the other kinds.
        var kinds = new List<TowerButton>();
        for (var i = 0; i < 15; i++) kinds.Add(areas[i % areas.Count]);
        for (var i = 0; kinds.Count < Towers; i++) kinds.Add(shooters[i % shooters.Count]);

        var road = Road(battle);
        var spots = host.Engine.AllObjects().Where(o => o.Tag == "BuildPoint").Select(o => new Vector2(o.Position.X, o.Position.Y)).ToList();
        for (var y = -3.6f; y <= 3.6f && spots.Count < Towers; y += 1.2f)
            for (var x = -9f; x <= 9f && spots.Count < Towers; x += 1.2f)
            {
                var p = new Vector2(x, y);
                if (DistanceToRoad(road, p) > 0.9f && spots.All(s => Vector2.Distance(s, p) > 1.1f)) spots.Add(p);
            }
        var placement = TowerManager.Instance;
        for (var i = 0; i < Math.Min(spots.Count, kinds.Count); i++)
        {
            var tower = host.Engine.Instantiate(kinds[i].TowerObject!, new Vector3(spots[i], 0));
            placement?.TowerList.Add(tower);
        }
    }

    private static bool IsArea(GameObject tower) =>
        tower.SelfAndDescendants().Any(o => o.Tag is "Freeze" or "Flame" or "Shock");

    private static List<(Vector2, Vector2)> Road(GameplayController battle)
    {
        var legs = new List<(Vector2, Vector2)>();
        foreach (var path in new[] { battle.waypoints, battle.waypoints1 })
        {
            if (path == null) continue;
            var points = path.Where(w => w != null).Select(w => new Vector2(w!.Position.X, w.Position.Y)).ToList();
            for (var i = 0; i + 1 < points.Count; i++) legs.Add((points[i], points[i + 1]));
        }
        return legs;
    }

    private static float DistanceToRoad(List<(Vector2 A, Vector2 B)> road, Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var (a, b) in road)
        {
            var ab = b - a;
            var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
