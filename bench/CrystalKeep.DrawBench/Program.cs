using System.Diagnostics;
using System.Runtime.InteropServices;
using CrystalKeep.Desktop;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Drawn-frame cost of the crowded field in a real window under software GL (Mesa's llvmpipe on a private Xvfb
// server), beside a bare sprite-batch loop drawing the very same picture: the calls one frame of the renderer
// made, repeated with nothing of the scene behind them.
// Usage: dotnet run -c Release --project bench/CrystalKeep.DrawBench [frames-per-round=60] [rounds=7] [--size WxH] [--shot FILE.png]
//        [--scene N] (any scene as loaded instead of the crowded field) [--parts] (then parts of the frame drawn alone)
var rest = args.ToList();
var size = (W: 1440, H: 720);
var sizeAt = rest.IndexOf("--size");
if (sizeAt >= 0 && sizeAt + 1 < rest.Count)
{
    var wh = rest[sizeAt + 1].Split('x');
    size = (int.Parse(wh[0]), int.Parse(wh[1]));
    rest.RemoveRange(sizeAt, 2);
}
string? shotFile = null;
var shotAt = rest.IndexOf("--shot");
if (shotAt >= 0 && shotAt + 1 < rest.Count)
{
    shotFile = rest[shotAt + 1];
    rest.RemoveRange(shotAt, 2);
}
int? sceneAsked = null;
var sceneAt = rest.IndexOf("--scene");
if (sceneAt >= 0 && sceneAt + 1 < rest.Count)
{
    sceneAsked = int.Parse(rest[sceneAt + 1]);
    rest.RemoveRange(sceneAt, 2);
}
var showParts = rest.Remove("--parts");
var perRound = rest.Count > 0 ? int.Parse(rest[0]) : 60;
var rounds = rest.Count > 1 ? int.Parse(rest[1]) : 7;

using var display = Display.Start(size.W + 200, size.H + 200);
Native.SetEnv("DISPLAY", display.Name);
Native.SetEnv("LIBGL_ALWAYS_SOFTWARE", "1");
Native.SetEnv("GALLIUM_DRIVER", "llvmpipe");
Native.SetEnv("SDL_VIDEODRIVER", "x11");

HeadlessHost host;
Action tick;
HeavyField? field = null;
if (sceneAsked is int scene)
{
    // Any scene as it stands after loading, for a look at what else costs (the menu, a quiet level).
    var prefs = PreferenceStore.InMemory();
    host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = prefs, StrictErrors = false, LogSink = _ => { } });
    host.LoadScene(scene);
    tick = () => host.Frame();
    Console.WriteLine($"scene {scene}");
}
else
{
    field = HeavyField.Build();
    host = field.Host;
    tick = field.Tick;
    // The stage's towers reload in about a second and their shots land within a few frames, so few are ever in
    // the air; quick reloads and slower shots keep the few hundred the crowded picture is meant to hold.
    foreach (var t in host.Engine.FindAll<CrystalKeep.Towers.Tower>())
    {
        t.TimeBetweenAttacks = 1f / 60;
        t.ProjetileSpeed /= 3;
    }
    for (var i = 0; i < 240; i++) tick();
    Console.WriteLine($"field of scene {host.Engine.Scenes.ActiveIndex}: {field.LiveEnemies} walkers, {field.Towers.Count} towers, {ShotsShown(host)} shots in the air");
}

// Every shot the picture holds, flying or spent, as the field's own count takes only those still flying.
static int ShotsShown(HeadlessHost h) => h.Engine.AllObjects().Count(o => o.ActiveInHierarchy && o.Tag == "Projectile");

using var game = new DrawBenchGame(host, tick, sceneAsked == null ? "heavy field" : $"scene {sceneAsked}", size.W, size.H, perRound, rounds, showParts);
game.Run();
game.Report();
if (shotFile != null) game.SaveShot(shotFile);

internal sealed class DrawBenchGame : Game
{
    private const double GoalMs = 12.0;
    private const double GoalRatio = 1.2;
    private const int WarmUp = 30;

    private readonly HeadlessHost host;
    private readonly Action tick;
    private readonly string what;
    private readonly GraphicsDeviceManager graphics;
    private readonly int perRound, rounds;
    private readonly Stopwatch watch = new();
    private readonly List<double> drawn = new(), bare = new(), drawnCpu = new(), bareCpu = new(), drawnWork = new(), bareWork = new();
    private double cpuAtStart;
    private Renderer? renderer;
    private SpriteBatch? batch;
    private DrawRecording? recording;
    private int frame;
    private bool timing;
    private bool timingBare;
    private string glRenderer = "?";
    private (int Sprites, int Texts, int Batches, int Textures, int Switches) shape;

    private readonly bool showParts;
    private readonly string loadAtStart = LoadAverage();

    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }

    public DrawBenchGame(HeadlessHost host, Action tick, string what, int width, int height, int perRound, int rounds, bool showParts)
    {
        this.showParts = showParts;
        this.host = host;
        this.tick = tick;
        this.what = what;
        this.perRound = perRound;
        this.rounds = rounds;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    protected override void Initialize()
    {
        base.Initialize();
        renderer = new Renderer(GraphicsDevice, _ => { });
        batch = new SpriteBatch(GraphicsDevice);
        glRenderer = Native.GlRenderer();
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        // The field lives on as in play; its tick is not part of the drawn frame.
        tick();
        base.Update(gameTime);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        host.Engine.Screen.Width = w;
        host.Engine.Screen.Height = h;
        // Rounds alternate the renderer and the bare loop, so both see the same machine load.
        var n = frame - WarmUp;
        var round = n < 0 ? -1 : n / (2 * perRound);
        var inRound = n < 0 ? -1 : n % (2 * perRound);
        if (round >= rounds)
        {
            if (Breakdown(n - rounds * 2 * perRound)) return;
            Exit();
            return;
        }
        timingBare = inRound >= perRound;
        timing = n >= 0;
        if (inRound == perRound - 1)
        {
            // The last renderer frame of a round is recorded for the bare loop of that round.
            recording = new DrawRecording();
            renderer!.Recording = recording;
        }
        watch.Restart();
        cpuAtStart = CrystalKeep.Bench.CpuClock.ProcessSeconds();
        if (timingBare) recording!.Replay(GraphicsDevice, batch!);
        else renderer!.Draw(host.Engine, w, h);
        if (!timingBare && inRound == perRound - 1 && round == rounds - 1)
        {
            // Read before the picture is shown; the reading itself is outside the timed frames.
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            lastPicture = new byte[w * h * 4];
            for (var i = 0; i < pixels.Length; i++)
            {
                lastPicture[4 * i] = pixels[i].R;
                lastPicture[4 * i + 1] = pixels[i].G;
                lastPicture[4 * i + 2] = pixels[i].B;
                lastPicture[4 * i + 3] = 255;
            }
            timing = false;
        }
        if (timing) (timingBare ? bareCpu : drawnCpu).Add(watch.Elapsed.TotalMilliseconds);
        if (renderer!.Recording != null)
        {
            renderer.Recording = null;
            shape = (recording!.Sprites, recording.Texts, recording.Batches, recording.Steps.Where(s => s.Texture != null).Select(s => s.Texture).Distinct().Count(), TextureSwitches(recording));
        }
        frame++;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Software GL draws when it must: wait until the frame is really on the window.
        Native.GlFinish();
        if (timingPart)
        {
            partTimes!.Add(watch.Elapsed.TotalMilliseconds);
            partWork[partTimes].Add((CrystalKeep.Bench.CpuClock.ProcessSeconds() - cpuAtStart) * 1000);
            timingPart = false;
            return;
        }
        if (!timing) return;
        (timingBare ? bare : drawn).Add(watch.Elapsed.TotalMilliseconds);
        (timingBare ? bareWork : drawnWork).Add((CrystalKeep.Bench.CpuClock.ProcessSeconds() - cpuAtStart) * 1000);
    }

    private byte[]? lastPicture;

    // Each change of texture within a batch is a draw call of its own.
    private static int TextureSwitches(DrawRecording r)
    {
        Texture2D? last = null;
        var n = 0;
        foreach (var s in r.Steps)
            if (s.Kind == DrawRecording.StepKind.Sprite && s.Texture != last)
            {
                n++;
                last = s.Texture;
            }
        return n;
    }

    // ---- breakdown: parts of the last recorded frame drawn alone --------------------------------
    private readonly List<(string Name, DrawRecording Part, List<double> Times)> parts = new();
    private readonly List<string> fills = new();
    private bool timingPart;
    private List<double>? partTimes;
    private readonly Dictionary<List<double>, List<double>> partWork = new(ReferenceEqualityComparer.Instance);

    private bool Breakdown(int k)
    {
        if (!showParts) return false;
        if (parts.Count == 0)
        {
            var all = recording!.Steps;
            // The first batch is the copy of the still ground; the rest are the world's sprites and the interface.
            var groundEnd = all.FindIndex(s => s.Kind == DrawRecording.StepKind.End);
            DrawRecording Keep(Func<DrawRecording.Step, bool> f)
            {
                var r = new DrawRecording();
                for (var i = 0; i < all.Count; i++)
                    if (i <= groundEnd || all[i].Kind is not (DrawRecording.StepKind.Sprite or DrawRecording.StepKind.Text) || f(all[i])) r.Steps.Add(all[i]);
                return r;
            }
            static double Area(DrawRecording.Step s) => s.Source is { } r ? Math.Abs(r.Width * s.Scale.X * r.Height * s.Scale.Y) : 0;
            var clearOnly = new DrawRecording();
            clearOnly.Steps.AddRange(all.Where(s => s.Kind is DrawRecording.StepKind.Clear or DrawRecording.StepKind.Scissor));
            parts.Add(("clear and show", clearOnly, new()));
            parts.Add(("+ the still ground copied", Keep(_ => false), new()));
            parts.Add(("+ sprites under 2,000 px", Keep(s => s.Kind == DrawRecording.StepKind.Sprite && Area(s) <= 2000), new()));
            parts.Add(("+ sprites of 2,000 to 20,000 px", Keep(s => s.Kind == DrawRecording.StepKind.Sprite && Area(s) is > 2000 and <= 20000), new()));
            parts.Add(("+ sprites over 20,000 px", Keep(s => s.Kind == DrawRecording.StepKind.Sprite && Area(s) > 20000), new()));
            parts.Add(("+ text", Keep(s => s.Kind == DrawRecording.StepKind.Text), new()));
            parts.Add(("everything", Keep(_ => true), new()));
            // The same with every batch after the ground point-sampled: what the filtering of shrunk sprites costs.
            var point = Keep(_ => true);
            for (var i = groundEnd + 1; i < point.Steps.Count; i++)
                if (point.Steps[i].Kind == DrawRecording.StepKind.Begin) point.Steps[i] = point.Steps[i] with { Sampler = SamplerState.PointClamp };
            parts.Add(("everything, point sampled (not the picture)", point, new()));
            foreach (var (lo, hi, name) in new[] { (0.0, 2000.0, "under 2,000"), (2000, 20000, "2,000 to 20,000"), (20000, 1e12, "over 20,000") })
            {
                var xs = all.Where(s => s.Kind == DrawRecording.StepKind.Sprite && Area(s) > lo && Area(s) <= hi).ToList();
                fills.Add($"sprites of {name} px: {xs.Count}, {xs.Sum(Area) / 1e6:0.00} Mpx");
            }
        }
        var which = k / perRound;
        if (which >= parts.Count * rounds) return false;
        var part = parts[which % parts.Count];
        if (!partWork.ContainsKey(part.Times)) partWork[part.Times] = new();
        watch.Restart();
        cpuAtStart = CrystalKeep.Bench.CpuClock.ProcessSeconds();
        part.Part.Replay(GraphicsDevice, batch!);
        timingPart = true;
        partTimes = part.Times;
        frame++;
        return true;
    }

    /// <summary>Writes the last frame the renderer drew, to compare pictures across changes.</summary>
    public void SaveShot(string file)
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (lastPicture == null) return;
        PngWriter.Write(file, pp.BackBufferWidth, pp.BackBufferHeight, lastPicture);
        Console.WriteLine($"picture saved to {file}");
    }

    public void Report()
    {
        double Median(List<double> xs)
        {
            var s = xs.Order().ToList();
            return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        var d = Median(drawn);
        var b = Median(bare);
        var pp = GraphicsDevice.PresentationParameters;
        Console.WriteLine($"window {pp.BackBufferWidth}x{pp.BackBufferHeight}, GL renderer: {glRenderer}");
        // llvmpipe draws with one thread per core unless LP_NUM_THREADS says otherwise; the load says how busy the
        // machine was, as the figures move with it.
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } lp ? $"LP_NUM_THREADS={lp}" : $"llvmpipe's default, one per core ({Environment.ProcessorCount})";
        Console.WriteLine($"drawing threads: {threads}; load average at start {loadAtStart}, at end {LoadAverage()}");
        Console.WriteLine($"one frame: {shape.Sprites} sprites, {shape.Texts} text runs, {shape.Batches} batches, {shape.Textures} sprite textures ({shape.Switches} changes of texture); {renderer!.Textures.PageCount} atlas pages, {renderer.Textures.ScaledCount} sprites kept at their drawn size, layer painted {renderer.LayerBakes} times");
        Console.WriteLine($"medians of {drawn.Count} + {bare.Count} frames over {rounds} rounds:");
        Console.WriteLine($"{"row",-48} {"measured",10} / {"goal",6}");
        Console.WriteLine($"{$"drawn frame, {what} (ms)",-48} {d,10:0.00} / {GoalMs,6:0.00}  {(d <= GoalMs ? "ok" : "OVER")}");
        Console.WriteLine($"{"bare sprite-batch loop, same picture (ms)",-48} {b,10:0.00}");
        Console.WriteLine($"{"  of which handing the frame to GL: renderer",-48} {Median(drawnCpu),10:0.00}");
        Console.WriteLine($"{"  of which handing the frame to GL: bare loop",-48} {Median(bareCpu),10:0.00}");
        Console.WriteLine($"{"  CPU time of all threads: renderer",-48} {Median(drawnWork),10:0.00}");
        Console.WriteLine($"{"  CPU time of all threads: bare loop",-48} {Median(bareWork),10:0.00}");
        Console.WriteLine($"{"drawn / bare",-48} {d / b,10:0.00} / {GoalRatio,6:0.00}  {(d / b <= GoalRatio ? "ok" : "OVER")}");
        if (parts.Count == 0) return;
        Console.WriteLine($"parts of the last frame drawn alone by the bare loop, medians of {rounds} x {perRound} frames (ms, CPU ms of all threads):");
        foreach (var f in fills) Console.WriteLine("  " + f);
        foreach (var (name, part, times) in parts)
            Console.WriteLine($"  {name,-46} {Median(times),10:0.00}  {Median(partWork[times]),6:0.0}  ({part.Sprites} sprites, {part.Texts} text runs)");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            renderer?.Dispose();
            batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}

/// <summary>A private Xvfb server, so the figures do not depend on the desktop the bench is started from.</summary>
internal sealed class Display : IDisposable
{
    private readonly Process process;

    private Display(Process p, string name)
    {
        process = p;
        Name = name;
    }

    public string Name { get; }

    public static Display Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (install xvfb)");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new Display(p, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }
}

internal static partial class Native
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr glGetString(int name);

    /// <summary>Sets a variable where native libraries (SDL, Mesa) read it, not only in .NET's copy.</summary>
    public static void SetEnv(string name, string value)
    {
        setenv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    public static void GlFinish() => glFinish();


    public static string GlRenderer() => Marshal.PtrToStringUTF8(glGetString(0x1F01)) ?? "?";
}
