/*
 * Turns the gathered battle records into the printed balance report. Print clears the shared
 * missed counter, then runs a section for each list that has battles; the sections work out their
 * figures and pass them to Goal, which prints the line and counts a miss. Shown prints a figure
 * without counting it. The closing line reads the counter, so it has to come after the sections.
 * Region numbers run from 1 to 8 and come from the level content, not from the records.
 */
using System.Globalization;
using CrystalKeep.Scenes;

namespace CrystalKeep.Balance;

/// <summary>Prints the balance figures, each as measured / goal with a mark when the goal is missed.</summary>
internal static class Report
{
    /// <summary>
    /// Indexed by region number minus one, so the order has to follow the region numbers in the
    /// level content.
    /// </summary>
    private static readonly string[] RegionNames = ["Meadow", "Forest", "Desert", "Tundra", "Swamp", "Canyon", "Volcano", "Crystal Caves"];
    private static int missed;

    private static int Region(int scene) => GameContent.Default.Level(scene).Region;
    private static bool TwoPaths(int scene) => GameContent.Default.Level(scene).Map.TwoPaths;
    /// <summary>
    /// Rounds for display only; goals are tested on the raw value. A share of 0.254 prints as 25%
    /// and still misses a goal of at most 0.25.
    /// </summary>
    private static string Pct(double x) => (100 * x).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static void Goal(string what, string measured, string goal, bool met)
    {
        if (!met) missed++;
        Console.WriteLine($"  {(met ? " " : "x")} {what,-58} {measured,12} / {goal}");
    }

    /// <summary>
    /// A figure shown beside a goal that is not this run's to meet: the greedy plan is the wall test, a player who
    /// builds only what its numbers call best, and the challenge and the mix of kinds are the varied player's.
    /// </summary>
    private static void Shown(string what, string measured, string goal) =>
        Console.WriteLine($"  - {what,-58} {measured,12} / {goal} (varied plan's goal)");

    /// <summary>
    /// An even count takes the mean of the two middle values: 0.1, 0.2, 0.4, 0.5 gives 0.3. An
    /// empty input gives NaN, which fails every &lt;= test, so a goal built on it counts as missed.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Pools the towers of all the battles before dividing, so a battle with many towers weighs
    /// more than one with few.
    /// </summary>
    private static string Kinds(IEnumerable<BattleRecord> rs)
    {
        var built = rs.SelectMany(r => r.Built).GroupBy(b => b.Key).ToDictionary(g => g.Key, g => g.Sum(b => b.Value));
        var total = Math.Max(1, built.Values.Sum());
        return string.Join(" ", built.OrderByDescending(b => b.Value).Select(b => $"{b.Key.ToLowerInvariant()} {Pct(b.Value / (double)total)}"));
    }

    public static void Print(List<BattleRecord> careers, List<BattleRecord> scenes, List<BattleRecord> arcade, List<BattleRecord> archers, int seeds, int failedJobs = 0)
    {
        // The counter is static, so a second Print would otherwise start with the misses of the
        // first.
        missed = 0;
        // A run that lost battles to failed jobs measured less than it says: no figure of it can be called met.
        if (failedJobs > 0) Goal("battle jobs that failed (see the lines above)", failedJobs.ToString(CultureInfo.InvariantCulture), "0", false);
        // An empty list skips its section and adds no misses. Careers are also played when only
        // the scenes part is asked for, since the scene shops come from them, so this section
        // prints then too.
        if (careers.Count > 0) Career(careers, seeds);
        if (scenes.Count > 0) Scenes(scenes);
        if (arcade.Count > 0) Arcade(arcade);
        if (archers.Count > 0) Archers(archers);
        Console.WriteLine();
        Console.WriteLine(missed == 0 ? "every goal met" : $"{missed} goal(s) missed");
    }

    /// <summary>
    /// The seeds argument is the number asked for, not the number found in the records, so a seed
    /// whose job left no battles still counts against the finished goal.
    /// </summary>
    private static void Career(List<BattleRecord> careers, int seeds)
    {
        foreach (var plan in careers.Select(c => c.Plan).Distinct())
        {
            var mine = careers.Where(c => c.Plan == plan).ToList();
            Console.WriteLine($"\nCareer, {plan} plan, {seeds} seed(s): a fresh record plays levels 1..96 in order");
            Console.WriteLine($"  {"region",-14} {"life lost",9} {"replays max/mean",17} {"unspent",8}  built");
            var lastLife = 0.0;
            var rising = true;
            var inRange = true;
            for (var region = 1; region <= 8; region++)
            {
                var rs = mine.Where(r => Region(r.Scene) == region).ToList();
                // A region nobody reached can't show its range or its rise, so it fails both
                // checks.
                if (rs.Count == 0) { Console.WriteLine($"  {RegionNames[region - 1],-14} not reached"); inRange = rising = false; continue; }
                // The first battle of a level is not a replay: three battles of one level by one
                // seed make two replays.
                var replays = rs.GroupBy(r => (r.Seed, r.Scene)).Select(g => g.Count() - 1).ToList();
                var life = rs.Average(r => r.LifeLost);
                Console.WriteLine($"  {RegionNames[region - 1],-14} {Pct(life),9} {replays.Max(),8}/{replays.Average():0.00}{"",4} {Pct(Median(rs.Select(r => r.Unspent))),8}  {Kinds(rs)}");
                // Equal neighbours pass; only a drop from the region before breaks the rise.
                if (region > 1 && life < lastLife) rising = false;
                if (life is < 0.15 or > 0.50) inRange = false;
                lastLife = life;
            }
            var finished = mine.GroupBy(r => r.Seed).Count(g => g.Any(r => r.Scene == LevelIndex.CampaignLevels && r.Won));
            // Takes the level after each seed's highest win, then the lowest of these over the
            // seeds. A seed with no win gives 1 and one that won level 96 gives 97, which is why
            // "all" is tested as above 96.
            var reached = mine.GroupBy(r => r.Seed).Select(g => g.Where(r => r.Won).Select(r => r.Scene).DefaultIfEmpty(0).Max() + 1).Min();
            var maxReplays = mine.GroupBy(r => (r.Seed, r.Scene)).Max(g => g.Count() - 1);
            // Last() relies on a seed's battles standing in the order played. One child process
            // plays a whole career and its lines are read in order, so this holds even with other
            // jobs mixed in between.
            var crystals = mine.GroupBy(r => r.Seed).Select(g => (double)g.Last().CrystalsAfter);
            Console.WriteLine($"  crystals left at the end: median {Median(crystals):0}; shop at the end (first seed): {string.Join(' ', mine.Where(r => r.Seed == mine.Min(m => m.Seed)).LastOrDefault()?.Shop ?? [])}");
            Goal("campaign finished with crystals earned by play", $"{finished}/{seeds} seeds", $"{seeds}/{seeds}", finished == seeds);
            Goal("lowest level reached", reached > 96 ? "all" : reached.ToString(CultureInfo.InvariantCulture), "all", reached > 96);
            var varied = plan == "varied";
            // Only the plan named exactly "varied" can miss these goals; other plans,
            // "varied-no-KIND" included, just show the figure. Calls to Goal outside this function
            // count for every plan.
            void PlanGoal(string what, string measured, string goal, bool met)
            {
                if (varied) Goal(what, measured, goal, met);
                else Shown(what, measured, goal);
            }
            PlanGoal("most replays of one level", maxReplays.ToString(CultureInfo.InvariantCulture), "<= 3", maxReplays <= 3);
            PlanGoal("region life lost between 15% and 50%", inRange ? "yes" : "no", "yes", inRange);
            PlanGoal("region life lost rises region by region", rising ? "yes" : "no", "yes", rising);
            var unspent = Median(mine.Select(r => r.Unspent));
            Goal("median unspent energy at a battle's end", Pct(unspent), "<= 25% of earned", unspent <= 0.25);
            foreach (var kind in Battles.Kinds)
            {
                // Battles.Kinds and the Shop array both follow the order of the rules' towers, so
                // one index serves both.
                var k = Array.IndexOf(Battles.Kinds, kind);
                // Battles fought while the kind was locked (shop level -1) are left out, so a kind
                // that opens late isn't judged on levels where it could not be built.
                var open = mine.Where(r => r.Shop.Length > k && r.Shop[k] >= 0).ToList();
                var total = open.Sum(r => r.Built.Values.Sum());
                // With 10 of 100 towers in those battles the share is 10% and meets the goal. A
                // kind that never opened has no battles here, gets 0 and misses it.
                var share = total == 0 ? 0 : open.Sum(r => r.Built.GetValueOrDefault(kind.ToString())) / (double)total;
                PlanGoal($"{kind.ToString().ToLowerInvariant()} share of towers built once open", Pct(share), ">= 8%", share >= 0.08);
            }
        }
    }

    private static void Scenes(List<BattleRecord> scenes)
    {
        Console.WriteLine("\nSingle battles of every level with the shop a career player has there");
        Console.WriteLine($"  {"region",-14} {"won",5} {"life lost",9} {"1st half",9} {"2nd half",9} {"one-path won",13} {"two-path won",13}");
        var gapOk = true;
        var risingOk = true;
        for (var region = 1; region <= 8; region++)
        {
            var rs = scenes.Where(r => Region(r.Scene) == region).ToList();
            if (rs.Count == 0) continue;
            var levels = rs.Select(r => r.Scene).Distinct().Order().ToList();
            // Splits by distinct level, not by battle. With an odd count the middle level falls in
            // the second half: 11 levels split into 5 and 6.
            var half = levels.Count / 2;
            var first = rs.Where(r => levels.IndexOf(r.Scene) < half).Average(r => r.LifeLost);
            var second = rs.Where(r => levels.IndexOf(r.Scene) >= half).Average(r => r.LifeLost);
            var one = rs.Where(r => !TwoPaths(r.Scene)).ToList();
            var two = rs.Where(r => TwoPaths(r.Scene)).ToList();
            string Won(List<BattleRecord> x) => x.Count == 0 ? "-" : Pct(x.Count(r => r.Won) / (double)x.Count);
            Console.WriteLine($"  {RegionNames[region - 1],-14} {Pct(rs.Count(r => r.Won) / (double)rs.Count),5} {Pct(rs.Average(r => r.LifeLost)),9} {Pct(first),9} {Pct(second),9} {Won(one),13} {Won(two),13}");
            // Compares shares won, in points: 90% against 65% is a gap of 25 and fails. A region
            // with only one sort of map has nothing to compare and is passed over.
            if (one.Count > 0 && two.Count > 0 && Math.Abs(one.Count(r => r.Won) / (double)one.Count - two.Count(r => r.Won) / (double)two.Count) > 0.20) gapOk = false;
            if (second < first) risingOk = false;
        }
        Goal("within a region, the later half is harder", risingOk ? "yes" : "no", "every region", risingOk);
        Goal("one- and two-path levels won within 20 points", gapOk ? "yes" : "no", "every region", gapOk);
        Flips("level", scenes);
    }

    private static void Flips(string what, List<BattleRecord> rs)
    {
        // Battles are alike when scene, plan and shop match, which leaves the seed as the
        // difference. The shop is joined into a string because arrays compare by reference and
        // would never group. A combination fought once can't flip and is dropped, so seeds whose
        // careers led to different shops aren't compared.
        var combos = rs.GroupBy(r => (r.Scene, r.Plan, Shop: string.Join(',', r.Shop))).Where(g => g.Count() > 1).ToList();
        var flips = combos.Count(g => g.Select(r => r.Won).Distinct().Count() > 1);
        // A combination counts once however its battles split: 3 mixed ones out of 100 give 3%.
        // With nothing to compare the share is 0 and the goal is met.
        var share = combos.Count == 0 ? 0 : flips / (double)combos.Count;
        Goal($"{what} combinations whose outcome flips with the seed", $"{flips}/{combos.Count} {Pct(share)}", "<= 5%", share <= 0.05);
    }

    private static void Arcade(List<BattleRecord> arcade)
    {
        Console.WriteLine("\nArcade, varied plan, every kind open at one shop level: life lost (won share)");
        Console.WriteLine($"  {"stage",-6} {"L1 easy",13} {"L1 medium",13} {"L1 hard",13} {"L2 hard",13} {"L3 hard",13} {"unspent",8}");
        string Cell(IEnumerable<BattleRecord> rs)
        {
            var l = rs.ToList();
            return l.Count == 0 ? "-" : $"{Pct(l.Average(r => r.LifeLost))} ({Pct(l.Count(r => r.Won) / (double)l.Count)})";
        }
        // The first kind's shop level stands for the whole shop, because the arcade jobs give
        // every kind the same level; it counts from 0, so 0 is the column L1. No battles gives
        // NaN, which fails the comparisons below rather than passing as no life lost.
        double Life(int scene, int level) => arcade.Where(r => r.Scene == scene && r.Shop[0] == level).Select(r => r.LifeLost).DefaultIfEmpty(double.NaN).Average();
        var ordered = 0;
        var needL2 = 0;
        for (var stage = 1; stage <= 10; stage++)
        {
            int S(ArcadeDifficulty d) => LevelIndex.Arcade(stage, d);
            if (stage < 10)
            {
                // The unspent column takes every scene number from easy to hard, at all shop
                // levels, so it needs the three difficulties of a stage numbered in that order
                // with no other stage between them.
                Console.WriteLine($"  {stage,-6} {Cell(arcade.Where(r => r.Scene == S(ArcadeDifficulty.Easy) && r.Shop[0] == 0)),13} {Cell(arcade.Where(r => r.Scene == S(ArcadeDifficulty.Medium) && r.Shop[0] == 0)),13} " +
                    $"{Cell(arcade.Where(r => r.Scene == S(ArcadeDifficulty.Hard) && r.Shop[0] == 0)),13} {Cell(arcade.Where(r => r.Scene == S(ArcadeDifficulty.Hard) && r.Shop[0] == 1)),13} {Cell(arcade.Where(r => r.Scene == S(ArcadeDifficulty.Hard) && r.Shop[0] == 2)),13} " +
                    $"{Pct(Median(arcade.Where(r => r.Scene >= S(ArcadeDifficulty.Easy) && r.Scene <= S(ArcadeDifficulty.Hard)).Select(r => r.Unspent))),8}");
                // Compared at the shop level where the stage is neither a walk-over nor out of reach.
                var easy = Enumerable.Range(0, 3).Select(l => (Life(S(ArcadeDifficulty.Easy), l), Life(S(ArcadeDifficulty.Medium), l), Life(S(ArcadeDifficulty.Hard), l))).ToList();
                // One shop level with a strict rise is enough: 10%, 30%, 60% counts, while 0%, 0%,
                // 20% does not, because the first two are equal.
                if (easy.Any(t => t.Item1 < t.Item2 && t.Item2 < t.Item3)) ordered++;
                if (stage >= 6 && arcade.Where(r => r.Scene == S(ArcadeDifficulty.Hard) && r.Shop[0] == 0).All(r => !r.Won)) needL2++;
            }
            else Console.WriteLine($"  {stage,-6} {Cell(arcade.Where(r => r.Scene == LevelIndex.LastArcadeScene && r.Shop[0] == 0)),13} (one difficulty) L2 {Cell(arcade.Where(r => r.Scene == LevelIndex.LastArcadeScene && r.Shop[0] == 1))} L3 {Cell(arcade.Where(r => r.Scene == LevelIndex.LastArcadeScene && r.Shop[0] == 2))}");
        }
        Goal("stages where life lost rises easy < medium < hard", $"{ordered}/9", "9/9", ordered == 9);
        foreach (var d in Enum.GetValues<ArcadeDifficulty>())
        {
            // Averages the three shop levels with equal weight for each of the nine stages. One
            // level without battles makes the stage NaN, and then neither step beside it counts as
            // a rise.
            var lives = Enumerable.Range(1, 9).Select(s => Enumerable.Range(0, 3).Average(l => Life(LevelIndex.Arcade(s, d), l))).ToList();
            // Pairs each stage with the next, so nine stages give eight steps; an equal value
            // passes as a rise.
            var rises = lives.Zip(lives.Skip(1)).Count(p => p.Second >= p.First);
            Goal($"{d.ToString().ToLowerInvariant()} stages: steps where life lost rises with the stage", $"{rises}/8", "8/8", rises == 8);
        }
        Goal("hard stages 6-9 lost at shop level 1", $"{needL2}/4", "4/4", needL2 == 4);
        // Covers all arcade battles, the last stage included, though that stage has no unspent
        // column in the table.
        var unspent = Median(arcade.Select(r => r.Unspent));
        Goal("arcade: median unspent energy at a battle's end", Pct(unspent), "<= 25% of earned", unspent <= 0.25);
        Flips("arcade", arcade);
    }

    private static void Archers(List<BattleRecord> archers)
    {
        Console.WriteLine("\nArchers alone at shop level 1, levels 1..8");
        // A seed that lost no level gets 99, which sorts after every real level and is printed as
        // "none".
        var firstLost = archers.GroupBy(r => r.Seed).Select(g => g.Where(r => !r.Won).Select(r => r.Scene).DefaultIfEmpty(99).Min()).ToList();
        Console.WriteLine($"  first level lost per seed: {string.Join(' ', firstLost.Select(l => l == 99 ? "none" : l.ToString(CultureInfo.InvariantCulture)))}");
        // The seed that held out longest decides: first losses at 5, 6 and 99 give 99, shown as
        // "never", and the goal is missed. A first loss at level 8 misses it too.
        var worst = firstLost.Max();
        Goal("archers alone fail before level 8 (latest first loss)", worst == 99 ? "never" : worst.ToString(CultureInfo.InvariantCulture), "<= 7", worst <= 7);
    }
}
