using System.Diagnostics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Faults;

/// <summary>
/// A process saving progress as fast as it can is killed outright, hundreds of times: every save it reported
/// must survive, and no file may ever be taken for damaged.
/// </summary>
public class KillDuringSaveTests
{
    private const int Kills = 200;

    private static string Probe => Path.Combine(AppContext.BaseDirectory, "CrystalKeep.SaveProbe.dll");

    [Slow]
    [Fact]
    public void Hundreds_of_kills_during_saves_lose_nothing_and_leave_no_damaged_file()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("ck-kill-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            var reported = 0;
            var killedMidRun = 0;
            // The kill lands at a different moment of a save each time.
            var delays = new GameRandom(2026);
            for (var i = 0; i < Kills; i++)
            {
                using var p = Start(path);
                var first = p.StandardOutput.ReadLine();
                if (first == null || !first.StartsWith("loaded ", StringComparison.Ordinal))
                    Assert.Fail($"run {i}: '{first}' {p.StandardError.ReadToEnd()}");
                var loaded = int.Parse(first!["loaded ".Length..]);
                Assert.True(loaded >= reported, $"run {i}: loaded {loaded} after {reported} was reported saved");

                var lastSaved = loaded;
                var until = Stopwatch.StartNew();
                var wait = delays.Range(0, 40);
                while (until.ElapsedMilliseconds < wait)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line == null) break;
                    lastSaved = int.Parse(line["saved ".Length..]);
                }
                p.Kill();
                p.WaitForExit();
                if (p.ExitCode != 0) killedMidRun++;
                // Lines already written but not yet read still count as reported.
                string? rest;
                while ((rest = p.StandardOutput.ReadLine()) != null) lastSaved = int.Parse(rest["saved ".Length..]);
                reported = Math.Max(reported, lastSaved);
            }

            var log = new List<string>();
            using var store = new PreferenceStore(path, log.Add);
            Assert.True(store.GetInt("counter") >= reported, $"{store.GetInt("counter")} kept, {reported} reported");
            Assert.Equal(store.GetInt("counter") + 31, store.GetInt("field31"));
            Assert.Empty(log);
            Assert.Empty(Directory.GetFiles(dir.FullName, "*.corrupt-*"));
            Assert.True(killedMidRun > Kills / 2, $"only {killedMidRun} of {Kills} runs were killed while running");
            Assert.True(reported > Kills, $"only {reported} saves in {Kills} runs");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static Process Start(string path)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Probe);
        psi.ArgumentList.Add(path);
        return Process.Start(psi)!;
    }
}
