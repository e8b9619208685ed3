/*
 * Runs a separate probe process that saves preferences in a loop and prints "loaded N" once and
 * then "saved N" lines, which the tests read as its promises. One test kills the probe at varied
 * moments and checks the next start against the highest number reported. The other keeps one probe
 * saving while further copies open the same file. Both rely on field31 being counter + 31 in a
 * whole record, so a mix of two saves shows up.
 */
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
        // On Windows the test returns here and counts as passed without having checked anything.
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
                // ReadLine gives null when the probe ended before printing; its error output then
                // goes into the failure message.
                var first = p.StandardOutput.ReadLine();
                if (first == null || !first.StartsWith("loaded ", StringComparison.Ordinal))
                    Assert.Fail($"run {i}: '{first}' {p.StandardError.ReadToEnd()}");
                var loaded = int.Parse(first!["loaded ".Length..]);
                // Loading more than was reported is fine: the kill can fall after a save reached
                // the file but before its line was printed. Loading less means a reported save was
                // lost.
                Assert.True(loaded >= reported, $"run {i}: loaded {loaded} after {reported} was reported saved");

                var lastSaved = loaded;
                var until = Stopwatch.StartNew();
                var wait = delays.Range(0, 40);
                // The clock is looked at only between lines, and ReadLine waits for the next one,
                // so a run can last somewhat longer than the chosen wait.
                while (until.ElapsedMilliseconds < wait)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line == null) break;
                    lastSaved = int.Parse(line["saved ".Length..]);
                }
                p.Kill();
                p.WaitForExit();
                // A killed process ends with a non-zero code, so a run that finished normally is
                // not counted. The check further down needs more than half of the runs to be real
                // kills.
                if (p.ExitCode != 0) killedMidRun++;
                // Lines already written but not yet read still count as reported.
                string? rest;
                while ((rest = p.StandardOutput.ReadLine()) != null) lastSaved = int.Parse(rest["saved ".Length..]);
                // The bound only ever rises, so a later run cannot lower what the store has to
                // hold.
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

    /// <summary>
    /// Copies started while another saves as fast as it can: none may write, and none may take the file for
    /// damage or start from an empty record.
    /// </summary>
    [Slow]
    [Fact]
    public void Starts_beside_a_saving_copy_read_a_whole_record_and_never_write()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("ck-twins-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            using var writer = Start(path);
            try
            {
                // The twin must not start before this line has been read, or it could become the
                // writer itself.
                Assert.Equal("loaded 0", writer.StandardOutput.ReadLine());
                var lastSaved = 0;
                // Reads on its own task for as long as the writer lives. Otherwise the output pipe
                // would fill up and the writer would stall in the middle of the test. The number
                // is shared with the test thread through Volatile.
                var saves = Task.Run(() =>
                {
                    string? line;
                    while ((line = writer.StandardOutput.ReadLine()) != null) Volatile.Write(ref lastSaved, int.Parse(line["saved ".Length..]));
                });
                while (Volatile.Read(ref lastSaved) == 0) Thread.Sleep(1);

                // A second writer is turned away (the probe ends with 3 when its store is read-only).
                using (var twin = Start(path))
                {
                    Assert.True(twin.WaitForExit(TimeSpan.FromSeconds(60)), "the second copy did not end");
                    Assert.True(twin.ExitCode == 3, $"exit {twin.ExitCode}: {twin.StandardError.ReadToEnd()}");
                }

                var log = new List<string>();
                var savedBefore = Volatile.Read(ref lastSaved);
                var clock = Stopwatch.StartNew();
                var starts = 0;
                // Goes on until both limits are met: at least 1,000 starts and at least 3 seconds.
                for (var i = 0; i < 1000 || clock.Elapsed < TimeSpan.FromSeconds(3); i++, starts++)
                {
                    // Taken before the store is opened. Saves made in between can only raise the
                    // counter, so the record read must be at least this new.
                    var before = Volatile.Read(ref lastSaved);
                    using var reader = new PreferenceStore(path, log.Add);
                    Assert.True(reader.ReadOnly, $"start {i} took the writer's place");
                    var counter = reader.GetInt("counter");
                    Assert.True(counter >= before && reader.GetInt("field31") == counter + 31,
                        $"start {i} read counter {counter}, field31 {reader.GetInt("field31")}, after {before} was saved");
                }
                var savesMeanwhile = Volatile.Read(ref lastSaved) - savedBefore;
                Assert.True(savesMeanwhile >= 100, $"only {savesMeanwhile} saves during {starts} starts");
                // One line per start, and the next check allows no other kind of line, such as a
                // report of damage.
                Assert.Equal(starts, log.Count(l => l.Contains("another copy of the game is using")));
                Assert.All(log, l => Assert.Contains("another copy of the game is using", l));
                Assert.Empty(Directory.GetFiles(dir.FullName, "*.corrupt-*"));
                // The error output is read only after the writer has ended, since ReadToEnd would
                // wait for a living process.
                Assert.False(writer.HasExited, writer.HasExited ? writer.StandardError.ReadToEnd() : "");
            }
            finally
            {
                // The writer has to be gone before the outer block deletes the directory it saves
                // into.
                if (!writer.HasExited) writer.Kill();
                writer.WaitForExit();
            }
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
