using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CrystalKeep.Balance;
using CrystalKeep.Scenes;

// The balance report: career runs (a fresh record playing the campaign in order, retrying losses, buying shop
// levels with what it earned), single battles of every scene with the shop levels a career player has there, the
// arcade at shop levels 1 to 3, and archers alone in the first region. Battles run in child processes, several
// at once; the report prints each figure as measured / goal.
// Usage: dotnet run -c Release --project bench/CrystalKeep.Balance [seeds=5] [first-seed=1] [plans=varied,greedy]
//        [jobs=N] [replays=10] [parts=career,scenes,arcade,archers]
// first-seed moves the seeds off the ones the content was tuned on, to see whether a figure holds on others.
// As in the game, CRYSTALKEEP_CONTENT names a folder whose files stand in for the built-in ones: a tuning edit is
// measured without a rebuild. BALANCE_DUMP names a file for every career and single battle, a JSON line each.
if (Environment.GetEnvironmentVariable(CrystalKeep.Rules.GameRules.ContentVariable) is { Length: > 0 } folder)
    CrystalKeep.Rules.GameRules.UseFolder(folder);

if (args.Length > 0 && args[0] == "job")
{
    Job.Run(args[1..]);
    return;
}

string Arg(string name, string fallback) => args.FirstOrDefault(a => a.StartsWith(name + "="))?[(name.Length + 1)..] ?? fallback;
var seeds = Enumerable.Range(int.Parse(Arg("first-seed", "1"), CultureInfo.InvariantCulture), int.Parse(Arg("seeds", "5"), CultureInfo.InvariantCulture)).Select(s => (ulong)s).ToList();
var plans = Arg("plans", "varied,greedy").Split(',');
var jobs = int.Parse(Arg("jobs", Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
var replays = int.Parse(Arg("replays", "10"), CultureInfo.InvariantCulture);
var parts = Arg("parts", "career,scenes,arcade,archers").Split(',').ToHashSet();
var clock = Stopwatch.StartNew();

var careers = new List<BattleRecord>();
if (parts.Contains("career") || parts.Contains("scenes"))
    careers = Job.RunAll(jobs, plans.SelectMany(p => seeds.Select(s => new[] { "career", p, s.ToString(CultureInfo.InvariantCulture), replays.ToString(CultureInfo.InvariantCulture) })));

var scenes = new List<BattleRecord>();
if (parts.Contains("scenes"))
{
    var list = new List<string[]>();
    foreach (var plan in plans)
        foreach (var seed in seeds)
        {
            // The shop a career player of this plan and seed had when first entering each level.
            var career = careers.Where(c => c.Plan == plan && c.Seed == seed).ToList();
            var shop = Enumerable.Repeat(0, 8).Select((_, k) => k == 0 ? 0 : -1).ToArray();
            var levels = new List<string>();
            for (var level = 1; level <= LevelIndex.CampaignLevels; level++)
            {
                if (career.FirstOrDefault(c => c.Scene == level) is { } first)
                    shop = career.TakeWhile(c => c != first).LastOrDefault()?.Shop ?? shop;
                levels.Add($"{level}:{string.Join(',', shop)}");
            }
            foreach (var chunk in levels.Chunk(12))
                list.Add(["scenes", "scene", plan, seed.ToString(CultureInfo.InvariantCulture), .. chunk]);
        }
    scenes = Job.RunAll(jobs, list);
}

var arcade = new List<BattleRecord>();
if (parts.Contains("arcade"))
{
    var list = new List<string[]>();
    for (var level = 0; level < 3; level++)
        foreach (var seed in seeds)
        {
            var shop = string.Join(',', Enumerable.Repeat(level, 8));
            var stages = Enumerable.Range(LevelIndex.FirstArcade, LevelIndex.LastArcadeScene - LevelIndex.FirstArcade + 1).Select(s => $"{s}:{shop}");
            foreach (var chunk in stages.Chunk(10))
                list.Add(["scenes", "arcade", "varied", seed.ToString(CultureInfo.InvariantCulture), .. chunk]);
        }
    arcade = Job.RunAll(jobs, list);
}

var archers = new List<BattleRecord>();
if (parts.Contains("archers"))
{
    var only = "0,-1,-1,-1,-1,-1,-1,-1";
    archers = Job.RunAll(jobs, seeds.Select(s => (string[])["scenes", "archers", "only-archer", s.ToString(CultureInfo.InvariantCulture), .. Enumerable.Range(1, 8).Select(l => $"{l}:{only}")]));
}

if (Environment.GetEnvironmentVariable("BALANCE_DUMP") is { Length: > 0 } dump)
    File.WriteAllLines(dump, careers.Select(r => "career " + JsonSerializer.Serialize(r)).Concat(scenes.Select(r => "scene " + JsonSerializer.Serialize(r)))
        .Concat(arcade.Select(r => "arcade " + JsonSerializer.Serialize(r))));
Report.Print(careers, scenes, arcade, archers, seeds.Count, Job.Failed);
Console.WriteLine($"({clock.Elapsed.TotalMinutes:0.0} min with {jobs} jobs at once)");

internal static class Job
{
    /// <summary>Jobs that ended with an error: their battles are missing from the report.</summary>
    public static int Failed;

    public static void Run(string[] a)
    {
        switch (a[0])
        {
            case "career":
                Runs.Career(a[1], ulong.Parse(a[2], CultureInfo.InvariantCulture), int.Parse(a[3], CultureInfo.InvariantCulture), r => Runs.Emit("career", r));
                break;
            case "scenes":
                var list = a[4..].Select(t => t.Split(':')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), p[1].Split(',').Select(int.Parse).ToArray()));
                Runs.Scenes(a[1], a[2], ulong.Parse(a[3], CultureInfo.InvariantCulture), list);
                break;
            default:
                throw new ArgumentException($"unknown job '{a[0]}'");
        }
    }

    /// <summary>Runs the jobs in child processes, at most <paramref name="parallel"/> at once, and gathers their battles.</summary>
    public static List<BattleRecord> RunAll(int parallel, IEnumerable<string[]> jobs)
    {
        var results = new List<BattleRecord>();
        var gate = new SemaphoreSlim(parallel);
        var tasks = jobs.Select(async job =>
        {
            await gate.WaitAsync();
            try
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
                if (!Environment.ProcessPath!.EndsWith("CrystalKeep.Balance", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Job).Assembly.Location);
                psi.ArgumentList.Add("job");
                foreach (var x in job) psi.ArgumentList.Add(x);
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                string? line;
                while ((line = await p.StandardOutput.ReadLineAsync()) != null)
                {
                    var space = line.IndexOf(' ');
                    if (space <= 0 || line[space + 1] != '{') continue;
                    var r = JsonSerializer.Deserialize<BattleRecord>(line[(space + 1)..])!;
                    lock (results) results.Add(r);
                }
                await p.WaitForExitAsync();
                if (p.ExitCode != 0)
                {
                    Interlocked.Increment(ref Failed);
                    Console.Error.WriteLine($"job {string.Join(' ', job.Take(4))} failed: {(await err).Split('\n').FirstOrDefault()}");
                }
            }
            finally { gate.Release(); }
        }).ToArray();
        Task.WaitAll(tasks);
        return results;
    }
}
