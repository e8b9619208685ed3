/*
 * Turns the argument list into an immutable options record, or into an error message or a help
 * request. Parse walks the arguments from left to right, replaces the record with a changed copy
 * for each valid option, and stops at the first problem or help switch. Bad input comes back as a
 * message in the result, not as an exception. Checks that concern one option happen in its case;
 * the one that concerns two options waits until the loop is over.
 */
using System.Globalization;

namespace CrystalKeep.Desktop;

/// <summary>What the command line asks for.</summary>
public sealed record GameOptions
{
    public int Scene { get; init; }
    public string? PrefsFile { get; init; }
    /// <summary>
    /// Taken from the clock when the record is created, so runs differ unless --seed replaces it;
    /// SeedGiven tells the two cases apart.
    /// </summary>
    public ulong Seed { get; init; } = (ulong)DateTime.UtcNow.Ticks;
    public bool SeedGiven { get; init; }
    /// <summary>
    /// Null until --size is given, so the caller can tell a request from no request.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }
    public bool Fullscreen { get; init; }
    public string? ScreenshotFile { get; init; }
    public int Frames { get; init; } = CommandLine.DefaultScreenshotFrames;

    /// <summary>Buttons to press by name once the scene runs, one a frame.</summary>
    public IReadOnlyList<string> Press { get; init; } = [];

    /// <summary>Keys to tap once the buttons are pressed, one a frame (the keyboard focus in screenshots).</summary>
    public IReadOnlyList<Platform.Key> Keys { get; init; } = [];

    /// <summary>Write the game's icon as a PNG here and exit, without a window.</summary>
    public string? IconFile { get; init; }
}

/// <summary>Parses the game's options. Values follow their option as the next argument or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// The help text and the --frames entry in it spell out 30 by hand, so change them together.
    /// </summary>
    public const int DefaultScreenshotFrames = 30;
    /// <summary>
    /// Both limits are inclusive, and both apply to width and height alike.
    /// </summary>
    public const int MinWindowSide = 160;
    public const int MaxWindowSide = 16384;

    public const string Usage =
        """
        Usage: CrystalKeep.Desktop [options]

        Options:
          --scene N            start in scene N (default 0, the first scene)
          --prefs FILE         keep progress and settings in FILE instead of the default
                               ($XDG_DATA_HOME/crystalkeep/prefs.txt or ~/.local/share/crystalkeep/prefs.txt)
          --seed S             seed the game's random numbers with S (0 to 18446744073709551615)
          --size WxH           window size in pixels, for example 1600x900
          --fullscreen         start in fullscreen (F11 or Alt+Enter toggles it while playing)
          --screenshot FILE    run some frames, save a PNG picture of the whole window to FILE and exit
          --frames N           frames to run before the screenshot (default 30; only with --screenshot)
          --press NAME         press the button named NAME once the scene runs (repeatable, one a frame)
          --key KEY            then tap the game's key KEY, for example Down or Enter (repeatable, one a frame)
          --write-icon FILE    write the game's icon as a PNG picture to FILE and exit (no window needed)
          -h, --help           show this help and exit

        Exit status: 0 done, 1 failure while running, 2 bad command line, 3 no window or graphics device.
        """;

    /// <summary>Parsed options, or an error message, or a request for help.</summary>
    public sealed record Result(GameOptions? Options, string? Error, bool Help);

    /// <summary>
    /// A repeated option overrides its earlier value, except --press and --key, which add to their
    /// lists. Order matters for help: "--help --bogus" shows help, while "--bogus --help" is an
    /// error.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        // Needed because "--frames 30" leaves the same number in the record as no option at all.
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=', so "--prefs=a=b" has the value "a=b". An index above 2
            // demands a name after the dashes: "--size=1600x900" splits at 6, while "--=x" stays
            // whole and ends as an unknown option. Short options are not split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? error = null;
            // Returns the inline value, even an empty one, or else consumes the next argument. A
            // next argument starting with "--" counts as another option, so such a value has to be
            // written after '='. Failure is reported through the captured error variable, which
            // each caller checks before using the text.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"option {name} needs a value";
                    return "";
                }
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    return new Result(null, null, true);
                case "--fullscreen":
                    // Refused so that "--fullscreen=false" cannot turn fullscreen on.
                    if (inline != null) return Fail($"option --fullscreen takes no value");
                    o = o with { Fullscreen = true };
                    break;
                case "--scene":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        // NumberStyles.None allows digits only, so "-1", "+1" and " 1" fail, as
                        // does a number too big for an int. Whether the scene exists is not
                        // checked here.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                            return Fail($"--scene wants a scene number (0 or more), not '{v}'");
                        o = o with { Scene = n };
                        break;
                    }
                case "--prefs":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        // Checks only the text; whether the file exists or can be written is not
                        // looked at.
                        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                            return Fail($"--prefs wants a file name, not '{v}'");
                        o = o with { PrefsFile = v };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                            return Fail($"--seed wants a whole number from 0 to {ulong.MaxValue}, not '{v}'");
                        o = o with { Seed = s, SeedGiven = true };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        // Null stands for a malformed size and for one outside the limits, so one
                        // message covers both.
                        var size = ParseSize(v);
                        if (size == null)
                            return Fail($"--size wants WIDTHxHEIGHT with each side from {MinWindowSide} to {MaxWindowSide}, not '{v}'");
                        o = o with { Size = size };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                            return Fail($"--screenshot wants a file name, not '{v}'");
                        o = o with { ScreenshotFile = v };
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1_000_000)
                            return Fail($"--frames wants a number of frames from 1 to 1000000, not '{v}'");
                        o = o with { Frames = n };
                        framesGiven = true;
                        break;
                    }
                case "--press":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        if (string.IsNullOrWhiteSpace(v)) return Fail("--press wants the name of a button");
                        // Builds a new list with the name at the end, keeping order and
                        // duplicates, because buttons are pressed in the order given.
                        o = o with { Press = [.. o.Press, v] };
                        break;
                    }
                case "--key":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        // Enum.TryParse also accepts numbers, so a name alone is not guaranteed by
                        // it: IsDefined drops values without a member, and the int test drops "5"
                        // even where a key has that value. Case is ignored.
                        if (!Enum.TryParse<Platform.Key>(v, ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(v, out _))
                            return Fail($"--key wants the name of a key such as Down or Enter, not '{v}'");
                        o = o with { Keys = [.. o.Keys, key] };
                        break;
                    }
                case "--write-icon":
                    {
                        var v = Value();
                        if (error != null) return Fail(error);
                        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                            return Fail($"--write-icon wants a file name, not '{v}'");
                        o = o with { IconFile = v };
                        break;
                    }
                default:
                    // Quotes the whole argument, including any part after '=', as the user typed
                    // it.
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        // Checked after the loop so that --frames may come before or after --screenshot.
        if (framesGiven && o.ScreenshotFile == null) return Fail("--frames only goes with --screenshot FILE");
        return new Result(o, null, false);
    }

    /// <summary>
    /// Leaves the options null, so a half-parsed record never reaches the caller.
    /// </summary>
    private static Result Fail(string message) => new(null, message, false);

    /// <summary>"1600x900" (an 'X' or '*' works too) to a size within the limits, else null.</summary>
    public static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X', '*');
        // "1600" gives one part and "1x2x3" three, so both fail; "1600x" gives two, and its empty
        // second part fails the number check below.
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // A side of 160 or 16384 passes; 159 or 16385 does not.
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }
}
