/*
 * Starts the real game as a child process on the test display and judges it from outside, by its
 * exit code, its error output and the files it leaves. Tests that must act on a running game get
 * it from StartAndWait, which returns once the game has announced its scene. They then end it by
 * signal or window close and read the preferences file only after it has exited. Runs that finish
 * by themselves go through DesktopGame.Run. Each test works in a temp folder of its own choosing,
 * so the games share a record only where a test passes the same path twice.
 */
using System.Diagnostics;

namespace CrystalKeep.Tests.Desktop;

/// <summary>The real game and its progress file: every way out saves the record; odd files and a second copy are handled.</summary>
public class ProgressFileTests
{
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    /// <summary>
    /// Exit code 0 is part of the check: .NET reports a process ended by an unhandled signal as 128
    /// plus its number, so SIGTERM would give 143.
    /// </summary>
    [WindowTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    [InlineData("window close")]
    [InlineData("quit button")]
    public void Every_way_out_saves_the_record_the_menu_derived(string way)
    {
        var prefs = Path.Combine(DesktopGame.TempFolder(), "prefs.txt");
        string[] args = ["--prefs", prefs, "--scene", "0"];
        if (way == "quit button")
        {
            var run = DesktopGame.Run([.. args, "--press", "Quit"], TestDisplay.ChildEnvironment());
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        else
        {
            using var p = StartAndWait(args, out var lines);
            try
            {
                if (way == "window close")
                {
                    using var input = new FakeInput(TestDisplay.ChildEnvironment()["DISPLAY"]!);
                    Assert.True(input.Close("CrystalKeep"), "no game window to close");
                }
                else Assert.Equal(0, SendSignal(p.Id, way switch { "SIGTERM" => SigTerm, "SIGINT" => SigInt, _ => SigHup }));
                DesktopGame.AwaitClose(p, $"on {way}", () => Joined(lines));
            }
            finally
            {
                // Disposing a Process does not end it, so after a failed assertion the game would
                // stay open on the display.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{Joined(lines)}");
            // The window's settings are kept on the way out too.
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(prefs)!, "window.txt")), "the window settings were not saved");
        }
        // The menu raises LevelCompleted to 1 without a save of its own: only the save on the way out keeps it.
        var saved = File.ReadAllText(prefs);
        // The line breaks on both sides make this match a whole line: "LevelCompleted=10" would
        // not pass.
        Assert.Contains("\nLevelCompleted=1\n", saved);
        Assert.Contains("\nPlusEnergy=1\n", saved);
        // Counts the key lines, leaving out # comments, so saving one more or one fewer key fails
        // here.
        Assert.Equal(33, saved.Split('\n').Count(l => l.Contains('=') && !l.StartsWith('#')));
    }

    [WindowFact]
    public void A_second_copy_runs_without_saving_and_says_why()
    {
        var prefs = Path.Combine(DesktopGame.TempFolder(), "prefs.txt");
        using var first = StartAndWait(["--prefs", prefs, "--scene", "0"], out var firstLines);
        try
        {
            var second = DesktopGame.Run(["--prefs", prefs, "--scene", "0", "--screenshot", Path.Combine(Path.GetDirectoryName(prefs)!, "b.png"), "--frames", "5"],
                TestDisplay.ChildEnvironment());
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("another copy of the game is using", second.Stderr);
            // The first copy is still running and has not saved yet, so a file at this point could
            // only come from the second. The signal must therefore come after this check.
            Assert.False(File.Exists(prefs), "the second copy wrote the file");

            Assert.Equal(0, SendSignal(first.Id, SigTerm));
            DesktopGame.AwaitClose(first, "on SIGTERM", () => Joined(firstLines));
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
        Assert.Contains("\nLevelCompleted=1\n", File.ReadAllText(prefs));
    }

    public static TheoryData<string> OddFiles => new() { "device", "pipe", "folder" };

    [WindowTheory]
    [MemberData(nameof(OddFiles))]
    public void An_odd_progress_file_is_refused_with_status_1(string kind)
    {
        var dir = DesktopGame.TempFolder();
        var path = Path.Combine(dir, "odd");
        switch (kind)
        {
            case "device": path = "/dev/null"; break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                // Opening a named pipe for reading normally blocks until a writer appears, so the
                // game has to refuse it without waiting on it.
                using (var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) mk.WaitForExit();
                break;
        }

        var run = DesktopGame.Run(["--prefs", path, "--scene", "0"], TestDisplay.ChildEnvironment());

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("crystalkeep: ", line);
        Assert.Contains(path, line);
        // " at " marks the lines of a .NET stack trace; the refusal must be one plain message.
        Assert.DoesNotContain(" at ", line);
    }

    /// <summary>
    /// The caller owns the returned process and must end it. The handler fills a local list because
    /// a lambda cannot capture an out parameter.
    /// </summary>
    private static Process StartAndWait(string[] args, out List<string> lines)
    {
        var p = DesktopGame.Start(args, TestDisplay.ChildEnvironment());
        var seen = new List<string>();
        lines = seen;
        var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (seen) seen.Add(e.Data);
            if (e.Data.StartsWith("crystalkeep: scene", StringComparison.Ordinal)) started.Set();
        };
        p.BeginErrorReadLine();
        // Standard output is drained, since a full pipe would block the game.
        _ = p.StandardOutput.ReadToEndAsync();
        if (!started.Wait(DesktopGame.Timeout))
        {
            // The caller has no process to clean up yet, so it is killed here.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window did not open:\n" + Joined(seen));
        }
        // The set-ups run in the first frame, right after the start-up line.
        Thread.Sleep(500);
        return p;
    }

    /// <summary>
    /// Takes the handler's lock, as lines may still arrive while the list is read.
    /// </summary>
    private static string Joined(List<string> lines)
    {
        lock (lines) return string.Join("\n", lines);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot catch, so the exits that should save need
    /// this call. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
