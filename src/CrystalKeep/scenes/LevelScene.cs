/*
 * Turns one level record into a running scene in a single pass, then leaves three kinds of
 * component to work in it. The order matters: map objects and templates come first, then the
 * placement and battle controllers, then the interface that takes both, and last the copying of
 * level values and interface references onto the battle controller. Build sites, glows, tower
 * buttons and reaches travel as lists matched by index, which the hint component reads while the
 * game runs. A separate component sets the collision rules between layers when it is created.
 */
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// Builds a level scene from its data: camera and ground, the map with its waypoint areas, exit and build sites,
/// the progress store and sound manager (copies that step aside when the menu's are alive, so a level also runs
/// on its own), the music, the placement controller, the interface, the enemy, tower and projectile templates,
/// and the battle controller with every field set.
/// </summary>
public static class LevelScene
{
    /// <summary>A free site's press area.</summary>
    public const float SiteRadius = 0.45f;

    /// <summary>
    /// Looks the level up in the default content and drops the returned controller; call the other
    /// overload to supply your own content or to keep the controller.
    /// </summary>
    public static void Build(Scene s, int sceneIndex) => Build(s, GameContent.Default.Level(sceneIndex), GameContent.Default);

    public static GameplayController Build(Scene s, LevelData level, GameContent content)
    {
        // Keeps the region within 1 to the number of regions, so a level marked 0 gets region 1's
        // backdrop, song and halo test. The road layer receives the whole level and clamps the
        // region for itself.
        var region = Math.Clamp(level.Region, 1, content.Rules.Scenes.Regions);

        // ---- camera and ground, and what survives from the menu or stands in for it
        MenuScene.AddCamera(s, MapArt.Backdrop(region));
        var road = s.Create("Road");
        // Order -90 without sorting by y keeps the road beneath sprites of higher order wherever
        // they stand.
        road.Add<SpriteRenderer>(r => { r.Sprite = MapArt.RoadLayer(level); r.SortingOrder = -90; r.SortByY = false; r.Static = true; });
        MenuScene.AddProgressStore(s);
        MenuScene.AddAudioManager(s);
        MenuScene.AddMusic(s, GameSounds.RegionSong(region));

        var setup = s.Create("LevelSetup");
        setup.AddComponent<LevelSetup>();
        setup.AddComponent<KeyboardShortcuts>();

        // ---- the map
        var map = level.Map;
        var mapRoot = s.Create("Map");
        var path1 = Waypoints(s, mapRoot, map.Path1, "Path1Waypoint", "Waypoint");
        // A missing second path becomes an empty array, not null, and agrees with the two-path
        // flag that Configure takes from the same map.
        var path2 = map.Path2 == null ? Array.Empty<GameObject?>() : Waypoints(s, mapRoot, map.Path2, "Path2Waypoint", "Waypoint1");
        var spawn = s.Create("SpawnPoint", mapRoot);
        spawn.LocalPosition = new Vector3(map.Spawn, 0);
        s.Create("Portal", spawn).Add<SpriteRenderer>(r => r.Sprite = GameArt.Portal);
        var exit = s.Create("Exit", mapRoot);
        exit.Tag = "Finish";
        exit.LocalPosition = new Vector3(map.Exit, 0);
        // The exit and the waypoints are made non-queryable, while the build sites below keep the
        // collider's default.
        exit.Add<CircleCollider>(c => { c.Radius = GameContent.ExitRadius; c.Queryable = false; });
        s.Create("Gate", exit).Add<SpriteRenderer>(r => r.Sprite = GameArt.Gate);

        // Both lists grow once per site in the same pass, so glow i belongs to site i.
        // PlacementHints depends on that pairing.
        var glows = new List<GameObject>();
        var sites = new List<Collider>();
        for (var i = 0; i < map.BuildSites.Count; i++)
        {
            var site = s.Create($"BuildSite{i}", mapRoot);
            site.Tag = "BuildPoint";
            site.LocalPosition = new Vector3(map.BuildSites[i], 0);
            sites.Add(site.Add<CircleCollider>(c => c.Radius = SiteRadius));
            site.Add<FocusPoint>(f => f.Radius = SiteRadius);
            site.Add<SpriteRenderer>(r => r.Sprite = GameArt.BuildSite);
            var glow = s.Create("Glow", site);
            glow.Add<SpriteRenderer>(r => { r.Sprite = GameArt.BuildSiteGlow; r.SortingOrder = 1; });
            // Glows start hidden and are switched on by PlacementHints once a tower is picked.
            glow.SetActive(false);
            glows.Add(glow);
        }

        // ---- templates
        var towers = TowerTemplates.BuildAll(content.Towers);
        var enemyTemplates = new Dictionary<string, GameObject>();
        // Builds one template per kind id but keeps the level's order and length: kinds A, B, A
        // give three entries and two templates, the first and third being the same object. Health
        // and reward are worked out when the id is first met, so a later entry with that id takes
        // the first one's values.
        var enemies = level.Battle.Enemies
            .Select(k => (GameObject?)(enemyTemplates.TryGetValue(k.Id, out var t) ? t : enemyTemplates[k.Id] = EnemyTemplates.Build(k, level.HealthOf(k), level.RewardOf(k))))
            .ToArray();
        // Going through the dictionary instead of the array gives a kind listed twice only one
        // halo.
        if (MapArt.DarkRoad(region))
            foreach (var t in enemyTemplates.Values) FieldLooks.AddHalo(t);

        // ---- controllers and interface
        var placementObj = s.Create("TowerManager");
        placementObj.Add<SpriteRenderer>(r =>
        {
            // The placement sprite starts disabled and translucent; its order of 20 puts it just
            // above the range ring at 19.
            r.Enabled = false;
            r.Color = Rgba.White.WithAlpha(0.75f);
            r.SortingOrder = 20;
            r.SortByY = false;
        });
        var placement = placementObj.AddComponent<TowerManager>();
        var ring = s.Create("RangeRing", placementObj);
        ring.Add<SpriteRenderer>(r => { r.Sprite = GameArt.RangeRing; r.SortingOrder = 19; r.SortByY = false; });
        ring.SetActive(false);

        var ads = s.Create("AdManager").AddComponent<AdManager>();
        var battleObj = s.Create("GameplayController");
        var battle = battleObj.AddComponent<GameplayController>();
        var hud = Hud.Build(s, level, battle, placement, ads, towers, content.Towers);
        // The interface needs the placement controller to be built, so its cancel button can only
        // be handed back afterwards.
        placement.CancelButton = hud.CancelButton;
        TowerInspector.Build(s, hud.Panels, setup, placement, battle, content.Towers);
        setup.Add<DragToPlace>(d => d.Placement = placement);
        setup.Add<FieldLooks>(f => f.Battle = battle);

        setup.Add<PlacementHints>(h =>
        {
            h.Placement = placement;
            h.Ring = ring;
            h.Sites = sites;
            h.Glows = glows;
            // Button and reach are added together, because the ring finds a reach by the position
            // of its button.
            foreach (var (kind, button) in hud.TowerButtons)
            {
                h.Buttons.Add(button.GetComponent<TowerButton>()!);
                h.Reach.Add(content.Rules[kind].Reach);
            }
        });

        // Comes last because it needs the interface, the map objects and the templates; until it
        // runs, the battle controller holds none of the level's values.
        Configure(battle, level, hud, spawn, exit, path1, path2, enemies, content.Rules);
        return battle;
    }

    /// <summary>
    /// Returns the waypoints in walking order, numbered from 0. The tag tells the two paths apart.
    /// </summary>
    private static GameObject?[] Waypoints(Scene s, GameObject parent, IReadOnlyList<Vector2> points, string name, string tag)
    {
        var list = new GameObject?[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var w = s.Create($"{name}{i}", parent);
            w.Tag = tag;
            w.LocalPosition = new Vector3(points[i], 0);
            w.Add<CircleCollider>(c => { c.Radius = GameContent.WaypointRadius; c.Queryable = false; });
            list[i] = w;
        }
        return list;
    }

    private static void Configure(GameplayController gc, LevelData level, HudRefs h, GameObject spawn, GameObject exit,
        GameObject?[] path1, GameObject?[] path2, GameObject?[] enemies, GameRules rules)
    {
        var b = level.Battle;
        gc.ArcadeMode = level.Arcade;
        // A campaign level has no difficulty, and comparing null with each value gives false, so
        // all three flags stay off.
        gc.Easy = level.Difficulty == ArcadeDifficulty.Easy;
        gc.Medium = level.Difficulty == ArcadeDifficulty.Medium;
        gc.Hard = level.Difficulty == ArcadeDifficulty.Hard;
        gc.IslastArcade = level.IsLastArcade;
        gc.totalWaves = b.totalWaves;
        gc.LifeText = h.LifeText;
        gc.TotalEnergy = h.TotalEnergy;
        gc.CurrentWave = h.CurrentWave;
        gc.PlayText = h.PlayText;
        gc.PlayButton = h.PlayButton;
        gc.SpawnPoint = spawn;
        gc.TotalEnegry = b.StartingEnergy;
        // Order matters here: LevelData.Elite picks its kind by position in the same list.
        gc.enemies = enemies;
        gc.TotalEnemies = b.TotalEnemies;
        gc.enemiesPerSpawn = b.enemiesPerSpawn;
        gc.exitPoint = exit;
        gc.waypoints = path1;
        gc.HowManyLifPoints = b.HowManyLifPoints;
        gc.waypoints1 = path2;
        gc.NavigationUpdate = b.NavigationUpdate;
        gc.isThereTwoPaths = level.Map.TwoPaths;
        gc.Rules = rules;
        foreach (var (kind, button) in h.TowerButtons) gc.SetTowerButton(rules[kind], button);
        gc.winPanel = h.winPanel;
        gc.ChangeNumberOfEnemies = b.ChangeNumberOfEnemies;
        gc.x2AdButton = h.x2AdButton;
        gc.waitingTime = b.waitingTime;
        gc.WaveCompleted = h.WaveCompleted;
        gc.EnergyStore = h.EnergyStore;
        gc.AdNotLoaded = h.AdNotLoaded;
        gc.PauseMenu = h.PauseMenu;
        gc.FastFowardButton = h.FastFowardButton;
        gc.NormalSpeedButton = h.NormalSpeedButton;
        gc.CrystalText = h.CrystalText;
        gc.AddMoneyButton1 = h.AddMoneyButton1;
        gc.AddMoneyButton2 = h.AddMoneyButton2;
        gc.TotalRoundCrystalText = h.TotalRoundCrystalText;
        // Arcade stages use negative codes, so stage 2 gives -6, while campaign level 5 gives 5.
        gc.CurrentLevel = level.CurrentLevel;
        gc.TotalAllowedEnemies = b.TotalAllowedEnemies;
        gc.Tutorial = h.Tutorial;
        gc.AddOnToEachWave = b.AddOnToEachWave;
        gc.IsLastLevel = b.IsLastLevel;
        gc.TotalEnemiesPerWave = b.TotalEnemiesPerWave;
        gc.EnergyForCrystals = h.EnergyForCrystals;
    }
}

/// <summary>Physics set-up of a level: enemies do not meet enemies, nor shots shots.</summary>
public sealed class LevelSetup : Component
{
    /// <summary>
    /// Pairs each layer with itself only, leaving contact between enemies and projectiles as it
    /// was.
    /// </summary>
    protected internal override void OnCreate()
    {
        Game.Physics.IgnoreLayers(EnemyTemplates.EnemyLayer, EnemyTemplates.EnemyLayer);
        Game.Physics.IgnoreLayers(TowerTemplates.ProjectileLayer, TowerTemplates.ProjectileLayer);
    }
}

/// <summary>While a tower is picked: free build sites glow, and a ring around the pointer shows the tower's reach.</summary>
public sealed class PlacementHints : Component
{
    public TowerManager? Placement;
    public GameObject? Ring;
    public List<Collider> Sites = new();
    public List<GameObject> Glows = new();
    public List<TowerButton> Buttons = new();
    /// <summary>
    /// Holds the reach for the button at the same index in Buttons; add to both or neither.
    /// </summary>
    public List<float> Reach = new();

    protected internal override void OnFrame()
    {
        // A missing or destroyed placement controller counts as nothing picked, which hides glows
        // and ring.
        var picked = Placement != null && Placement.IsAlive ? Placement.TowerButtonPressed : null;
        for (var i = 0; i < Sites.Count && i < Glows.Count; i++)
        {
            // The tag decides whether a site is free: one no longer tagged BuildPoint stays dark
            // even while a tower is picked.
            var glow = picked != null && Sites[i].Tag == "BuildPoint";
            if (Glows[i].ActiveSelf != glow) Glows[i].SetActive(glow);
        }
        if (Ring == null) return;
        var reach = 0f;
        if (picked != null)
        {
            var i = Buttons.IndexOf(picked);
            // A button not in the list leaves the reach at 0, which hides the ring.
            if (i >= 0) reach = Reach[i];
        }
        var show = reach > 0;
        if (Ring.ActiveSelf != show) Ring.SetActive(show);
        if (!show) return;
        var size = Ring.GetComponent<SpriteRenderer>()?.Sprite?.WorldSize.X ?? 1f;
        // Scales the sprite's width to the full diameter: reach 3 with a sprite 4 units wide gives
        // 6 / 4 = 1.5. Without a sprite the width counts as 1.
        var k = 2 * reach / size;
        Ring.LocalScale = new Vector3(k, k, 1);
    }
}
