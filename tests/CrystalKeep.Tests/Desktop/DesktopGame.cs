using System.Diagnostics;

namespace CrystalKeep.Tests.Desktop;

/// <summary>What a run of the desktop game left behind.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Starts the desktop game in a child process (a second MonoGame game in one process does not work), building it
/// first when its program is missing or older than the sources.
/// </summary>
public static class DesktopGame
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly Lazy<string> Program = new(FindOrBuild, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "CrystalKeep.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository root (CrystalKeep.slnx) is not above the test folder");
        }
    }

    /// <summary>The configuration the tests were built in (the desktop game is built the same way).</summary>
    private static string Configuration
    {
        get
        {
            var parts = AppContext.BaseDirectory.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var bin = Array.LastIndexOf(parts, "bin");
            return bin >= 0 && bin + 1 < parts.Length ? parts[bin + 1] : "Debug";
        }
    }

    private static string FindOrBuild()
    {
        var root = RepoRoot;
        var project = Path.Combine(root, "src", "CrystalKeep.Desktop", "CrystalKeep.Desktop.csproj");
        var dll = Path.Combine(root, "src", "CrystalKeep.Desktop", "bin", Configuration, "net10.0", "CrystalKeep.Desktop.dll");
        if (File.Exists(dll) && !SourcesNewerThan(Path.Combine(root, "src"), File.GetLastWriteTimeUtc(dll))) return dll;

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", Configuration, "--nologo", "-v", "quiet" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(entireProcessTree: true); throw new TimeoutException("building the desktop game took too long"); }
        if (p.ExitCode != 0 || !File.Exists(dll))
            throw new InvalidOperationException($"building the desktop game failed:\n{output.Result}\n{errors.Result}");
        return dll;
    }

    private static bool SourcesNewerThan(string folder, DateTime time) =>
        Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories)
            .Where(f => (f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal))
                        && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Any(f => File.GetLastWriteTimeUtc(f) > time);

    /// <summary>Runs the game to its end with the given arguments and changes to its environment (null removes a variable).</summary>
    public static GameRun Run(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        using var p = Start(args, env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            var where = Threads(p.Id);
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {Timeout.TotalSeconds} s{IgnoredSignalsNote}\n{where}\n{stderr.Result}");
        }
        if (!Task.WaitAll([stdout, stderr], Timeout)) throw new TimeoutException(HeldOpen);
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Waits for a game that was asked to close (<paramref name="how"/>: "on SIGTERM", say). On a timeout it kills
    /// the game and fails with its log and where each of its threads stood: a thread stuck in a driver reads
    /// differently from a frame loop that never saw the request.
    /// </summary>
    public static void AwaitClose(Process p, string how, Func<string> log)
    {
        if (p.WaitForExit(Timeout))
        {
            // The rest of its output, which comes to an end unless something it started holds it open.
            if (!p.WaitForExitAsync().Wait(Timeout)) throw new TimeoutException(HeldOpen + "\n--- its log\n" + log());
            return;
        }
        var where = Threads(p.Id);
        p.Kill(entireProcessTree: true);
        throw new TimeoutException($"the game did not close {how} within {Timeout.TotalSeconds} s{IgnoredSignalsNote}\n{where}\n--- its log\n{log()}");
    }

    private const string HeldOpen = "the game ended, but its output stays open: a process it started holds it";

    /// <summary>Each thread of a process with its state and the kernel call it waits in (Linux), for a failure message.</summary>
    private static string Threads(int pid)
    {
        try
        {
            var lines = Directory.GetDirectories($"/proc/{pid}/task").Select(t =>
            {
                var stat = File.ReadAllText(Path.Combine(t, "stat"));
                var state = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
                return $"{File.ReadAllText(Path.Combine(t, "comm")).Trim()} {state} {File.ReadAllText(Path.Combine(t, "wchan")).Trim()}";
            });
            return "threads (name, state, waiting in): " + string.Join("; ", lines.GroupBy(l => l).Select(g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "threads: unknown";
        }
    }

    // Signals ignored by the test process are ignored by every child it starts (a shell does that to what it runs
    // in the background, nohup to SIGHUP); a game started so would rightly never end on them.
    private static readonly (int Number, string Name)[] CloseSignals = [(1, "HUP"), (2, "INT"), (15, "TERM")];

    private static readonly Lazy<string[]> IgnoredHere = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return [];
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line == null) return [];
        var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return CloseSignals.Where(s => (mask & (1UL << (s.Number - 1))) != 0).Select(s => s.Name).ToArray();
    });

    /// <summary>env(1) when it can give the game the default handling of the close signals back, else null.</summary>
    private static readonly Lazy<string?> SignalReset = new(() =>
    {
        if (IgnoredHere.Value.Length == 0 || !File.Exists("/usr/bin/env")) return null;
        var psi = new ProcessStartInfo("/usr/bin/env") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=HUP,INT,TERM", "true" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        return p.WaitForExit(TimeSpan.FromSeconds(30)) && p.ExitCode == 0 ? "/usr/bin/env" : null;
    });

    private static string IgnoredSignalsNote =>
        IgnoredHere.Value.Length > 0 && SignalReset.Value == null
            ? $" (the tests run with SIG{string.Join(", SIG", IgnoredHere.Value)} ignored, and so does the game: start them in the foreground)"
            : "";

    /// <summary>Starts the game and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(SignalReset.Value ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // env execs the game in its own place, so the process is the game's.
        if (SignalReset.Value != null) foreach (var a in new[] { "--default-signal=HUP,INT,TERM", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Program.Value);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Quiet and self-contained: no sound card, no user data touched.
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "crystalkeep-tests-data");
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return Process.Start(psi)!;
    }

    private static readonly Lazy<string> TempRoot = new(() =>
    {
        // One folder per test run; those of runs more than an hour old are cleared so screenshots do not pile up,
        // while a run going on beside this one keeps its files.
        var all = Path.Combine(Path.GetTempPath(), "crystalkeep-tests");
        if (Directory.Exists(all))
            foreach (var old in Directory.GetDirectories(all))
                if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddHours(-1))
                    try { Directory.Delete(old, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return Path.Combine(all, $"run-{System.Environment.ProcessId}-{DateTime.UtcNow:yyyyMMddHHmmss}");
    });

    /// <summary>A fresh folder for one test's files (kept after the run, for looking at the screenshots).</summary>
    public static string TempFolder()
    {
        var dir = Path.Combine(TempRoot.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
