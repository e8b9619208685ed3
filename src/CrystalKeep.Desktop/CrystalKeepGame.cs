using CrystalKeep.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace CrystalKeep.Desktop;

/// <summary>
/// The MonoGame window around the engine: each update feeds input and advances the engine by the real time that
/// passed, each draw renders the engine's scene. Resizable, vsync on, F11 or Alt+Enter toggle fullscreen.
/// </summary>
public sealed class CrystalKeepGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly Engine engine;
    private readonly GameOptions options;
    private readonly Action<string> log;
    private readonly InputFeed input = new();
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly FramePacer pacer = new(() => Clock.Elapsed.TotalSeconds);
    private Renderer? renderer;
    private RenderTarget2D? picture;
    private int windowedWidth, windowedHeight;
    private int framesDrawn;
    private bool resizing;
    private volatile bool closeRequested;
    private bool screenshotSaved;
    private readonly MemoryReport? memoryReport;
    private readonly MemoryTrim memoryTrim = new();

    /// <summary>Raised once when the window starts to close, whichever way (quit, window button, signal, screenshot done).</summary>
    public event Action? Closing;

    private bool closing;

    private void Close()
    {
        BeginClosing();
        Exit();
    }

    private void BeginClosing()
    {
        if (closing) return;
        closing = true;
        if (options.ScreenshotFile == null) log($"window: {framesComposed} frames worked out, {framesShown} of them drawn (the others unchanged)");
        Closing?.Invoke();
    }

    /// <summary>Asks the game to close at the next update (a termination signal), saving as a normal close does.</summary>
    public void RequestClose() => closeRequested = true;

    public CrystalKeepGame(Engine engine, GameOptions options, WindowSettings window, Action<string> log)
    {
        this.engine = engine;
        this.options = options;
        this.log = log;
        if (MemoryReport.Enabled) memoryReport = new MemoryReport(log);
        windowedWidth = window.Width;
        windowedHeight = window.Height;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = window.Width,
            PreferredBackBufferHeight = window.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "CrystalKeep";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        Exiting += (_, _) => BeginClosing();
        if (window.Fullscreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
    }

    /// <summary>Set once the graphics device works and the game's own start-up begins.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Status for the process: non-zero when the screenshot could not be drawn or saved.</summary>
    public int ExitCode
    {
        get
        {
            if (options.ScreenshotFile != null && !screenshotSaved && exitCode == 0)
            {
                log($"screenshot: the window closed after {framesDrawn} of {options.Frames} frames; nothing was saved");
                return 1;
            }
            return exitCode;
        }
        private set => exitCode = value;
    }

    private int exitCode;

    /// <summary>What to remember for the next run: the window and the player's settings.</summary>
    public WindowSettings CurrentWindow
    {
        get
        {
            var w = new WindowSettings { Width = windowedWidth, Height = windowedHeight };
            w.Take(engine.Settings);
            return w;
        }
    }

    protected override void Initialize()
    {
        DeviceReady = true;
        base.Initialize();
        if (!SdlPointerEvents.Start()) log("input: SDL events are out of reach; the mouse is polled once a frame");
        renderer = new Renderer(GraphicsDevice, log);
        SyncScreen();
        ShowIcon();
        var screen = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (!graphics.IsFullScreen && options.ScreenshotFile == null)
            Window.Position = new Point(Math.Max(0, (screen.Width - windowedWidth) / 2), Math.Max(0, (screen.Height - windowedHeight) / 2));
        log($"crystalkeep: scene {options.Scene} in a {engine.Screen.Width}x{engine.Screen.Height} window" +
            (graphics.IsFullScreen ? " (fullscreen)" : $" at {Window.Position.X},{Window.Position.Y}") + $" on a {screen.Width}x{screen.Height} screen");
        engine.Scenes.Load(options.Scene);
        // The switch happens at the end of a frame: run that frame now, so the first picture shows the scene.
        engine.RunFrame(0f);
    }

    protected override void Update(XnaGameTime gameTime)
    {
        if (options.ScreenshotFile == null)
        {
            var wait = pacer.Due(SdlWindow.RefreshRate(Window.Handle));
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            pacer.Begin();
        }
        SyncScreen(askWindow: true);
        if (input.Feed(engine.Input)) engine.Settings.Fullscreen = !graphics.IsFullScreen;
        // The settings panel and F11 both go through the player's settings.
        if (engine.Settings.Fullscreen != graphics.IsFullScreen) SetFullscreen(engine.Settings.Fullscreen);
        SyncScreen();
        // Screenshots run on a steady clock so the same command gives the same picture.
        var seconds = options.ScreenshotFile != null ? Platform.GameTime.TickLength : gameTime.ElapsedGameTime.TotalSeconds;
        engine.Advance(seconds);
        PressAsked();
        (engine.Audio.Output as MonoGameSoundOutput)?.Update();
        memoryTrim.Frame(engine);
        memoryReport?.Frame(engine, renderer, memoryTrim);
        if (engine.QuitRequested || closeRequested) Close();
        base.Update(gameTime);
    }

    // A picture that stands still is shown again this often, in case the window lost it (uncovered, say).
    private const double StillRefreshSeconds = 0.25;

    private bool composed;
    private long framesComposed, framesShown;
    private double lastShown = double.NegativeInfinity;

    /// <summary>
    /// Works the frame out first and leaves the window as it is when the picture has not changed: an idle menu
    /// then costs next to nothing, where drawing it again would keep a software renderer busy.
    /// </summary>
    protected override bool BeginDraw()
    {
        composed = false;
        if (!base.BeginDraw()) return false;
        if (renderer == null || options.ScreenshotFile != null) return true;
        SyncScreen();
        var pp = GraphicsDevice.PresentationParameters;
        int w = engine.Screen.Width, h = engine.Screen.Height;
        if (w != pp.BackBufferWidth || h != pp.BackBufferHeight) return true;
        renderer.Compose(engine, w, h);
        composed = true;
        framesComposed++;
        var now = Clock.Elapsed.TotalSeconds;
        if (renderer.Unchanged && now - lastShown < StillRefreshSeconds) return false;
        lastShown = now;
        framesShown++;
        return true;
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        SyncScreen();
        var pp = GraphicsDevice.PresentationParameters;
        int w = engine.Screen.Width, h = engine.Screen.Height;
        if (composed)
        {
            renderer!.Submit();
        }
        else if (options.ScreenshotFile == null && w == pp.BackBufferWidth && h == pp.BackBufferHeight)
        {
            renderer!.Draw(engine, w, h);
        }
        else
        {
            // Screenshot runs draw into a picture of the window's size and show that: what is saved is exactly
            // what was drawn, also on drivers whose window surface is not the size asked for. A window still
            // smaller than its back buffer gets a picture of its own size, placed where it shows.
            if (picture == null || picture.Width != w || picture.Height != h)
            {
                picture?.Dispose();
                picture = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            }
            GraphicsDevice.SetRenderTarget(picture);
            renderer!.Draw(engine, w, h);
            GraphicsDevice.SetRenderTarget(null);
            renderer.Present(picture, pp.BackBufferHeight - h);
        }
        framesDrawn++;
        if (options.ScreenshotFile != null && framesDrawn >= options.Frames && !screenshotSaved)
        {
            SaveScreenshot(options.ScreenshotFile, picture!);
            screenshotSaved = true;
            Close();
        }
        base.Draw(gameTime);
    }

    /// <summary>The game's emblem, drawn by its own art code, as the window's icon.</summary>
    private void ShowIcon()
    {
        var (w, h, rgba) = GameIcon.Pixels();
        if (!Sdl.SetWindowIcon(Window.Handle, w, h, rgba)) log("window: the icon could not be set");
    }

    private int pressed;

    /// <summary>
    /// Presses the buttons named with --press, one a frame once the scene runs (screenshots of panels), then taps
    /// the keys named with --key.
    /// </summary>
    private void PressAsked()
    {
        if (pressed >= options.Press.Count)
        {
            var tap = pressed - options.Press.Count;
            if (tap >= options.Keys.Count) return;
            pressed++;
            engine.Input.PressKey(options.Keys[tap]);
            engine.Input.ReleaseKey(options.Keys[tap]);
            return;
        }
        var name = options.Press[pressed++];
        var button = engine.Find(name)?.GetComponent<Platform.Button>();
        if (button == null) log($"--press: there is no button '{name}' in scene {options.Scene}");
        else
        {
            button.Press();
            log($"--press: pressed '{name}'");
        }
    }

    /// <summary>
    /// Keeps the engine's screen size equal to the back buffer's, or to the window's real inside while that is
    /// smaller: the window can lag behind the size asked for (a window manager applies it a few frames later, or
    /// never, as with fullscreen on a display without one), and a frame made for the asked size would then fill
    /// only a corner of it.
    /// </summary>
    private void SyncScreen(bool askWindow = false)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (askWindow) realSize = options.ScreenshotFile == null ? SdlWindow.RealSize(Window.Handle) : null;
        if (realSize is var (rw, rh) && rw > 0 && rh > 0)
        {
            w = Math.Min(w, rw);
            h = Math.Min(h, rh);
        }
        engine.Screen.Width = w;
        engine.Screen.Height = h;
    }

    private (int Width, int Height)? realSize;

    private void FollowWindowSize()
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        windowedWidth = b.Width;
        windowedHeight = b.Height;
        if (graphics.PreferredBackBufferWidth == b.Width && graphics.PreferredBackBufferHeight == b.Height) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
        }
    }

    private void SetFullscreen(bool on)
    {
        if (on == graphics.IsFullScreen) return;
        resizing = true;
        try
        {
            if (on)
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                graphics.PreferredBackBufferWidth = windowedWidth;
                graphics.PreferredBackBufferHeight = windowedHeight;
            }
            graphics.IsFullScreen = on;
            graphics.ApplyChanges();
            var pp = GraphicsDevice.PresentationParameters;
            log($"window: {(on ? "fullscreen" : "windowed")} at {pp.BackBufferWidth}x{pp.BackBufferHeight}");
        }
        finally
        {
            resizing = false;
        }
    }

    /// <summary>Reads the picture just drawn and writes it as a PNG.</summary>
    private void SaveScreenshot(string file, RenderTarget2D from)
    {
        int w = from.Width, h = from.Height;
        try
        {
            var pixels = new XnaColor[w * h];
            from.GetData(pixels);
            var bytes = new byte[w * h * 4];
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                bytes[4 * i] = c.R;
                bytes[4 * i + 1] = c.G;
                bytes[4 * i + 2] = c.B;
                bytes[4 * i + 3] = 255; // the window has no see-through parts
            }
            PngWriter.Write(file, w, h, bytes);
            log($"screenshot: {w}x{h} after {framesDrawn} frames saved to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"screenshot: could not save {file}: {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlPointerEvents.Stop();
            renderer?.Dispose();
            picture?.Dispose();
        }
        base.Dispose(disposing);
    }
}
