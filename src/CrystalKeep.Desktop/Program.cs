using System.Runtime.InteropServices;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using Microsoft.Xna.Framework.Graphics;

namespace CrystalKeep.Desktop;

public static class Program
{
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoGraphics = 3;

    public static int Main(string[] args)
    {
        MemoryTrim.KeepBigBlocksApart();
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Options == null) return UsageError(parsed.Error!);
        if (parsed.Options.IconFile is { } icon)
        {
            if (GameIcon.Write(icon) is not { } error) return 0;
            Log($"crystalkeep: {error}");
            return ExitFailure;
        }
        return Run(parsed.Options);
    }

    private static string? CheckContent()
    {
        try
        {
            if (Environment.GetEnvironmentVariable(Rules.GameRules.ContentVariable) is { Length: > 0 } folder) Rules.GameRules.UseFolder(folder);
            _ = GameContent.Default;
            return null;
        }
        catch (Rules.ContentException e)
        {
            return e.Line;
        }
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"crystalkeep: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage);
        return ExitUsage;
    }

    // Repeats collapse and long lines are cut, so no failure can flood the terminal.
    private static readonly LogLimiter StandardError = new(line => Console.Error.WriteLine(line));

    private static void Log(string line) => StandardError.Write(line);

    private static int Run(GameOptions options)
    {
        // Every content file is read and checked before anything opens: a broken one is one line, not a trace mid-game.
        if (CheckContent() is { } broken)
        {
            Log($"crystalkeep: {broken}");
            return ExitFailure;
        }
        using (var probe = new Engine())
        {
            GameScenes.Register(probe.Scenes);
            if (!probe.Scenes.Has(options.Scene))
                return UsageError($"there is no scene {options.Scene}; the scenes are {string.Join(", ", probe.Scenes.List.Keys.Order())}");
        }

        // SDL quietly falls back to drawing off screen when no display opens: the game would run where nobody sees it.
        if (CheckDisplay() is { } noDisplay) return noDisplay.Code;

        string prefsPath;
        try
        {
            prefsPath = options.PrefsFile ?? PreferenceStore.DefaultPath();
        }
        catch (InvalidOperationException e)
        {
            Log($"crystalkeep: {e.Message}");
            return ExitFailure;
        }
        PreferenceStore prefs;
        try
        {
            prefs = new PreferenceStore(prefsPath, Log);
        }
        catch (PreferenceFileException e)
        {
            Log($"crystalkeep: {e.Message}");
            return ExitFailure;
        }
        using var keepPrefs = prefs;
        try
        {
            return Run(options, prefs);
        }
        finally
        {
            StandardError.Flush();
        }
    }

    private static int Run(GameOptions options, PreferenceStore prefs)
    {

        // Screenshots are made at a known size and leave the remembered window alone.
        var windowFile = WindowSettings.PathNextTo(prefs.FilePath!);
        var window = options.ScreenshotFile != null ? new WindowSettings() : WindowSettings.Load(windowFile);
        if (options.Size is var (w, h))
        {
            window.Width = w;
            window.Height = h;
            window.Fullscreen = false;
        }
        if (options.Fullscreen) window.Fullscreen = true;
        if (options.ScreenshotFile == null && options.Size == null) window.FitTo(display.UsableWidth, display.UsableHeight);
        var player = window.ToPlayerSettings();
        var opener = new SystemLinkOpener();

        using var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Prefs = prefs,
            LinkOpener = opener,
            Settings = player,
            Clipboard = new SdlClipboard(),
            LogSink = Log,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
        });
        GameScenes.Register(engine.Scenes);
        opener.Failed += (address, why) => engine.Links.ReportFailure(address, why);
        var sound = MonoGameSoundOutput.Create(Log);
        engine.Audio.Output = sound;

        CrystalKeepGame? game = null;
        var finished = false;
        try
        {
            game = new CrystalKeepGame(engine, options, window, Log);
            var g = game;
            // Settings changed in the game are kept at once, as the progress is.
            if (options.ScreenshotFile == null)
                player.Changed += () =>
                {
                    if (g.CurrentWindow.Save(windowFile) is { } error) Log(error);
                };
            void Close(PosixSignalContext c)
            {
                c.Cancel = true;
                g.RequestClose();
                // The frame loop closes the window at its next update. Should that never come (a driver stuck in a
                // buffer swap), the signal still ends the game, keeping what it can.
                After(TimeSpan.FromSeconds(10), () =>
                {
                    if (finished) return;
                    Log("crystalkeep: the window did not close in time; ending the game");
                    if (options.ScreenshotFile == null) g.CurrentWindow.Save(windowFile);
                    engine.Shutdown();
                    StandardError.Flush();
                    prefs.Dispose();
                    // Not Environment.Exit: its clean-ups wait on the same stuck driver.
                    HardExit(0);
                });
            }
            // Some drivers can hang while the window is taken down or the process ends (seen under a heavily loaded X
            // server); once closing has begun the game leaves in bounded time, with what the normal close keeps.
            g.Closing += () => After(CloseLimit, () =>
            {
                Log("crystalkeep: closing the window took too long; ending the game");
                if (!saved)
                {
                    if (options.ScreenshotFile == null) g.CurrentWindow.Save(windowFile);
                    engine.Shutdown();
                }
                StandardError.Flush();
                HardExit(g.ExitCode);
            });
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Close);
            game.Run();
            finished = true;
        }
        catch (Exception e) when (game == null || !game.DeviceReady || e is NoSuitableGraphicsDeviceException)
        {
            Log($"crystalkeep: cannot open the game window: {Describe(e)}");
            Log("The game needs a display with OpenGL (X11 or Wayland). Without one, run it under xvfb-run.");
            SafeDispose(game);
            (sound as IDisposable)?.Dispose();
            return ExitNoGraphics;
        }
        catch (Exception e)
        {
            Log($"crystalkeep: the game stopped on an error: {e}");
            // The record in memory is still the player's: keep it.
            engine.Shutdown();
            SafeDispose(game);
            (sound as IDisposable)?.Dispose();
            return ExitFailure;
        }

        if (options.ScreenshotFile == null)
        {
            var error = game.CurrentWindow.Save(windowFile);
            if (error != null) Log(error);
        }
        // Closing the window, the quit button and the signals all end here: the record and the mute flag are saved.
        engine.Shutdown();
        saved = true;
        var code = game.ExitCode;
        SafeDispose(game);
        (sound as IDisposable)?.Dispose();
        return code;
    }

    /// <summary>
    /// Runs a last resort on a thread of its own: on a loaded machine the thread pool can be slow to grow, and a way
    /// out must not wait for it.
    /// </summary>
    private static void After(TimeSpan delay, Action action) =>
        new Thread(() =>
        {
            Thread.Sleep(delay);
            action();
        })
        { IsBackground = true, Name = "close fallback" }.Start();

    /// <summary>How long closing may take before the game ends itself.</summary>
    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(20);

    private static volatile bool saved;

    /// <summary>Ends the process at once with its status, skipping the library clean-ups that may be what hangs.</summary>
    private static void HardExit(int code)
    {
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        else SysExit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void SysExit(int code);

    private static Sdl.DisplayInfo display = new(null, null, 0, 0);

    /// <summary>Drivers SDL falls back to that show nothing on a screen.</summary>
    private static readonly string[] HiddenDrivers = ["offscreen", "dummy", "evdev"];

    /// <summary>Opens the display as the window will; null when a window can be shown, else the exit to take.</summary>
    private static (int Code, string Why)? CheckDisplay()
    {
        var chosen = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (OperatingSystem.IsLinux() && NoDisplay())
            return NoWindow("no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        display = Sdl.ProbeDisplay();
        if (display.Error != null)
            return NoWindow($"the display could not be opened ({display.Error}){DisplayNamed()}");
        // A driver that draws nowhere is fine only when asked for by name.
        if (display.Driver != null && HiddenDrivers.Contains(display.Driver, StringComparer.OrdinalIgnoreCase)
            && !string.Equals(chosen, display.Driver, StringComparison.OrdinalIgnoreCase))
            return NoWindow($"no display could be opened{DisplayNamed()}; only SDL's '{display.Driver}' driver started, which shows nothing");
        return null;
    }

    private static string DisplayNamed()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var named = new[] { string.IsNullOrEmpty(x) ? null : $"DISPLAY={x}", string.IsNullOrEmpty(wl) ? null : $"WAYLAND_DISPLAY={wl}" }
            .Where(n => n != null).ToArray();
        return named.Length == 0 ? "" : $" at {string.Join(", ", named)}";
    }

    private static (int, string) NoWindow(string why)
    {
        Log($"crystalkeep: cannot open the game window: {why}.");
        Log("Start the game from a desktop session, check DISPLAY, or run it under xvfb-run; SDL_VIDEODRIVER chooses a video driver yourself.");
        return (ExitNoGraphics, why);
    }

    private static bool NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));

    /// <summary>
    /// Joins the first lines of up to three different messages along the inner exceptions: "A",
    /// "A", "B" gives "A: B". With no text at all it falls back to the type name.
    /// </summary>
    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null && parts.Count < 3; x = x.InnerException)
        {
            var m = x.Message.Trim();
            var nl = m.IndexOfAny(['\r', '\n']);
            if (nl >= 0) m = m[..nl];
            if (m.Length > 0 && !parts.Contains(m)) parts.Add(m);
        }
        return parts.Count == 0 ? e.GetType().Name : string.Join(": ", parts);
    }

    /// <summary>
    /// Accepts null, and swallows errors so that a failing cleanup cannot replace the exit code
    /// already chosen.
    /// </summary>
    private static void SafeDispose(IDisposable? d)
    {
        try
        {
            d?.Dispose();
        }
        catch (Exception)
        {
            // Closing after a failure: nothing more to save.
        }
    }
}
