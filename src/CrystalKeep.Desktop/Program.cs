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
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Options == null) return UsageError(parsed.Error!);
        return Run(parsed.Options);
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
        using (var probe = new Engine())
        {
            GameScenes.Register(probe.Scenes);
            if (!probe.Scenes.Has(options.Scene))
                return UsageError($"there is no scene {options.Scene}; the scenes are {string.Join(", ", probe.Scenes.List.Keys.Order())}");
        }

        // With no display an interactive run would play in a window nobody sees (SDL falls back to drawing off screen).
        if (options.ScreenshotFile == null && OperatingSystem.IsLinux() && NoDisplay())
        {
            Log("crystalkeep: cannot open the game window: no display (neither DISPLAY nor WAYLAND_DISPLAY is set).");
            Log("Start the game from a desktop session, or set SDL_VIDEODRIVER to choose a video driver yourself.");
            return ExitNoGraphics;
        }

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

        using var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Prefs = prefs,
            LinkOpener = new SystemLinkOpener(),
            LogSink = Log,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
        });
        GameScenes.Register(engine.Scenes);
        var sound = MonoGameSoundOutput.Create(Log);
        engine.Audio.Output = sound;

        CrystalKeepGame? game = null;
        var finished = false;
        try
        {
            game = new CrystalKeepGame(engine, options, window, Log);
            var g = game;
            void Close(PosixSignalContext c)
            {
                c.Cancel = true;
                g.RequestClose();
                // The frame loop closes the window at its next update. Should that never come (a driver stuck in a
                // buffer swap), the signal still ends the game, keeping what it can.
                _ = Task.Run(async () =>
                {
                    await Task.Delay(TimeSpan.FromSeconds(10));
                    if (finished) return;
                    Log("crystalkeep: the window did not close in time; ending the game");
                    if (options.ScreenshotFile == null) g.CurrentWindow.Save(windowFile);
                    engine.Shutdown();
                    StandardError.Flush();
                    prefs.Dispose();
                    Environment.Exit(0);
                });
            }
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
        var code = game.ExitCode;
        SafeDispose(game);
        (sound as IDisposable)?.Dispose();
        return code;
    }

    private static bool NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));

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
