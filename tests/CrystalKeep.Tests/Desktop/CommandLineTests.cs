/*
 * Runs the desktop game in a child process through DesktopGame.Run and checks its exit code and
 * its two output streams. Bad arguments give 2 and help gives 0, while a window that cannot open
 * gives 3; problems go to stderr and the help text to stdout.
 */
namespace CrystalKeep.Tests.Desktop;

/// <summary>The desktop game's command line, run as a player would run it. None of these needs a display.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Kept by hand: an option added to the game is checked against the help text only once it is
    /// listed here.
    /// </summary>
    private static readonly string[] Options = { "--scene", "--prefs", "--seed", "--size", "--fullscreen", "--screenshot", "--frames", "--key", "--help" };

    /// <summary>
    /// A following option is not taken as a value: "--screenshot --frames 3" must report the
    /// missing value, not write to a file called "--frames".
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--scene wants a scene number", "--scene", "first")]
    [InlineData("--scene wants a scene number", "--scene", "-1")]
    [InlineData("there is no scene 7777", "--scene", "7777")]
    [InlineData("option --scene needs a value", "--scene")]
    [InlineData("--seed wants a whole number", "--seed", "-5")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "1600")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "1600x")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "100x100")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size=0x900")]
    [InlineData("--frames wants a number", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames only goes with --screenshot", "--frames", "10")]
    [InlineData("option --screenshot needs a value", "--screenshot", "--frames", "3")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--key wants the name of a key", "--key", "Jump")]
    [InlineData("--key wants the name of a key", "--key", "3")]
    public void A_bad_command_line_prints_the_problem_and_the_usage_and_exits_2(string problem, params string[] args)
    {
        var run = DesktopGame.Run(args);
        // Assert.True with the run as its message shows both streams on a failure, where comparing
        // the codes would show only two numbers.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(problem, run.Stderr);
        Assert.Contains("Usage:", run.Stderr);
        // Lines of a .NET stack trace begin this way, so the text must not appear when a problem
        // is reported properly.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = DesktopGame.Run(["--help"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var o in Options) Assert.Contains(o, run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Theory]
    [InlineData(null)]  // no display at all: the game says so before trying
    [InlineData("x11")] // a video driver is named but cannot open: the failure is reported, not thrown
    public void Without_a_display_the_game_says_so_and_exits_3(string? videoDriver)
    {
        var dir = DesktopGame.TempFolder();
        // A null removes the variable from the child's environment, so a display on the machine
        // running the tests is not inherited. The prefs path keeps the run in its own folder.
        var run = DesktopGame.Run(["--prefs", Path.Combine(dir, "prefs.txt")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = videoDriver });
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("cannot open the game window", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
    }
}
