using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>What a crowded field holds.</summary>
public sealed record HeavyFieldOptions
{
    /// <summary>The level scene the field is built in (arcade 9 hard by default, the longest hard stage).</summary>
    public int Scene { get; init; } = LevelIndex.Arcade(9, ArcadeDifficulty.Hard);

    public int Enemies { get; init; } = 450;

    /// <summary>Towers of every kind, a third of them area kinds.</summary>
    public int Towers { get; init; } = 40;

    public ulong Seed { get; init; } = 1;

    /// <summary>Enemies with ten thousand times their health, so the crowd stays for a long measurement.</summary>
    public bool Durable { get; init; } = true;

    /// <summary>
    /// Where along the road the field stands, as shares of its length (the whole road by default). A stretch of a
    /// tenth with a tenth of the enemies and towers is a tenth of the whole field at its density: its towers are
    /// the ones the whole field places there, and a durable crowd walks that stretch round and round.
    /// </summary>
    public float From { get; init; }

    public float To { get; init; } = 1;
}

/// <summary>
/// A crowded battle in a real level scene, built through the headless host from the level's own templates: the
/// wave is started with the play button, then enemies of the level's kinds stand spread along the road, each
/// walking on from where it stands, and towers of every kind stand beside the road. Benchmarks and the
/// determinism check run it tick by tick.
/// </summary>
public sealed class HeavyField : IDisposable
{
    // Kinds by what they do, in the bar's order: the ones that only shoot, the ones with areas, the one that pays.
    private static readonly TowerKind[] Shooters = GameRules.Default.Towers.Where(t => t.Shoots && t.AreaTag == null).Select(t => t.Kind).ToArray();
    private static readonly TowerKind[] Areas = GameRules.Default.Towers.Where(t => t.AreaTag != null).Select(t => t.Kind).ToArray();
    private static readonly TowerKind Payer = GameRules.Default.Towers.First(t => t.Pays).Kind;

    /// <summary>The kind of the i-th of <paramref name="count"/> towers: the last a money tower, 15 in 39 of the rest area kinds.</summary>
    public static TowerKind KindOf(int i, int count)
    {
        if (i == count - 1) return Payer;
        var areasBefore = i * 15 / 39;
        var isArea = (i + 1) * 15 / 39 > areasBefore;
        return isArea ? Areas[areasBefore % Areas.Length] : Shooters[(i - areasBefore) % Shooters.Length];
    }

    private HeavyField(HeadlessHost host, GameplayController battle)
    {
        Host = host;
        Battle = battle;
    }

    public HeadlessHost Host { get; }
    public GameplayController Battle { get; }
    public List<GameObject> Towers { get; } = new();

    public static HeavyField Build(HeavyFieldOptions? options = null)
    {
        options ??= new HeavyFieldOptions();
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("PlusEnergy", 2);
        prefs.SetInt("LevelCompleted", 96);
        foreach (var key in new[] { "MoneyTowerLock", "CrossbowLock", "LongbowLock", "FreezeLock", "FireLock", "LightningLock", "RedLock" })
            prefs.SetInt(key, 1);
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = prefs, Seed = options.Seed, StrictErrors = true });
        host.Engine.Log.Sink = null;
        host.LoadScene(options.Scene);
        host.Frame();
        if (host.TryFind("Tutorial") is { ActiveInHierarchy: true }) host.PressButton("TutorialOk");
        var battle = GameplayController.instance ?? throw new InvalidOperationException($"scene {options.Scene} has no battle controller");
        host.PressButton("PlayButton");
        // The crowd below is the wave: the spawner stops. A durable crowd walks round and round (see Tick) and
        // no walker escapes, so the level keeps its own life points; a mortal one reaches the exit, and no
        // count of escapes ends that battle.
        battle.TotalEnemies = int.MaxValue;
        battle.EnemyCounter = int.MaxValue;
        if (!options.Durable) battle.HowManyLifPoints = int.MaxValue;
        var field = new HeavyField(host, battle) { durable = options.Durable };
        var road = Road(battle);
        var (from, to) = (Math.Clamp(options.From, 0f, 1f), Math.Clamp(options.To, 0f, 1f));
        if (to <= from) throw new ArgumentException("the field's stretch of road is empty");
        if (from > 0 || to < 1) field.Stretch = RoadStretch.Of(road, from, to);
        field.PlaceTowers(road, options.Towers, from, to);
        field.PlaceEnemies(road, options.Enemies, from, to);
        host.Frame();
        return field;
    }

    private bool durable;

    /// <summary>The stretch a durable crowd walks round and round, when the field stands on part of the road.</summary>
    public RoadStretch? Stretch { get; private set; }

    /// <summary>One tick of game time; a durable crowd's walkers near the exit (or past its stretch) start again first.</summary>
    public void Tick()
    {
        if (durable) Recycle();
        Host.Engine.RunFrame((float)GameTime.TickLength);
    }

    /// <summary>
    /// Walkers about to reach the exit go back to the spawn point and walk the road again, so the crowd stays
    /// for as long as a measurement runs.
    /// </summary>
    public void Recycle()
    {
        if (Stretch is { } stretch)
        {
            foreach (var e in Battle.EnemyList)
            {
                if (e.isDead || !e.IsAlive) continue;
                var p = e.GameObject.LocalPosition;
                if (!stretch.IsPast(e.target, new Vector2(p.X, p.Y))) continue;
                e.GameObject.LocalPosition = new Vector3(stretch.Start, 0);
                e.target = stretch.StartTarget;
            }
            return;
        }
        var exit = Battle.exitPoint!.Position;
        var spawn = Battle.SpawnPoint!.Position;
        var last = Battle.waypoints!.Length;
        foreach (var e in Battle.EnemyList)
        {
            if (e.isDead || !e.IsAlive || e.target < last) continue;
            var p = e.GameObject.LocalPosition;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(exit.X, exit.Y)) > RecycleDistance) continue;
            e.GameObject.LocalPosition = spawn with { Z = 0 };
            e.target = 0;
        }
    }

    // Well outside the exit area and an enemy's own radius, so no walker meets it.
    private const float RecycleDistance = 1.5f;

    public int LiveEnemies
    {
        get
        {
            var n = 0;
            foreach (var e in Battle.EnemyList)
                if (e.IsAlive && !e.isDead) n++;
            return n;
        }
    }

    /// <summary>Shots in the air: fired copies still flying or resting where they aimed.</summary>
    public int LiveShots => Host.Engine.Scenes.Active!.Roots.Count(r => r.IsAlive && r.Tag == "Projectile" && r.GetComponent<projectile>() != null);

    internal readonly record struct Leg(Vector2 From, Vector2 To, int Target);

    /// <summary>The road as legs: spawn to the first waypoint, waypoint to waypoint, the last to the exit.</summary>
    private static List<Leg> Road(GameplayController battle)
    {
        var points = new List<Vector2> { P(battle.SpawnPoint!) };
        points.AddRange(battle.waypoints!.Where(w => w != null).Select(w => P(w!)));
        points.Add(P(battle.exitPoint!));
        return Enumerable.Range(1, points.Count - 1).Select(i => new Leg(points[i - 1], points[i], i - 1)).ToList();
    }

    private static Vector2 P(GameObject o) => new(o.Position.X, o.Position.Y);

    /// <summary>A point a share of the way along the road, with the leg it lies on.</summary>
    private static (Vector2 At, Leg Leg) Along(List<Leg> road, float share)
    {
        var total = road.Sum(l => Vector2.Distance(l.From, l.To));
        var left = share * total;
        foreach (var leg in road)
        {
            var len = Vector2.Distance(leg.From, leg.To);
            if (left <= len) return (Vector2.Lerp(leg.From, leg.To, len == 0 ? 0 : left / len), leg);
            left -= len;
        }
        return (road[^1].To, road[^1]);
    }

    private void PlaceTowers(List<Leg> road, int count, float from, float to)
    {
        var buttons = Host.Engine.FindAll<TowerButton>(includeHidden: true).ToDictionary(b => b.GameObject.Name);
        // On a stretch, the towers the whole road's field of the same density places there, kinds and sides alike.
        var whole = (int)MathF.Round(count / (to - from));
        var first = (int)MathF.Round(from * whole);
        for (var n = 0; n < count; n++)
        {
            var i = first + n;
            var kind = KindOf(i, whole);
            var button = buttons[GameRules.Default[kind].Button];
            var (at, leg) = Along(road, (i + 0.5f) / whole);
            var dir = Vector2.Normalize(leg.To - leg.From);
            var side = (i % 2 == 0 ? 1f : -1f) * 1.1f;
            var spot = at + new Vector2(-dir.Y, dir.X) * side;
            var tower = Host.Engine.Instantiate(button.TowerObject!, new Vector3(spot, 0));
            TowerManager.Instance?.RegisterTower(tower);
            Towers.Add(tower);
        }
    }

    private void PlaceEnemies(List<Leg> road, int count, float from, float to)
    {
        var kinds = Battle.enemies.Where(e => e != null).Select(e => e!).ToArray();
        var waypoints = Battle.waypoints!.Where(w => w != null).Select(w => P(w!)).ToArray();
        var placed = 0;
        for (var i = 0; placed < count; i++)
        {
            // Spread over the first nine tenths of the road (or its stretch), clear of the waypoint areas so that none is met twice.
            var (at, leg) = Along(road, from + (to - from) * (0.02f + 0.88f * ((i * 0.618034f) % 1f)));
            if (waypoints.Any(w => Vector2.Distance(w, at) < 0.8f)) continue;
            var copy = Host.Engine.Instantiate(kinds[placed % kinds.Length], new Vector3(at, 0));
            var enemy = copy.GetComponent<EnemyController>()!;
            enemy.target = leg.Target;
            if (durable) enemy.healthPoints *= 10_000;
            placed++;
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A stretch of the road, from one share of its length to another: a walker past its end starts it again at its
/// beginning, heading where a walker there heads.
/// </summary>
public readonly struct RoadStretch
{
    private readonly Vector2[] legFrom, legDir;
    private readonly float[] legStart;
    private readonly float end;

    private RoadStretch(Vector2[] legFrom, Vector2[] legDir, float[] legStart, float end, Vector2 start, int startTarget)
    {
        (this.legFrom, this.legDir, this.legStart, this.end) = (legFrom, legDir, legStart, end);
        (Start, StartTarget) = (start, startTarget);
    }

    public Vector2 Start { get; }
    public int StartTarget { get; }

    internal static RoadStretch Of(List<HeavyField.Leg> road, float from, float to)
    {
        var n = road.Count;
        var (legFrom, legDir, legStart) = (new Vector2[n], new Vector2[n], new float[n]);
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var len = Vector2.Distance(road[i].From, road[i].To);
            (legFrom[i], legDir[i], legStart[i]) = (road[i].From, len == 0 ? Vector2.Zero : (road[i].To - road[i].From) / len, sum);
            sum += len;
        }
        var start = from * sum;
        var leg = n - 1;
        while (leg > 0 && legStart[leg] > start) leg--;
        var at = legFrom[leg] + legDir[leg] * (start - legStart[leg]);
        return new RoadStretch(legFrom, legDir, legStart, to * sum, at, road[leg].Target);
    }

    /// <summary>Whether a walker heading for waypoint <paramref name="target"/> (the exit past the last) has passed the end.</summary>
    public bool IsPast(int target, Vector2 at)
    {
        var leg = Math.Clamp(target, 0, legStart.Length - 1);
        return legStart[leg] + Vector2.Dot(at - legFrom[leg], legDir[leg]) > end;
    }
}
