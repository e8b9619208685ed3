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
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {Timeout.TotalSeconds} s:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
