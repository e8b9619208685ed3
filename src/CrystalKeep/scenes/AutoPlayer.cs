using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

public sealed record AutoPlayerOptions
{
    /// <summary>Presses the fast-forward button whenever a wave runs.</summary>
    public bool FastForward { get; init; } = true;

    /// <summary>Game seconds between looks at the energy during a wave.</summary>
    public double BuildEvery { get; init; } = 1.5;

    /// <summary>Kinds the player will not build.</summary>
    public IReadOnlySet<TowerKind> Avoid { get; init; } = new HashSet<TowerKind>();

    /// <summary>The one kind the player builds, if set: every other is avoided.</summary>
    public TowerKind? OnlyKind { get; init; }

    public bool Avoids(TowerKind kind) => Avoid.Contains(kind) || (OnlyKind is { } only && kind != only);

    /// <summary>At most this many towers of one kind (freeze and money towers are support, not a defence).</summary>
    public int MostSupportTowers { get; init; } = 2;

    /// <summary>How the player picks what to build.</summary>
    public AutoPlan Plan { get; init; } = AutoPlan.Greedy;

    /// <summary>A player who builds nothing but the one kind.</summary>
    public static AutoPlayerOptions Only(TowerKind kind, AutoPlan plan = AutoPlan.Greedy) =>
        new() { Plan = plan, MostSupportTowers = int.MaxValue, OnlyKind = kind };
}

public enum AutoPlan
{
    /// <summary>The best worth for the energy on the site that covers most road, again and again.</summary>
    Greedy,

    /// <summary>
    /// A mixed defence: one money tower early while the waves still have time to pay it back, damage towers of
    /// several kinds on the busiest stretches (the more of one kind stands, the less the next is worth), and a
    /// freeze tower where the road bends once a few damage towers stand beside it.
    /// </summary>
    Varied,
}

public sealed record AutoPlayResult(bool Won, GameStatus State, int WavesPlayed, int Waves, int Escaped, int LifePoints,
    int TowersBuilt, double GameSeconds, int EnergyLeft, IReadOnlyDictionary<TowerKind, int> Built)
{
    public override string ToString() =>
        $"{(Won ? "won" : State == GameStatus.gameover ? "lost" : "unfinished")} after {WavesPlayed}/{Waves} waves, {Escaped}/{LifePoints} escaped, " +
        $"{TowersBuilt} towers ({string.Join(" ", Built.Where(b => b.Value > 0).Select(b => $"{b.Key}:{b.Value}"))}), {GameSeconds:0} s, {EnergyLeft} energy left";
}

/// <summary>
/// Plays a loaded level scene through the headless host the way a player would: closes the tutorial, picks
/// affordable tower buttons and clicks free build sites beside the road, presses play, fast-forwards, builds
/// more as energy comes in, and presses play between waves until the battle is won or lost. It reads only
/// what the screen shows (energy, which buttons and sites are there) and what the shop's panels tell a player.
/// </summary>
public sealed class AutoPlayer
{
    private readonly HeadlessHost host;
    private readonly AutoPlayerOptions options;
    private readonly GameContent content;
    private readonly List<Vector2> road = new();
    private readonly Dictionary<TowerKind, int> built;
    // The health each enemy walked in with, as the player saw it on the road.
    private readonly Dictionary<EnemyController, int> seen = new();
    // Enemies on the road at the looks taken while waves ran, to tell how thick they come.
    private double onRoad;
    private int looks;
    private int spent, startEnergy;
    private double battleStart, speeds;
    private int paths = 1;

    public AutoPlayer(HeadlessHost host, AutoPlayerOptions? options = null, GameContent? content = null)
    {
        this.host = host;
        this.options = options ?? new AutoPlayerOptions();
        this.content = content ?? GameContent.Default;
        built = this.content.Towers.ToDictionary(t => t.Kind, _ => 0);
        buttonNames = this.content.Towers.Select(t => t.Button).ToArray();
        buttons = new GameObject?[buttonNames.Length];
    }

    private GameplayController Battle => GameplayController.instance ?? throw new InvalidOperationException("no battle controller in the loaded scene");

    /// <summary>Plays until the battle is won (the play button says "Collect and leave!") or lost, or the time is up.</summary>
    public AutoPlayResult Play(double maxGameSeconds = 7200, bool leaveAfterWin = false)
    {
        var start = host.Engine.Time.Now;
        var end = start + maxGameSeconds;
        SampleRoad();
        var waves = 0;
        while (host.Engine.Time.Now < end)
        {
            CloseTutorial();
            var b = Battle;
            if (b.IsGameOver)
            {
                if (b.currentState == GameStatus.gameover) break;
                if (b.currentState == GameStatus.win)
                {
                    // Wait for the count of the left-over energy, then the play button comes back.
                    if (!host.RunUntil(() => PlayShown, 60)) break;
                    if (leaveAfterWin) host.PressButton("PlayButton");
                    break;
                }
                if (!PlayShown) { host.Frame(); continue; }
                // Towers built before the battle starts are taken down (and paid back) by the start.
                var started = b.currentState != GameStatus.Play;
                if (started) BuildWhatWeCan();
                host.PressButton("PlayButton");
                if (!started) (startEnergy, battleStart) = (Battle.TotalEnegry, host.Engine.Time.Now);
                if (!started) BuildWhatWeCan();
                waves++;
                if (options.FastForward && host.IsShown("FastFowardButton")) host.PressButton("FastFowardButton");
                continue;
            }
            var next = host.Engine.Time.Now + options.BuildEvery;
            host.RunUntil(() => Battle.IsGameOver, Math.Max(0.01, Math.Min(next, end) - host.Engine.Time.Now));
            if (!Battle.IsGameOver) BuildWhatWeCan();
        }
        var gc = Battle;
        return new AutoPlayResult(gc.currentState == GameStatus.win, gc.currentState, waves, gc.totalWaves + 1, gc.totalEscaped,
            gc.HowManyLifPoints, built.Values.Sum(), host.Engine.Time.Now - start, gc.TotalEnegry, new Dictionary<TowerKind, int>(built));
    }

    private bool PlayShown => host.TryFind("PlayButton") is { } o && o.ActiveInHierarchy;

    private void CloseTutorial()
    {
        if (host.TryFind("Tutorial") is { ActiveInHierarchy: true }) host.PressButton("TutorialOk");
    }

    private void SampleRoad()
    {
        road.Clear();
        covered.Clear();
        var gc = Battle;
        void Walk(GameObject?[]? path)
        {
            if (path == null || gc.SpawnPoint == null || gc.exitPoint == null) return;
            var points = new List<Vector2> { P(gc.SpawnPoint) };
            points.AddRange(path.Where(p => p != null).Select(p => P(p!)));
            points.Add(P(gc.exitPoint));
            for (var i = 1; i < points.Count; i++)
            {
                var (a, c) = (points[i - 1], points[i]);
                var n = Math.Max(1, (int)(Vector2.Distance(a, c) / 0.25f));
                for (var k = 0; k < n; k++) road.Add(Vector2.Lerp(a, c, (k + 0.5f) / n));
            }
        }
        Walk(gc.waypoints);
        paths = 1;
        if (gc.isThereTwoPaths && gc.waypoints1 != null)
        {
            Walk(gc.waypoints1);
            paths = 2;
        }
    }

    private static Vector2 P(GameObject o) => new(o.Position.X, o.Position.Y);

    /// <summary>Buys the best tower the energy allows, again and again, while one is worth it.</summary>
    private void BuildWhatWeCan()
    {
        var walking = 0;
        foreach (var e in Battle.EnemyList)
            if (e != null && !e.isDead)
            {
                if (seen.TryAdd(e, e.healthPoints)) speeds += e.StartingSpeed > 0 ? e.StartingSpeed : e.moveSpeed;
                walking++;
            }
        if (!Battle.IsGameOver)
        {
            onRoad += walking;
            looks++;
        }
        for (var guard = 0; guard < 40; guard++)
        {
            CloseTutorial();
            var choice = Choose();
            if (choice == null) return;
            var (kind, site) = choice.Value;
            host.PressButton(content.Rules[kind].Button);
            var placement = TowerManager.Instance;
            if (placement?.TowerButtonPressed == null) return;
            var before = placement.TowerList.Count;
            host.ClickAt(site);
            if (placement.TowerList.Count == before)
            {
                // The press did not land on the site (a panel over it): drop the pick and stop for now.
                if (host.IsShown("CancelButton")) host.PressButton("CancelButton");
                return;
            }
            built[kind]++;
            spent += Price(kind);
        }
    }

    private const int LastSites = 3;

    private (TowerKind Kind, Vector2 Site)? Choose()
    {
        LookAtScreen();
        return options.Plan == AutoPlan.Varied ? ChooseVaried() : ChooseGreedy();
    }

    // What one look at the screen finds, in one walk over the loaded scenes in the engine's own order: the free build
    // sites (as the shown circle colliders tagged as build points come in a search for them) and the first object of
    // each tower button's name (as a search by name finds it). A choice reads the screen many times, with no frame
    // between; a search per read walked every object again.
    private readonly List<Vector2> freeSites = new();
    private readonly string[] buttonNames;
    private readonly GameObject?[] buttons;

    private void LookAtScreen()
    {
        freeSites.Clear();
        Array.Clear(buttons);
        foreach (var scene in host.Engine.LoadedScenes)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++) Look(roots[i]);
        }
    }

    private void Look(GameObject o)
    {
        var name = o.Name;
        for (var k = 0; k < buttonNames.Length; k++)
            if (buttons[k] == null && name == buttonNames[k]) buttons[k] = o;
        if (o.ActiveInHierarchy)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CircleCollider { IsDestroyed: false } c && c.Tag == "BuildPoint") freeSites.Add(P(o));
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Look(children[i]);
    }

    // The tower's button as the last look found it.
    private GameObject? ButtonOf(TowerRules d) => buttons[Array.IndexOf(buttonNames, d.Button)];

    private (TowerKind Kind, Vector2 Site)? ChooseGreedy()
    {
        var gc = Battle;
        var free = freeSites;
        if (free.Count == 0) return null;
        (TowerKind Kind, Vector2 Site, float Score, int Price, float Worth)? best = null, bestAffordable = null;
        // A free site is worth a share of the energy at hand and of what the waves still to come will pay: with
        // plenty of energy and few sites left, the strongest tower wins over the cheapest.
        var waves = gc.WaveNumber + 1;
        var earned = Math.Max(0, gc.TotalEnegry + spent - startEnergy);
        var future = gc.IsGameOver && gc.currentState == GameStatus.Play ? 0 : earned / (float)waves * Math.Max(0, gc.totalWaves + 1 - waves);
        var siteCost = (Math.Max(0, gc.TotalEnegry) + future) / free.Count;
        foreach (var data in content.Towers)
        {
            var kind = data.Kind;
            if (options.Avoids(kind)) continue;
            if (ButtonOf(data) is not { ActiveInHierarchy: true }) continue;
            var price = data.Price(gc.ArcadeMode);
            if (Support(data) && built[kind] >= options.MostSupportTowers) continue;
            var reach = data.Reach;
            var (site, worth) = Support(data)
                ? free.Select(s => (s, Value(data) * Coverage(s, reach))).MaxBy(x => x.Item2)
                : free.Select(s => (s, SiteWorth(data, s))).MaxBy(x => x.Item2);
            // The last few sites go to the strongest towers, whatever they cost.
            var score = worth / (free.Count <= LastSites ? 1 : price + siteCost);
            if (score <= 0) continue;
            if (best == null || score > best.Value.Score) best = (kind, site, score, price, worth);
            if (gc.TotalEnegry >= price && (bestAffordable == null || score > bestAffordable.Value.Score))
                bestAffordable = (kind, site, score, price, worth);
        }
        if (bestAffordable == null) return null;
        // Save up for the clearly better tower, unless nothing stands yet or enemies are getting through and it
        // would come too late for them.
        var anyTower = built.Values.Sum() > 0;
        if (anyTower && best != null && best.Value.Kind != bestAffordable.Value.Kind && bestAffordable.Value.Score < (free.Count <= LastSites ? 0.9f : 0.6f) * best.Value.Score
            && (gc.roundEscaped == 0 || WaitPays(bestAffordable.Value.Worth, best.Value.Worth, best.Value.Price)))
            return null;
        return (bestAffordable.Value.Kind, bestAffordable.Value.Site);
    }

    /// <summary>Kinds that hurt no enemy themselves: they slow enemies or pay energy.</summary>
    private static bool Support(TowerRules d) => d.Slows || d.Pays;

    private bool Open(TowerKind kind) =>
        !options.Avoids(kind) && ButtonOf(content.Rules[kind]) is { ActiveInHierarchy: true };

    private int Price(TowerKind kind) => content.Rules[kind].Price(Battle.ArcadeMode);

    private (TowerKind Kind, Vector2 Site)? ChooseVaried()
    {
        var gc = Battle;
        var free = freeSites;
        if (free.Count == 0) return null;
        var energy = gc.TotalEnegry;
        var damageBuilt = built.Where(b => !Support(content.Rules[b.Key])).Sum(b => b.Value);
        var wavesLeft = gc.totalWaves - gc.WaveNumber;

        // A money tower pays every 30 s of a wave: early, on the site that covers least road, it pays for itself.
        foreach (var money in content.Towers.Where(t => t.Pays))
            if (Open(money.Kind) && built[money.Kind] < Math.Min(options.MostSupportTowers, 1)
                && damageBuilt >= 2 && wavesLeft >= 3 && free.Count > 6 && energy >= Price(money.Kind) && gc.roundEscaped == 0)
                return (money.Kind, free.MinBy(s => Coverage(s, 2.5f)));

        // A freeze tower where the road bends and damage towers already reach: slowed enemies are hit more often.
        foreach (var freeze in content.Towers.Where(t => t.Slows && !t.Pays))
            if (Open(freeze.Kind) && damageBuilt >= 3 && built[freeze.Kind] < Math.Min(options.MostSupportTowers, damageBuilt / 4)
                && energy >= Price(freeze.Kind))
            {
                var reach = freeze.Reach;
                var site = free.MaxBy(s => Coverage(s, reach) * (1 + TowersNear(s)));
                return (freeze.Kind, site);
            }

        // As in the greedy plan, a site is worth a share of the energy to come: late, with plenty, the strong kinds win.
        var waves = gc.WaveNumber + 1;
        var earned = Math.Max(0, energy + spent - startEnergy);
        var future = earned / (float)waves * Math.Max(0, gc.totalWaves + 1 - waves);
        var siteCost = (Math.Max(0, energy) + future) / free.Count;
        (TowerKind Kind, Vector2 Site, float Score, int Price, float Worth)? best = null, bestAffordable = null;
        foreach (var data in content.Towers)
        {
            var kind = data.Kind;
            if (Support(data) || !Open(kind)) continue;
            var price = Price(kind);
            var (site, worth) = free.Select(s => (s, SiteWorth(data, s))).MaxBy(x => x.Item2);
            // A second and third of one kind are worth less: a mix covers more kinds of enemy.
            var mixed = worth / (1 + 0.25f * built[kind]);
            var score = mixed / (free.Count <= LastSites ? 1 : price + siteCost);
            if (score <= 0) continue;
            if (best == null || score > best.Value.Score) best = (kind, site, score, price, mixed);
            if (energy >= price && (bestAffordable == null || score > bestAffordable.Value.Score)) bestAffordable = (kind, site, score, price, mixed);
        }
        if (bestAffordable == null) return null;
        if (damageBuilt > 0 && best != null && best.Value.Kind != bestAffordable.Value.Kind && bestAffordable.Value.Score < 0.7f * best.Value.Score
            && (gc.roundEscaped == 0 || WaitPays(bestAffordable.Value.Worth, best.Value.Worth, best.Value.Price)))
            return null;
        return (bestAffordable.Value.Kind, bestAffordable.Value.Site);
    }

    /// <summary>
    /// What a damage tower on a site is worth, in damage per second times road in reach. A
    /// tower shoots one enemy at a time: once the road in its range holds an enemy most of the time, more range
    /// adds nothing. An area hurts every enemy in it, so it is worth as much as the road it covers. How thick the
    /// enemies come is read from the waves seen; before the first, later waves are taken to come in crowds.
    /// </summary>
    private float SiteWorth(TowerRules d, Vector2 site)
    {
        var level = GameManager.instance is { } r ? r.Field(d.LevelField) : 0;
        var l = TowerRules.IsLevel(level) ? level : 0;
        var shot = d.Shoots && d.ShotStrengths.Count > l ? Useful(d.ShotStrengths[l]) * d.ShotStrengths[l] / d.Reload : 0;
        var strike = d.Pulses && d.AreaValues.Count > l ? d.AreaValues[l] / d.AttackPeriod : 0;
        if (looks == 0 || road.Count == 0)
            return (shot + 3 * (1 + Battle.WaveNumber / 4f) * strike) * Coverage(site, d.Reach);
        var perSample = onRoad / looks / road.Count;
        var worth = 0f;
        if (shot > 0)
        {
            var cover = Coverage(site, d.Range);
            worth += shot * (perSample > 0 ? (float)Math.Min(cover, 1 / perSample) : cover);
        }
        if (strike > 0) worth += strike * Coverage(site, d.Area);
        return worth;
    }

    /// <summary>
    /// With enemies getting through, whether waiting for the better tower still does more: the tower at hand hurts
    /// from now, the better one from when the kills have paid its price, and both until the enemies on the road now
    /// have walked it to the gate. A cheap tower that fills a site for little is not worth the wait it spares.
    /// </summary>
    private bool WaitPays(float nowWorth, float betterWorth, int betterPrice)
    {
        var gc = Battle;
        var elapsed = host.Engine.Time.Now - battleStart;
        var earned = Math.Max(0, gc.TotalEnegry + spent - startEnergy);
        if (elapsed <= 0 || earned <= 0 || seen.Count == 0) return false;
        var wait = Math.Max(0, betterPrice - gc.TotalEnegry) / (earned / elapsed);
        var walk = road.Count * 0.25 / paths / Math.Max(0.1, speeds / seen.Count);
        return betterWorth * Math.Max(0, walk - wait) > nowWorth * walk;
    }

    /// <summary>Placed damage towers within a few units of a site.</summary>
    private int TowersNear(Vector2 site) =>
        TowerManager.Instance?.TowerList.Count(t => t != null && t.IsAlive && Vector2.Distance(P(t), site) <= 3f) ?? 0;

    /// <summary>Road within reach of a site, in samples of a quarter unit.</summary>
    private float Coverage(Vector2 site, float reach)
    {
        if (reach <= 0) return 0;
        // The road and the sites stay where they are for the battle: each reach of each site is counted once.
        ref var known = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(covered, (site, reach), out var seenBefore);
        if (seenBefore) return known;
        var n = 0;
        foreach (var p in road)
            if (Vector2.Distance(site, p) <= reach) n++;
        return known = n;
    }

    private readonly Dictionary<(Vector2 Site, float Reach), float> covered = new();

    /// <summary>What a tower is worth per second in the player's eyes, at the level the shop shows for it, against the enemies seen so far.</summary>
    private float Value(TowerRules d)
    {
        var level = GameManager.instance is { } r ? r.Field(d.LevelField) : 0;
        var l = TowerRules.IsLevel(level) ? level : 0;
        return Worth(d, l, d.Shoots && d.ShotStrengths.Count > l ? Useful(d.ShotStrengths[l]) : 1);
    }

    /// <summary>
    /// The share of a shot's strength that goes into health: a bolt that kills a scout with a tenth of it wastes
    /// the rest. Over every enemy seen, the health there was against the shots it took to kill each one alone.
    /// </summary>
    private float Useful(int shot)
    {
        if (shot <= 0 || seen.Count == 0) return 1;
        // The enemies seen only grow in number: what a strength was worth holds until another is seen.
        if (usefulSeen != seen.Count)
        {
            useful.Clear();
            usefulSeen = seen.Count;
        }
        ref var known = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(useful, shot, out var found);
        if (found) return known;
        return known = UsefulShare(seen.Values, shot);
    }

    /// <summary>
    /// The share of a shot's strength that goes into health against enemies of the given healths, each killed
    /// alone: the health there was against the shots it took.
    /// </summary>
    public static float UsefulShare(IEnumerable<int> healths, int shot)
    {
        if (shot <= 0) return 1;
        double health = 0, spent = 0;
        foreach (var h in healths)
        {
            if (h <= 0) continue;
            health += h;
            spent += Math.Ceiling(h / (double)shot) * shot;
        }
        return spent <= 0 ? 1 : (float)(health / spent);
    }

    private readonly Dictionary<int, float> useful = new();
    private int usefulSeen = -1;

    /// <summary>
    /// What a tower of a kind is worth per second at a shop level (0..2), as a player reads its numbers: its
    /// shots, at the <paramref name="useful"/> share of their strength, and its area's strikes on about three
    /// enemies at a time.
    /// </summary>
    public static float Worth(TowerRules d, int level, float useful = 1)
    {
        var l = Math.Clamp(level, 0, TowerRules.Levels - 1);
        var worth = 0f;
        if (d.Shoots && d.ShotStrengths.Count > l) worth += useful * d.ShotStrengths[l] / d.Reload;
        // Every enemy in a pulsing area is hurt at each attack: about three at a time.
        if (d.Pulses && d.AreaValues.Count > l) worth += 3 * d.AreaValues[l] / d.AttackPeriod;
        // Slowing is worth about a third more of every tower's time on the enemies in the area.
        if (d.Slows && d.AreaValues.Count > l) worth += 12 * d.AreaValues[l] / d.AreaValues[0];
        // A money tower is a slow return the player leaves alone.
        return worth;
    }
}
