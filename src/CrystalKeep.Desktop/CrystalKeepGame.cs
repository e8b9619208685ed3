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
    private readonly FramePacer pacer = new();
    private Renderer? renderer;
    private RenderTarget2D? picture;
    private int windowedWidth, windowedHeight;
    private int framesDrawn;
    private bool resizing;
    private volatile bool closeRequested;

    /// <summary>Asks the game to close at the next update (a termination signal), saving as a normal close does.</summary>
    public void RequestClose() => closeRequested = true;

    public CrystalKeepGame(Engine engine, GameOptions options, WindowSettings window, Action<string> log)
    {
        this.engine = engine;
        this.options = options;
        this.log = log;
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

    /// <summary>Status for the process: non-zero when the screenshot could not be saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>What to remember for the next run.</summary>
    public WindowSettings CurrentWindow => new()
    {
        Width = windowedWidth,
        Height = windowedHeight,
        Fullscreen = graphics.IsFullScreen,
    };

    protected override void Initialize()
    {
        DeviceReady = true;
        base.Initialize();
        if (!SdlPointerEvents.Start()) log("input: SDL events are out of reach; the mouse is polled once a frame");
        renderer = new Renderer(GraphicsDevice, log);
        SyncScreen();
        log($"crystalkeep: scene {options.Scene} in a {engine.Screen.Width}x{engine.Screen.Height} window{(graphics.IsFullScreen ? " (fullscreen)" : "")}");
        engine.Scenes.Load(options.Scene);
        // The switch happens at the end of a frame: run that frame now, so the first picture shows the scene.
        engine.RunFrame(0f);
    }

    protected override void Update(XnaGameTime gameTime)
    {
        if (options.ScreenshotFile == null) pacer.Wait(SdlWindow.RefreshRate(Window.Handle));
        SyncScreen(askWindow: true);
        if (input.Feed(engine.Input)) SetFullscreen(!graphics.IsFullScreen);
        SyncScreen();
        // Screenshots run on a steady clock so the same command gives the same picture.
        var seconds = options.ScreenshotFile != null ? Platform.GameTime.TickLength : gameTime.ElapsedGameTime.TotalSeconds;
        engine.Advance(seconds);
        (engine.Audio.Output as MonoGameSoundOutput)?.Update();
        if (engine.QuitRequested || closeRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        SyncScreen();
        var pp = GraphicsDevice.PresentationParameters;
        int w = engine.Screen.Width, h = engine.Screen.Height;
        if (options.ScreenshotFile == null && w == pp.BackBufferWidth && h == pp.BackBufferHeight)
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
        if (options.ScreenshotFile != null && framesDrawn >= options.Frames)
        {
            SaveScreenshot(options.ScreenshotFile, picture!);
            Exit();
        }
        base.Draw(gameTime);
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
