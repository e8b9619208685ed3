using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// Runs the real engine and scenes without a window: tests, the auto-player and benchmarks drive it.
/// Build or load a scene, step frames of game time, press the pointer at world points, click buttons by the
/// name of their object, read labels, find objects and components, read and seed the preference store.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Audio = new RecordingAudioOutput();
        Links = new RecordingLinkOpener();
        Engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Prefs = options.Prefs ?? PreferenceStore.InMemory(),
            AudioOutput = Audio,
            LinkOpener = Links,
            StrictErrors = options.StrictErrors,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            LogSink = options.LogSink,
        });
        Audio.Clock = () => Engine.Time.Now;
        if (Engine.Ads is LocalRewardedVideo ads) ads.ShowCard = false;
        options.RegisterScenes?.Invoke(Engine.Scenes);
    }

    public Engine Engine { get; }
    public RecordingAudioOutput Audio { get; }
    public RecordingLinkOpener Links { get; }
    public PreferenceStore Prefs => Engine.Prefs;
    public GameLog Log => Engine.Log;
    public Scene? Scene => Engine.Scenes.Active;

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>Loads a scene of the list and runs the frame that switches to it.</summary>
    public Scene LoadScene(int index)
    {
        Engine.Scenes.Load(index);
        Engine.RunFrame(0f);
        return Scene!;
    }

    /// <summary>Builds a scene from the caller's code and switches to it (its set-ups run in the next frame).</summary>
    public Scene BuildScene(Action<Scene> build, int index = 1000, string name = "test scene")
    {
        Engine.Scenes.Load(index, name, build);
        Engine.RunFrame(0f);
        return Scene!;
    }

    // ---- time ------------------------------------------------------------------------------------

    /// <summary>Runs one drawn frame of 1/60 s real time (several ticks at fast-forward, a zero-length frame when paused).</summary>
    public int Frame() => Engine.Advance(GameTime.TickLength);

    /// <summary>Runs drawn frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs ticks until <paramref name="gameSeconds"/> of game time have passed (at least one frame).</summary>
    public void Step(double gameSeconds)
    {
        var end = Engine.Time.Now + gameSeconds - 1e-7;
        var guard = 0;
        do
        {
            if (Engine.Time.Scale <= 0f) throw new InvalidOperationException("game time stands still at time scale 0; use Frames() to run paused frames");
            Engine.Advance(GameTime.TickLength);
            if (++guard > 10_000_000) throw new InvalidOperationException("step did not finish");
        } while (Engine.Time.Now < end);
    }

    /// <summary>Runs frames until a condition holds, up to a limit of game seconds; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 600)
    {
        var end = Engine.Time.Now + maxGameSeconds;
        while (!condition())
        {
            if (Engine.Time.Now >= end) return false;
            if (Engine.Time.Scale <= 0f) Engine.RunFrame(0f);
            else Engine.Advance(GameTime.TickLength);
        }
        return true;
    }

    // ---- pointer ---------------------------------------------------------------------------------

    private Camera Cam => Engine.MainCamera ?? throw new InvalidOperationException("the scene has no camera");

    public Vector2 WorldToScreen(Vector2 world) => Cam.WorldToScreen(new Vector3(world, 0));

    /// <summary>Puts the pointer down at a world point (seen by the next frame).</summary>
    public void PressAt(Vector2 world) => Engine.Input.PressPointer(WorldToScreen(world));

    public void MoveTo(Vector2 world) => Engine.Input.MovePointer(WorldToScreen(world));

    public void ReleaseAt(Vector2 world) => Engine.Input.ReleasePointer(WorldToScreen(world));

    /// <summary>A full press and release at a world point, with the frames that see them.</summary>
    public void ClickAt(Vector2 world)
    {
        PressAt(world);
        Frame();
        ReleaseAt(world);
        Frame();
    }

    /// <summary>Presses and releases the pointer at a design-canvas point (over the interface).</summary>
    public void ClickDesign(Vector2 design)
    {
        var s = Engine.Ui.ToScreen(design);
        Engine.Input.PressPointer(s);
        Frame();
        Engine.Input.ReleasePointer(s);
        Frame();
    }

    // ---- objects ---------------------------------------------------------------------------------

    public GameObject Find(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"no object named '{name}' in the loaded scenes");

    public GameObject? TryFind(string name) => Engine.Find(name);

    public T Get<T>() where T : class =>
        Engine.FindFirst<T>() ?? throw new InvalidOperationException($"no active {typeof(T).Name} in the loaded scenes");

    public T Get<T>(string objectName) where T : class =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>
    /// Clicks the named button as a player would: the pointer goes down and up on its centre and the interface's
    /// hit-testing decides what it lands on. A hidden button, or one that something drawn over it covers at its
    /// centre, cannot be clicked: that fails, naming what is in the way. Of several objects of that name the first
    /// shown one counts. A switched-off button takes the click and does nothing, as it would for a player.
    /// </summary>
    public void ClickButton(string objectName)
    {
        var named = Engine.AllObjects().Where(o => o.Name == objectName && o.GetComponent<Button>() != null).ToList();
        if (named.Count == 0) throw new InvalidOperationException($"no button named '{objectName}' in the loaded scenes");
        var shown = named.FirstOrDefault(o => o.ActiveInHierarchy && o.GetComponent<Button>()!.Enabled)
            ?? throw new InvalidOperationException($"button '{objectName}' is hidden");
        var button = shown.GetComponent<Button>()!;
        var r = button.DesignRect;
        var centre = Engine.Ui.ToScreen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        var onTop = Engine.Ui.ButtonAt(centre);
        if (onTop != button)
        {
            var what = Engine.Ui.HitTest(centre)?.GameObject.Name;
            throw new InvalidOperationException(what == null
                ? $"button '{objectName}' cannot be clicked: nothing catches the pointer at its centre (it is see-through or off screen)"
                : $"button '{objectName}' cannot be clicked: '{what}' covers its centre");
        }
        Engine.Input.PressPointer(centre);
        Frame();
        Engine.Input.ReleasePointer(centre);
        Frame();
    }

    /// <summary>
    /// Calls the named button's operations directly, skipping the pointer: for buttons no player reaches this way
    /// (ones bound in code under test); <see cref="ClickButton"/> is the usual way.
    /// </summary>
    public void PressButton(string objectName)
    {
        var b = Get<Button>(objectName);
        if (!b.IsActive) throw new InvalidOperationException($"button '{objectName}' is hidden");
        b.Press();
    }

    public string LabelText(string objectName) => Get<Label>(objectName).Text;

    public bool IsShown(string objectName) => Find(objectName).ActiveInHierarchy;

    /// <summary>Names of the clips played so far, in order.</summary>
    public IEnumerable<string> PlayedClips => Audio.Played.Select(p => p.Clip.Name);

    public void Dispose() => Engine.Dispose();
}

public sealed class HeadlessOptions
{
    public ulong Seed { get; set; } = 1;
    public PreferenceStore? Prefs { get; set; }
    public bool StrictErrors { get; set; } = true;
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 960;
    public Action<SceneManager>? RegisterScenes { get; set; }
    public Action<string>? LogSink { get; set; }
}
